/*
 * Checks which trigger events the engine sends, to whom and how often. A test sets up a trigger
 * zone with a ContactRecorder, brings another collider into it, steps the world and compares the
 * recorder's Calls, a list of event and other object's name in the order received. Comparing whole
 * lists catches repeated and missing events alike. Stays are counted apart in StayCount, so they
 * do not fill the list.
 */
using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

public sealed class TriggerTests : EngineTest
{
    [Fact]
    public void Trigger_FallingBodyPassesThrough_EnterAndExitOnceOnBothSides()
    {
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f), "Zone");
        var box = PhysicsScene.Box(new Vector3(0f, 10f, 0f));
        var boxRec = box.GameObject.AddComponent<ContactRecorder>();
        // The zone spans heights 4.5 to 5.5, so the unit box enters at a centre of 6 and leaves at
        // 4, after about 0.9 s and 1.1 s. There is no ground, and 2 s take it well below 0.
        Runtime.StepSeconds(2f);
        Assert.Equal(new[] { "TriggerEnter Box", "TriggerExit Box" }, zone.Calls);
        Assert.Equal(new[] { "TriggerEnter Zone", "TriggerExit Zone" }, boxRec.Calls);
        Assert.True(zone.StayCount > 0);
        Assert.True(box.Transform.Position.Y < 0f, "a trigger gives no contact response");
    }

    [Fact]
    public void Trigger_ObjectMovedByItsTransform_EnterAndExitOnce()
    {
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(Vector3.Zero, new Vector3(2f, 2f, 2f), "Zone");
        GameObject walker = null!;
        Runtime.Batch(() =>
        {
            walker = new GameObject("Walker");
            // Placed before the collider is added; at the default origin it would start inside the
            // zone.
            walker.Transform.Position = new Vector3(-6f, 0f, 0f);
            walker.AddComponent<CapsuleCollider>();
        });
        // The walker has no Rigidbody and moves by its Transform alone. It goes from -6 to 6 in
        // steps of 0.1, right through a zone that reaches from -1 to 1.
        for (int i = 0; i < 120; i++)
        {
            walker.Transform.Position += new Vector3(0.1f, 0f, 0f);
            Runtime.Step(1f / 60f);
        }
        Assert.Equal(new[] { "TriggerEnter Walker", "TriggerExit Walker" }, zone.Calls);
    }

    [Fact]
    public void Trigger_SleepingBodyInside_DoesNotExit()
    {
        PhysicsScene.Ground();
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(new Vector3(0f, 0.5f, 0f), new Vector3(4f, 2f, 4f), "Zone");
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        Runtime.StepSeconds(5f);
        // Guards the test itself: if the box were still awake, the missing exit would say nothing
        // about sleeping bodies.
        Assert.True(box.IsSleeping);
        // The ground also reaches into the zone, whose bottom is at -0.5, but it is static and so
        // must not appear here.
        Assert.Equal(new[] { "TriggerEnter Box" }, zone.Calls);
    }

    [Fact]
    public void Trigger_StaticColliderInsideStaticTrigger_IsNotReported()
    {
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(Vector3.Zero, new Vector3(4f, 4f, 4f), "Zone");
        // Neither object has a body or moves after being made, unlike the walker above, so the
        // overlap alone must raise no event.
        Runtime.Batch(() => new GameObject("Wall").AddComponent<BoxCollider>());
        Runtime.StepSeconds(0.5f);
        Assert.Empty(zone.Calls);
    }

    [Fact]
    public void Destroy_ObjectInsideTrigger_NoCallsToItsDeadComponents_ZoneHearsExit()
    {
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(Vector3.Zero, new Vector3(4f, 4f, 4f), "Zone");
        var box = PhysicsScene.Box(Vector3.Zero);
        box.UseGravity = false;
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        Runtime.StepSeconds(0.1f);
        // Confirms the overlap was reported before the destroy, so the unchanged list afterwards
        // means that no exit was sent to the dead recorder.
        Assert.Equal(new[] { "TriggerEnter Zone" }, rec.Calls);
        EngineObject.Destroy(box.GameObject);
        Runtime.StepSeconds(0.5f);
        Assert.Equal(new[] { "TriggerEnter Zone" }, rec.Calls);
        // The exit still carries the name Box, so the name must be readable after the object is
        // destroyed.
        Assert.Equal(new[] { "TriggerEnter Box", "TriggerExit Box" }, zone.Calls);
    }

    [Fact]
    public void Deactivate_AndReactivate_InsideTrigger_ExitsThenEntersAgain()
    {
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(Vector3.Zero, new Vector3(4f, 4f, 4f), "Zone");
        var box = PhysicsScene.Box(Vector3.Zero);
        box.UseGravity = false;
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        Runtime.StepSeconds(0.1f);
        box.GameObject.SetActive(false);
        Runtime.StepSeconds(0.1f);
        box.GameObject.SetActive(true);
        Runtime.StepSeconds(0.1f);
        Assert.Equal(new[] { "TriggerEnter Box", "TriggerExit Box", "TriggerEnter Box" }, zone.Calls);
        // Two enters with no exit between them: the recorder is inactive when the pair ends, so
        // only the zone hears of it.
        Assert.Equal(new[] { "TriggerEnter Zone", "TriggerEnter Zone" }, rec.Calls);
    }

    [Fact]
    public void Trigger_IgnoredLayerPair_IsNotReported()
    {
        // Set on Physics for the pair of layers, not on either collider. The objects get their
        // layers after their colliders exist, so a later layer change has to count.
        Physics.IgnoreLayerCollision(8, 9);
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(Vector3.Zero, new Vector3(4f, 4f, 4f), "Zone");
        zone.GameObject.Layer = 8;
        var box = PhysicsScene.Box(Vector3.Zero);
        box.GameObject.Layer = 9;
        box.UseGravity = false;
        Runtime.StepSeconds(0.2f);
        Assert.Empty(zone.Calls);
    }

    // The zone leaves out layer 8; a copy of it (made before it enters the world) leaves it out too.
    [Theory]
    [InlineData(8, false, false)]
    [InlineData(9, false, true)]
    [InlineData(8, true, false)]
    [InlineData(9, true, true)]
    public void Trigger_ExcludedLayer_IsNotReported_OtherLayersAre(int boxLayer, bool zoneIsACopy, bool reported)
    {
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(Vector3.Zero, new Vector3(4f, 4f, 4f), "Zone");
        // A mask with only bit 8 set, so a box on layer 9 must still be reported.
        zone.GetComponent<BoxCollider>()!.ExcludeLayers = 1 << 8;
        if (zoneIsACopy)
        {
            // Copy and destroy share one batch, so the original is gone before the box is made.
            // The variable then points at the copy's recorder, which the final check reads; the
            // row with layer 8 passes only if the copy kept the mask.
            Runtime.Batch(() =>
            {
                var copy = EngineObject.Instantiate(zone.GameObject);
                copy.Name = "Copy";
                EngineObject.Destroy(zone.GameObject);
                zone = copy.GetComponent<ContactRecorder>()!;
            });
        }
        var box = PhysicsScene.Box(Vector3.Zero);
        box.GameObject.Layer = boxLayer;
        box.UseGravity = false;
        Runtime.StepSeconds(0.2f);
        Assert.Equal(reported ? new[] { "TriggerEnter Box" } : Array.Empty<string>(), zone.Calls);
    }

    [Fact]
    public void TwoTriggers_Overlapping_EachHearsTheOtherOnce()
    {
        var a = PhysicsScene.TriggerBox<ContactRecorder>(Vector3.Zero, new Vector3(2f, 2f, 2f), "A");
        var b = PhysicsScene.TriggerBox<ContactRecorder>(new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f), "B");
        // Moves B from clear of A to overlapping it by half its width. The move matters, since
        // static colliders that merely overlap are not reported.
        b.Transform.Position = new Vector3(1f, 0f, 0f);
        Runtime.StepSeconds(0.2f);
        Assert.Equal(new[] { "TriggerEnter B" }, a.Calls);
        Assert.Equal(new[] { "TriggerEnter A" }, b.Calls);
    }
}
