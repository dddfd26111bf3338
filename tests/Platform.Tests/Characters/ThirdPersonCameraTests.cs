/*
 * Checks where the follow camera ends up: its distance behind the hero, how it orbits, which
 * object it follows and how it reacts to things standing in between. A shared helper builds a
 * camera without tilt or side offset, so with a heading of zero it sits straight behind the target
 * on the Z axis and expected positions can be worked out from box faces. Tests let the scene
 * settle at full distance first, then change one thing and step on. Short waits show what happens
 * at once, longer ones what is eased or delayed.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Characters;

namespace Duoform.Platform.Tests.Characters;

public sealed class ThirdPersonCameraTests : CharacterTest
{
    private static ThirdPersonCamera FollowCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.AddComponent<Camera>();
        var cam = go.AddComponent<ThirdPersonCamera>();
        // Zero pitch and side offset keep the camera on the line straight behind the hero, so its
        // Z position can be compared with the distance directly.
        cam.pitch = 0f;
        cam.rightOffset = 0f;
        return cam;
    }

    [Fact]
    public void Camera_FollowsBehindTheCurrentCharacter_AndPullsInBeforeAWall_ThenEasesOut()
    {
        Ground();
        var hero = Hero();
        var cam = FollowCamera();
        Settle();
        Assert.Equal(cam.distance, cam.CurrentDistance, 3);
        // The hero stands at the origin facing +Z, so a camera behind it has a Z equal to minus
        // the distance.
        Assert.Equal(-cam.distance, cam.Transform.Position.Z, 1);
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ) > 0.99f);

        var wall = Box("Wall", new Vector3(0f, 2f, -2.5f), new Vector3(6f, 4f, 1f)); // near face at z = -2
        Frames(1);
        // The wall face is 2 m behind the hero and the camera must stay its clip radius in front
        // of it. A single frame has passed, so pulling in can't be a slow ease.
        Assert.InRange(cam.CurrentDistance, 0.5f, 2f - cam.clipRadius + 0.01f);
        Assert.True(cam.Transform.Position.Z > -2f + cam.clipRadius - 0.01f, $"camera at {cam.Transform.Position}");

        // A moving body in the way does not push the camera.
        var passer = Hero(new Vector3(0f, 0f, -1.2f));
        EngineObject.Destroy(wall);
        Frames(1);
        float right = cam.CurrentDistance;
        // One frame after the wall is gone the camera is still short of its full distance: moving
        // out is gradual, unlike pulling in.
        Assert.True(right < cam.distance);
        Seconds(1.5f);
        // The second hero still stands 1.2 m behind the first, right in the camera's line, yet the
        // full distance is reached.
        Assert.Equal(cam.distance, cam.CurrentDistance, 3);
        Assert.True(passer.IsAlive);
        _ = hero;
    }

    [Fact]
    public void Orbit_FollowsTheMouseWhenLockedOrRightHeld_AndThePadAlways_WithPitchClamped()
    {
        Ground();
        Hero();
        var cam = FollowCamera();
        Settle();
        float yaw = cam.yaw;

        Input.Next.MouseDelta = new Vector2(100f, 0f); // free pointer, no button: the pointer is the UI's
        Frames(1);
        Assert.Equal(yaw, cam.yaw, 3);

        Input.Next.MouseButtons[(int)MouseButton.Right] = true;
        Input.Next.MouseDelta = new Vector2(100f, 0f);
        Frames(1);
        // Starts from the yaw read before the free-pointer move, so it also proves that the
        // earlier 100 pixels added nothing.
        Assert.Equal(yaw + 100f * Input.MouseAxisScale * cam.xMouseSensitivity, cam.yaw, 2);
        // The button is let go before the cursor is locked, so each way of enabling the mouse is
        // tested alone.
        Input.Next.MouseButtons[(int)MouseButton.Right] = false;

        Input.CursorLocked = true;
        Input.Next.MouseDelta = new Vector2(0f, 5000f); // far down the screen: look down, clamped
        Frames(1);
        // Looking down raises the pitch, so a huge downward move stops exactly at the upper limit.
        Assert.Equal(cam.yMaxLimit, cam.pitch);
        Input.CursorLocked = false;

        Input.Next.GamepadConnected = true;
        Input.Next.GamepadAxes[(int)GamepadAxis.RightY] = 1f; // stick up: look up
        // The pitch starts at the upper limit, and two seconds of full stick are enough to cross
        // the whole range to the lower one. Neither the lock nor a button is on, so the pad works
        // without them.
        Frames(120);
        Assert.Equal(cam.yMinLimit, cam.pitch);
    }

    [Fact]
    public void Movement_FollowsTheFollowCamerasHeading()
    {
        Ground();
        var hero = Hero();
        var cam = FollowCamera();
        Settle();
        cam.yaw = 90f;
        // Gives the camera a frame to turn to the new yaw before the key goes down, so W means +X
        // from the first moment of movement.
        Frames(1);
        Hold(Key.W);
        Seconds(0.5f);
        var v = Flat(hero.Rigidbody.Velocity);
        Assert.True(v.X > 3f && MathF.Abs(v.Z) < 0.5f, $"velocity {v}");
    }

    [Fact]
    public void Camera_FollowsTheSetTargetWhileActive_ElseTheActiveHero()
    {
        Ground();
        var hero = Hero();
        var cam = FollowCamera();
        var car = Box("Car", new Vector3(20f, 0.5f, 0f), Vector3.One);
        car.AddComponent<Rigidbody>();
        // The target is set while its object is switched off, which must not pull the camera 20 m
        // away from the hero.
        car.SetActive(false);
        cam.target = car.Transform;
        Settle();
        Assert.Equal(0f, cam.Transform.Position.X, 1); // the target is inactive: on the hero

        hero.GameObject.SetActive(false); // the form switch
        car.SetActive(true);
        Seconds(0.5f);
        Assert.Equal(20f, cam.Transform.Position.X, 1);
        // The yaw is still zero, so the camera sits on the car's -Z side, at whatever distance it
        // currently holds.
        Assert.Equal(car.Transform.Position.Z - cam.CurrentDistance, cam.Transform.Position.Z, 1);
    }

    [Fact]
    public void PulledInByAWall_TheCameraRisesToTheShoulder_AndSettlesBackWhenTheWallGoes()
    {
        Ground();
        var hero = Hero();
        var body = new GameObject("Body", hero.Transform);
        // The fade works on a renderer's material, so the hero gets a child with one, opaque to
        // begin with.
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material("Hero", Color.White);
        var cam = FollowCamera();
        Settle();
        var open = cam.Transform.Position;
        Assert.Equal(0f, cam.Closeness, 2);

        var wall = Box("Wall", new Vector3(0f, 2f, -1.5f), new Vector3(6f, 4f, 1f)); // near face 1 m behind the hero
        Seconds(1f);
        var close = cam.Transform.Position;
        // Closeness is near 0 at the open distance and goes towards 1 as the camera is squeezed
        // in.
        Assert.True(cam.Closeness > 0.8f, $"closeness {cam.Closeness}");
        Assert.True(close.Y > open.Y + 0.4f, $"open {open}, close {close}");
        Assert.True(close.X > 0.3f, $"camera not over the shoulder: {close}");
        Assert.True(close.Z > -1f + cam.clipRadius - 0.01f, $"camera in the wall: {close}");
        // Still looking the hero's way, over its head rather than into its back.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ) > 0.99f);

        // Right against the wall the hero fades so it does not fill the view; it comes back after.
        hero.Transform.Position = new Vector3(0f, 0f, -0.6f);
        // Transform and body are moved together so that they agree on the new place. At z = -0.6
        // only 0.4 m is left to the wall face at z = -1.
        hero.Rigidbody.Position = hero.Transform.Position;
        Seconds(0.5f);
        Assert.True(body.GetComponent<MeshRenderer>()!.SharedMaterial!.Color.A < 0.9f);

        EngineObject.Destroy(wall);
        Seconds(2f);
        Assert.Equal(0f, cam.Closeness, 1);
        Assert.Equal(cam.distance, cam.CurrentDistance, 2);
        // Only the height is compared with the open position, because the hero now stands at z =
        // -0.6 and the camera's Z has moved with it.
        Assert.Equal(open.Y, cam.Transform.Position.Y, 1);
        Assert.Equal(1f, body.GetComponent<MeshRenderer>()!.SharedMaterial!.Color.A, 3);
    }

    [Theory]
    [InlineData(0.25f, 0.25f, -2.5f, false)] // lamp post
    [InlineData(0.35f, 0.3f, -2.5f, false)]  // tree trunk
    [InlineData(0.25f, 2f, -2.5f, true)]     // thin wall seen end-on is still a wall
    [InlineData(1f, 1f, -2.5f, true)]        // pillar
    [InlineData(0.25f, 0.25f, -0.5f, true)]  // a post at the hero's back would hide it: pull in
    public void ThinPosts_DoNotPullTheCameraIn_ButWiderObstaclesDo(float sizeX, float sizeZ, float z, bool pullsIn)
    {
        Ground();
        Hero();
        var cam = FollowCamera();
        Settle();
        // Width and depth both count: 0.25 by 0.25 m is ignored, while the same width with a depth
        // of 2 m pulls the camera in.
        Box("Obstacle", new Vector3(0f, 2f, z), new Vector3(sizeX, 4f, sizeZ));
        // Kept to two frames on purpose, since a thin post that stays in the view does pull the
        // camera in after a while.
        Frames(2);
        if (pullsIn) Assert.True(cam.CurrentDistance < 2.5f, $"distance {cam.CurrentDistance}");
        else Assert.Equal(cam.distance, cam.CurrentDistance, 3);
    }

    [Fact]
    public void ThinPost_ThatStaysInTheView_PullsTheCameraInAfterAMoment_AndLetsGoWhenItLeaves()
    {
        Ground();
        Hero();
        var cam = FollowCamera();
        Settle();
        var trunk = Box("Trunk", new Vector3(0f, 2f, -2.5f), new Vector3(0.35f, 4f, 0.3f));
        Seconds(0.3f);
        Assert.Equal(cam.distance, cam.CurrentDistance, 3); // passing by: the view is kept

        Seconds(0.6f);
        // 0.9 s have passed since the trunk appeared, so the patience for a thin post ends
        // somewhere between 0.3 s and 0.9 s. Below 2.5 m the camera is on the hero's side of it.
        Assert.True(cam.CurrentDistance < 2.5f, $"still hidden behind the trunk at {cam.CurrentDistance}");

        trunk.SetActive(false);
        Seconds(3f);
        Assert.Equal(cam.distance, cam.CurrentDistance, 2);
    }

    [Fact]
    public void FollowView_TakesTheCameraWhenItsObjectIsShown_AndAChaseViewSwingsBehindTheHeadingOnceTheLookIsLeftAlone()
    {
        Ground();
        var hero = Hero();
        var cam = FollowCamera();
        var car = Box("Car", new Vector3(20f, 0.5f, 0f), new Vector3(2f, 1f, 4f));
        // Switched off before the view is added, so the view can't take the camera while the scene
        // settles on the hero.
        car.SetActive(false);
        car.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        var view = car.AddComponent<FollowView>();
        view.followCamera = cam;
        (view.distance, view.height, view.followHeading) = (8f, 2.5f, 3f);
        Settle();
        Assert.Equal(0f, cam.yaw, 1);

        hero.GameObject.SetActive(false);
        car.SetActive(true);
        // No frame has run since the car was switched on, so the view must hand over its target
        // and distance during the activation itself.
        Assert.Same(car.Transform, cam.target);
        Assert.Equal(8f, cam.distance);

        // Looking around holds the view where the player put it...
        for (int i = 0; i < 30; i++) { Input.Next.MouseDelta = new Vector2(-10f, 0f); Frames(1); }
        float looked = cam.yaw;
        Assert.True(Mathf.DeltaAngle(looked, 0f) > 10f, $"yaw {looked}");
        Frames(20);
        Assert.Equal(looked, cam.yaw, 1);
        // ...and a moment later it swings behind the car's heading.
        Seconds(3f);
        // The car is turned by 90 degrees, so the swing behind its heading has to finish at a yaw
        // of 90, here to the nearest degree.
        Assert.Equal(90f, cam.yaw, 0);
        Assert.True(Vector3.Distance(cam.Transform.Position, car.Transform.Position) > 7f);
    }
}
