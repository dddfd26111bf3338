/*
 * Checks the world-space shapes that colliders report: kind, size, centre, rotation and hull
 * points. Each test builds its object inside Runtime.Batch and then reads WorldShape or
 * GetWorldPoints, in one case after the body has fallen for a while. Expected values are worked
 * out by hand from the transform and the collider's own settings. Together they cover scaling and
 * turning under a parent, a resize, and a collider that has left the world.
 */
using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

/// <summary>The shapes a debug view reads back: where the physics world holds each collider and how big it is.</summary>
public sealed class ColliderShapeTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void ScaledTurnedChildOfAFallingBody_ReportsItsWorldPoseAndScaledSize()
    {
        BoxCollider box = null!;
        Rigidbody rb = null!;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Runtime.Batch(() =>
        {
            var car = new GameObject("Car");
            car.Transform.Position = new Vector3(0f, 10f, 0f);
            rb = car.AddComponent<Rigidbody>();
            rb.FreezeRotation = true;
            var bumper = new GameObject("Bumper", car.Transform);
            bumper.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
            bumper.Transform.LocalRotation = turn;
            bumper.Transform.LocalScale = new Vector3(2f, 1f, 1f);
            box = bumper.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 0.5f, 0.25f);
            box.Center = new Vector3(0.5f, 0f, 0f);
        });
        // The car falls during this time, so the shape has to follow the body; a pose kept from
        // creation would fail below.
        Seconds(0.5f);
        var shape = box.WorldShape;
        Assert.Equal(ColliderShapeKind.Box, shape.Kind);
        // Half extents are in the box's own axes: size (1, 0.5, 0.25) times scale (2, 1, 1),
        // halved, with the turn left out.
        Near(new Vector3(1f, 0.25f, 0.125f), shape.HalfExtents);
        // Centre (0.5, 0, 0) scaled by 2 and turned a quarter about Y lands 1 m along -Z of the bumper.
        Near(rb.Position + new Vector3(0f, 0f, 1f), shape.Center);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, shape.Rotation)) > 0.9999f);
        Near(shape.Center, Vector3.Transform(Vector3.Zero, shape.BoxMatrix));
    }

    [Fact]
    public void Capsule_ReportsItsSizeAfterAResize_ShortOneIsASphere()
    {
        CapsuleCollider capsule = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Hero");
            go.Transform.Position = new Vector3(3f, 1f, 0f);
            capsule = go.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0f, 0.9f, 0f);
        });
        var shape = capsule.WorldShape;
        Assert.Equal(ColliderShapeKind.Capsule, shape.Kind);
        // Radius and height were not set, so these are the collider's defaults.
        Assert.Equal(0.5f, shape.Radius, 4);
        Assert.Equal(2f, shape.Height, 4);
        Near(new Vector3(3f, 1.9f, 0f), shape.Center);
        capsule.Radius = 0.5f;
        capsule.Height = 0.5f;
        // A height of 0.5 is less than twice the radius, so no straight part remains between the
        // two round ends.
        Assert.Equal(ColliderShapeKind.Sphere, capsule.WorldShape.Kind);
    }

    [Fact]
    public void Cone_ReportsItsHullInWorldSpace_InactiveColliderReportsNothing()
    {
        MeshCollider cone = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Sonar");
            go.Transform.Position = new Vector3(0f, 2f, 0f);
            cone = go.AddComponent<MeshCollider>();
            cone.SetCone(10f, 3f, 8);
            cone.IsTrigger = true;
        });
        var points = new List<Vector3>();
        cone.GetWorldPoints(points);
        // One tip and 8 points around the rim. The tip is at the object's position, and the rim
        // lies 10 m ahead with a radius of 3 m, starting on the +X side.
        Assert.Equal(9, points.Count);
        Near(new Vector3(0f, 2f, 0f), points[0]);
        Near(new Vector3(3f, 2f, 10f), points[1]);
        cone.GameObject.SetActive(false);
        Assert.Equal(ColliderShapeKind.None, cone.WorldShape.Kind);
        cone.GetWorldPoints(points);
        // The list still held the 9 points from before, so the call must empty it even when there
        // is nothing to report.
        Assert.Empty(points);
    }
}
