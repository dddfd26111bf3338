/*
 * Checks how AmbientKinematicBody releases a kinematic crate on contact, pushes it when a cone is
 * the cause, and freezes it again later. Crate builds a solid box inside a larger trigger, and
 * Walker supplies a tagged sphere that the tests place inside or outside that trigger by setting
 * its position. Frames have to run after each move for physics to report the contact. The crate's
 * state is then read from IsKinematic and the velocity of its Rigidbody.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.Tests.world;

public sealed class LooseBodyTests : GameTest
{
    /// <summary>Flat ground with its top at y = 0 round <paramref name="centre"/>.</summary>
    private static void Ground(Vector3 centre)
    {
        var g = new GameObject("Ground");
        // The box is 1 high, so lowering its centre by 0.5 puts its top at the height of the given
        // centre.
        g.Transform.Position = centre + new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
    }

    /// <summary>A crate as the streets have them: a solid box, a trigger a little larger, a kinematic body.</summary>
    private static (AmbientKinematicBody Body, Rigidbody Rb) Crate(Vector3 foot, bool withBody = true)
    {
        AmbientKinematicBody body = null!;
        Rigidbody rb = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Crate");
            // Half of the 0.9 box height, so that the crate's underside rests at foot.
            go.Transform.Position = foot + new Vector3(0f, 0.45f, 0f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.9f, 0.9f);
            var reach = go.AddComponent<BoxCollider>();
            reach.IsTrigger = true;
            // The trigger reaches 0.8 sideways from the centre and the solid box only 0.45, which
            // leaves a band where a walker is noticed without touching the box.
            reach.Size = new Vector3(1.6f, 1.2f, 1.6f);
            // Without a body the returned Rb stays null, so such callers must not use it.
            if (withBody)
            {
                rb = go.AddComponent<Rigidbody>();
                rb.Mass = 20f;
                rb.IsKinematic = true;
            }
            body = go.AddComponent<AmbientKinematicBody>();
        });
        return (body, rb);
    }

    /// <summary>Something that can walk into a crate's reach: a tagged collider moved by code.</summary>
    private static GameObject Walker(string tag, Vector3 at)
    {
        var go = new GameObject("Walker") { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        return go;
    }

    private static void Bump(GameObject walker, Vector3 crateFoot)
    {
        // At 1.05 out, the sphere of radius 0.3 reaches in to 0.75: just inside the trigger's face
        // at 0.8 and clear of the solid box at 0.45.
        walker.Transform.Position = crateFoot + new Vector3(0f, 0.6f, -1.05f);
        Frames(3);
        // Stepping back out is needed so that the next bump counts as a new entry.
        walker.Transform.Position = crateFoot + new Vector3(0f, 0.6f, -6f);
        Frames(3);
    }

    /// <summary>
    /// The freeze time is the last bump plus 5, as in 4.5 + 5 = 9.5. Earlier bumps must not freeze
    /// the body in the meantime.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0f }, 5f)]
    [InlineData(new float[] { 0f, 3f }, 8f)]
    [InlineData(new float[] { 0f, 1f, 4.5f }, 9.5f)]
    public void Bumps_ReleaseTheBody_WhichFreezesFiveSecondsAfterTheLast(float[] bumps, float freezesAt)
    {
        Ground(Vector3.Zero);
        var (body, rb) = Crate(Vector3.Zero);
        var player = Walker("Player", new Vector3(0f, 0.6f, -6f));
        Frames(2);
        Assert.True(rb.IsKinematic);

        double start = Time.ScaledTime;
        foreach (float at in bumps)
        {
            // Each bump itself takes several frames, so the wait is worked out from the common
            // start and does not drift.
            Seconds(at - (float)(Time.ScaledTime - start));
            Bump(player, Vector3.Zero);
            Assert.False(rb.IsKinematic);
        }
        // Contacts land in the physics step after the move: measure from the last one.
        Seconds(freezesAt - (float)(Time.ScaledTime - start) - 0.25f);
        Assert.False(rb.IsKinematic);
        // The two checks stand 0.25 seconds before the expected moment and 0.15 after it, which
        // allows for contacts reported a little late.
        Seconds(0.4f);
        Assert.True(rb.IsKinematic);
    }

    [Theory]
    [InlineData("Player", true, false)]
    [InlineData("Cone", true, true)]
    [InlineData("Untagged", false, false)]
    [InlineData("Emerald", false, false)]
    public void Contact_ByPlayerReleases_ByConeReleasesAndPushes_ByAnythingElseNothing(string tag, bool releases, bool pushes)
    {
        Ground(Vector3.Zero);
        var (_, rb) = Crate(Vector3.Zero);
        var walker = Walker(tag, new Vector3(0f, 0.6f, -6f));
        Frames(2);

        walker.Transform.Position = new Vector3(0f, 0.6f, -1.05f);
        Frames(4);

        Assert.Equal(releases, !rb.IsKinematic);
        // Only horizontal speed counts, so a released crate settling under gravity is not mistaken
        // for a pushed one.
        float speed = new Vector3(rb.Velocity.X, 0f, rb.Velocity.Z).Length();
        Assert.True(pushes ? speed > 1f : speed < 0.05f, $"{tag}: moving at {speed} m/s");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(400f)]
    public void ConePush_BlastIsCentredOnTheCone_WhereverInTheCityItHappens(float far)
    {
        // The same bump far from the world's origin must throw the crate the same way.
        var here = new Vector3(far, 0f, far);
        Ground(here);
        var (_, rb) = Crate(here);
        var cone = Walker("Cone", here + new Vector3(0f, 0.6f, -6f));
        cone.Transform.Rotation = Rotations.Euler(0f, 90f, 0f); // tumbling: facing across its way
        Frames(2);

        cone.Transform.Position = here + new Vector3(0f, 0.6f, -1.05f);
        Frames(4);

        var v = rb.Velocity;
        // Along the cone's facing (+X), and up and away from it (+Z): the blast lifts.
        Assert.True(v.X > 1f && v.Z > 0.05f && v.Y > 1f, $"thrown at {v}");
        // The upper bound matters as much as the lower one: the crate should be thrown, not shot
        // away.
        Assert.InRange(v.Length(), 2f, 6f);
    }

    [Fact]
    public void Start_PutsTheBodyAndItsChildrenOnTheRayCastFreeLayer_ButNotGrandchildren()
    {
        var (body, _) = Crate(Vector3.Zero);
        // Both start on layer 5, so a changed layer can be told from an untouched one. Only direct
        // children are moved.
        var child = new GameObject("Lid", body.Transform) { Layer = 5 };
        var grandchild = new GameObject("Handle", child.Transform) { Layer = 5 };

        Frames(1);

        Assert.Equal(Physics.IgnoreRaycastLayer, body.GameObject.Layer);
        Assert.Equal(Physics.IgnoreRaycastLayer, child.Layer);
        Assert.Equal(5, grandchild.Layer);
    }

    [Fact]
    public void Body_WithoutARigidBody_IgnoresContacts()
    {
        Ground(Vector3.Zero);
        var (body, _) = Crate(Vector3.Zero, withBody: false);
        var player = Walker("Player", new Vector3(0f, 0.6f, -6f));
        Frames(2);

        Bump(player, Vector3.Zero);
        // The wait runs past the five-second freeze, so a delayed step that needed the missing
        // Rigidbody would show up as an error.
        Seconds(6f);

        Assert.Equal(new Vector3(0f, 0.45f, 0f), body.Transform.Position);
        Assert.Empty(Logs.Errors);
    }
}
