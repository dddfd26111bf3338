/*
 * Tests solid contacts: who is told of them, with what normal and velocity, and which layers, body
 * types and resizes change the outcome. Scenes come from PhysicsScene helpers or from a
 * Runtime.Batch, a ContactRecorder writes down the callbacks as text, and time is stepped before
 * the list is compared. Most lists are compared whole, so a repeated enter or a missing exit fails
 * the test. Where a box is being pushed along, only the enters are compared.
 */
using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

public sealed class CollisionTests : EngineTest
{
    [Fact]
    public void Landing_EntersOnceOnBothSides_WithUpNormalForTheBox()
    {
        var ground = PhysicsScene.Ground();
        var groundRec = ground.AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box(new Vector3(0f, 3f, 0f));
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        Runtime.StepSeconds(3f);
        Assert.Equal(new[] { "CollisionEnter Ground" }, rec.Calls);
        Assert.Equal(new[] { "CollisionEnter Box" }, groundRec.Calls);
        // The normal points toward the object that receives the call: up for the box, down for the
        // ground beneath it.
        Assert.True(rec.FirstNormal.Y > 0.9f, $"normal {rec.FirstNormal}");
        Assert.True(groundRec.FirstNormal.Y < -0.9f, $"normal {groundRec.FirstNormal}");
        // Ground relative to a box falling at about 7 m/s.
        Assert.True(rec.FirstRelativeVelocity.Y > 5f, $"relative velocity {rec.FirstRelativeVelocity}");
    }

