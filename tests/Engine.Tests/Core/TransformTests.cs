/*
 * Checks how Transform handles directions, Euler angles, parenting and rotation, using freshly
 * created GameObjects. Poses are set directly and read back without stepping the engine, so the
 * results must be right as soon as a property is assigned. Vector results go through Near, while
 * rotations are compared by the angle between them.
 */
using System.Numerics;

using Duoform.Tests;

namespace Duoform.Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Rotations go through trigonometry and leave rounding behind, so points count as equal within
    /// 1e-4 instead of exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_AreLeftHanded_PositiveYawTurnsForwardToTheRight()
    {
        var t = new GameObject("t").Transform;
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Right);
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 90)]
    [InlineData(80, 10, 300)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        // The rotations are compared, not the angles, because different Euler triples can describe
        // one rotation.
        var q = Rotations.Euler(x, y, z);
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.05f, $"{Rotations.ToEuler(q)}");
    }

    [Fact]
    public void SetParent_KeepsOrReplacesTheWorldPose()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c").Transform;
        // The child stands 5 m along world +Z from the parent. With a yaw of 90 the parent's right
        // axis is -Z, so that offset reads as local (-5, 0, 0).
        child.Position = new Vector3(10, 0, 5);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 5), child.Position);
        Near(new Vector3(-5, 0, 0), child.LocalPosition);

        // With worldPositionStays false the local values are kept, so without a parent they become
        // the world position.
        child.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-5, 0, 0), child.Position);

        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(10, 0, 5), child.Position); // local (-5,0,0) turned by 90° yaw
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void SetParent_UnderItsOwnChild_IsRefused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        b.Position = new Vector3(1, 0, 0);
        // b is already a child of a, so accepting this would close a loop in the hierarchy.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Rotate_AboutOwnAndWorldAxes()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0); // facing +X
        t.Rotate(new Vector3(-90, 0, 0), Space.Self); // pitch up about its own right axis
        Near(Vector3.UnitY, t.Forward);
        t.Rotate(Vector3.UnitY, 90, Space.World); // forward is vertical; world yaw keeps it
        Near(Vector3.UnitY, t.Forward);
    }
}
