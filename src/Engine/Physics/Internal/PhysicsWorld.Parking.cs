using Jitter2.Dynamics;

namespace Duoform.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>Steps a body awake but lying still waits before its shapes are parked: half a second.</summary>
    private const int ParkAfterSteps = 25;

    /// <summary>
    /// Parking: a dynamic body that Jitter keeps awake (something wakes it, or it has not slept yet)
    /// but that lies still keeps its contacts and stays in the solve, while its shapes are marked
    /// inactive in the tree as a sleeper's are. Jitter then drops its pairs with other resting shapes
    /// (the street under a crate, the crate beside it) from the list it walks at every step, instead
    /// of looking at each again; pairs with anything that moves are still made and tested, since
    /// the mover's shapes are active. A body that is about to move, or has moved by more than a
    /// hair, is unparked before the next step's tests with its pairs found anew, and code that
    /// places a body unparks it at once.
    /// </summary>
    private void ParkOrUnpark(PhysicsBody b, float dt)
    {
        var j = b.J;
        if (j.MotionType != MotionType.Dynamic || !j.IsActive || j.Shapes.Count == 0) { b.StillSteps = 0; return; }
        var tree = _world.DynamicTree;
        bool parked = !tree.IsActive(j.Shapes[0]);
        if (!b.LayStill(_stepStamp, dt))
        {
            if (parked) Unpark(b);
            return;
        }
        if (parked || b.StillSteps < ParkAfterSteps) return;
        var shapes = j.Shapes;
        for (int i = 0; i < shapes.Count; i++) tree.DeactivateProxy(shapes[i]);
    }

    /// <summary>Puts a parked body's shapes back in the tree's scan, with their pairs found now.</summary>
    internal void Unpark(PhysicsBody b)
    {
        if (_disposed || b.Index < 0) return;
        var j = b.J;
        if (!j.IsActive) return;
        var tree = _world.DynamicTree;
        var shapes = j.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (tree.IsActive(s)) continue;
            tree.ActivateProxy(s);
            tree.Update(s);
        }
    }
}