    [Fact]
    public void Bounce_Off_ExitsOnce()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 0.6f, 0f));
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        Runtime.StepSeconds(1f);
        // At 8 m/s upward the box is still about 3 m above its resting place after half a second,
        // so no second landing can enter the list.
        box.AddForce(new Vector3(0f, 8f, 0f), ForceMode.VelocityChange);
        Runtime.StepSeconds(0.5f);
        Assert.Equal(new[] { "CollisionEnter Ground", "CollisionExit Ground" }, rec.Calls);
    }

    [Fact]
    public void IgnoredLayers_PassThroughEachOther()
    {
        // The rule is set before the ground moves to layer 7, and it is read back below with the
        // arguments swapped: it holds for the pair, whichever comes first.
        Physics.IgnoreLayerCollision(0, 7);
        var ground = PhysicsScene.Ground();
        ground.Layer = 7;
        var box = PhysicsScene.Box(new Vector3(0f, 2f, 0f));
        Runtime.StepSeconds(1.5f);
        Assert.True(box.Transform.Position.Y < -1f);
        Assert.True(Physics.GetIgnoreLayerCollision(7, 0));
    }

    [Fact]
    public void ExcludedLayer_SetOnABodyAtRest_LetsItFallThrough()
    {
        var ground = PhysicsScene.Ground();
        ground.Layer = 7;
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        Runtime.StepSeconds(1f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // The mask has one bit per layer, so 1 << 7 leaves out the ground's layer for this
        // collider alone.
        box.GetComponent<BoxCollider>()!.ExcludeLayers = 1 << 7;
        // The box has been at rest for a second. Waking it makes sure that it is simulated and can
        // start to fall.
        box.WakeUp();
        Runtime.StepSeconds(1f);
        Assert.True(box.Transform.Position.Y < -1f, $"box at {box.Transform.Position.Y}");
        // The contact ends because of the mask and not because the shapes parted, yet it must
        // still be reported as an exit.
        Assert.Equal(new[] { "CollisionEnter Ground", "CollisionExit Ground" }, rec.Calls);
    }

    [Fact]
    public void Capsule_ResizedAtRunTime_CollidesWithItsNewSize()
    {
        PhysicsScene.Ground();
        CapsuleCollider capsule = null!;
        Rigidbody rb = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Hero");
            go.Transform.Position = new Vector3(0f, 1f, 0f);
            capsule = go.AddComponent<CapsuleCollider>();
            capsule.Height = 2f;
            capsule.Radius = 0.5f;
            rb = go.AddComponent<Rigidbody>();
            rb.FreezeRotation = true;
        });
        Runtime.StepSeconds(1.5f);
        // A capsule standing on the ground has its centre at half its height: 1 m now, and 0.5 m
        // once the height is halved.
        Assert.InRange(rb.Transform.Position.Y, 0.95f, 1.05f);

        // The body has come to rest by now, so the change of size must itself make it drop onto
        // its new lower end.
        capsule.Height = 1f;
        Runtime.StepSeconds(1.5f);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(capsule.Bounds.Size.Y, 0.99f, 1.01f);
    }

    [Fact]
    public void KinematicThroughAWallAndABox_OnlyTheBoxThatCanBePushedReportsContact()
    {
        Runtime.Batch(() =>
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(2f, 0f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 4f, 4f);
        });
        var box = PhysicsScene.Box(new Vector3(5f, 0f, 0f));
        // Without gravity the box stays level with the mover until it is pushed.
        box.UseGravity = false;
        var mover = PhysicsScene.Box(Vector3.Zero, name: "Mover");
        mover.IsKinematic = true;
        var rec = mover.GameObject.AddComponent<ContactRecorder>();
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.1 m make 6 m, through the wall around x = 2 and on into the box at
            // x = 5. The wall has no Rigidbody, so neither side of that pair can be pushed.
            mover.Transform.Position += new Vector3(0.1f, 0f, 0f);
            Runtime.Step(Frame);
        }
        // Exits are left out because a pushed box may part from the mover; a second enter would
        // still fail the test.
        Assert.Equal(new[] { "CollisionEnter Box" }, rec.Calls.Where(c => c.StartsWith("CollisionEnter", StringComparison.Ordinal)));
        Assert.True(box.Transform.Position.X > 5.5f, "the dynamic box was pushed");
    }

    [Fact]
    public void WalkedColliderWithoutABody_PassesWallsAndOtherWalkers_PushesTheBoxItMeets_AndRaysFindItOnTheWay()
    {
        GameObject walker = null!;
        Runtime.Batch(() =>
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(2f, 0f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 4f, 4f);
            var other = new GameObject("Other Walker");
            other.Transform.Position = new Vector3(3.5f, 0f, 0f);
            other.AddComponent<CapsuleCollider>();
            walker = new GameObject("Walker");
            walker.AddComponent<CapsuleCollider>();
        });
        var box = PhysicsScene.Box(new Vector3(6f, 0f, 0f));
        box.UseGravity = false;
        var rec = walker.AddComponent<ContactRecorder>();
        for (int i = 0; i < 90; i++)
        {
            // People walk at 1-3 m/s; a ray at them each frame finds them where they are now.
            walker.Transform.Position += new Vector3(0.06f, 0f, 0f);
            float x = walker.Transform.Position.X;
            // Rays are cast only where nothing else is in the way: the wall covers x from 1.75 to
            // 2.25 and the other walker begins at x = 3. The cast comes before the step, so it
            // must already see the position set in this frame.
            if (x < 1.2f || x is > 2.8f and < 3f)
            {
                Assert.True(Physics.Raycast(new Vector3(x, 0f, -5f), Vector3.UnitZ, out var hit, 10f));
                Assert.Equal("Walker", hit.GameObject.Name);
            }
            Runtime.Step(Frame);
        }
        Assert.Equal(new[] { "CollisionEnter Box" }, rec.Calls.Where(c => c.StartsWith("CollisionEnter", StringComparison.Ordinal)));
        // The walker covers 90 * 0.06 = 5.4 m, which brings its front to about 5.9, past the box's
        // near face at 5.5.
        Assert.True(box.Transform.Position.X > 6.2f, "the dynamic box was pushed");
    }

    [Fact]
    public void Throwing_Callback_IsLogged_AndOtherReceiversStillHear()
    {
        var ground = PhysicsScene.Ground();
        // Added ahead of the recorder on the same object, so an exception that ended the delivery
        // would leave the recorder without its call.
        ground.AddComponent<ThrowingReceiver>();
        var rec = ground.AddComponent<ContactRecorder>();
        PhysicsScene.Box(new Vector3(0f, 1f, 0f));
        Runtime.StepSeconds(1f);
        Assert.Equal(new[] { "CollisionEnter Box" }, rec.Calls);
        Assert.Contains(Logs.Lines, l => l.Contains("InvalidOperationException"));
    }

    private sealed class ThrowingReceiver : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
