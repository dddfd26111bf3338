/*
 * Draws the scene's active colliders and navigation agents as coloured Gizmos lines. Record finds
 * the colliders, picks a colour for each and has Shape trace its outline, then finds the agents,
 * joins up their path corners and has Cross mark the destination. Gizmos.Color is shared state, so
 * it is set before each shape or path is drawn.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// The debug view's physics and navigation lines: every active collider in its shape (triggers
/// yellow, moving bodies cyan, sleeping ones blue, static grey-green) and every agent's path.
/// </summary>
internal sealed class DebugShapes
{
    public static readonly Color Trigger = new(1f, 0.85f, 0.1f);
    public static readonly Color Moving = new(0.1f, 0.95f, 1f);
    public static readonly Color Sleeping = new(0.3f, 0.45f, 1f);
    public static readonly Color Static = new(0.45f, 1f, 0.35f);
    public static readonly Color Path = new(1f, 0.3f, 0.9f);

    private readonly List<Collider> _colliders = new();
    private readonly List<NavMeshAgent> _agents = new();

    /// <summary>Records the lines into <see cref="Gizmos"/>; returns how many colliders and agents were drawn.</summary>
    public (int Colliders, int Agents) Record()
    {
        EngineObject.FindObjectsOfType(_colliders);
        int drawn = 0;
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            // The trigger test comes first, so a trigger on a moving body is still yellow; a
            // kinematic body counts as static, as does a collider with no body.
            Gizmos.Color = c.IsTrigger ? Trigger
                : c.AttachedRigidbody is { } rb && !rb.IsKinematic ? (rb.IsSleeping ? Sleeping : Moving)
                : Static;
            Shape(c);
            drawn++;
        }
        EngineObject.FindObjectsOfType(_agents);
        int agents = 0;
        foreach (var a in _agents)
        {
            if (!a.IsActiveAndEnabled) continue;
            agents++;
            Gizmos.Color = Path;
            var corners = a.PathCorners;
            // Starting from the agent joins it to its path: corners A and B give agent to A, then
            // A to B, and no corners give no line.
            var from = a.Transform.Position;
            for (int i = 0; i < corners.Count; i++)
            {
                Gizmos.DrawLine(from, corners[i]);
                from = corners[i];
            }
            if (a.HasPath) Cross(a.Destination, 0.4f);
        }
        return (drawn, agents);
    }

    private static void Shape(Collider c)
    {
        var t = c.Transform;
        // Absolute, so that a mirrored object's negative scale cannot make a radius negative.
        var scale = Vector3.Abs(t.LossyScale);
        switch (c)
        {
            case BoxCollider box:
                Gizmos.DrawWireBox(Matrix4x4.CreateScale(box.Size) * Matrix4x4.CreateTranslation(box.Center) * t.LocalToWorld);
                break;
            case SphereCollider sphere:
                // The largest axis keeps the sphere round under uneven scale: radius 0.5 at scale
                // (1, 2, 3) is drawn as 1.5.
                Gizmos.DrawWireSphere(t.TransformPoint(sphere.Center), sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                break;
            case CapsuleCollider cap:
            {
                var centre = t.TransformPoint(cap.Center);
                float r = cap.Radius * MathF.Max(scale.X, scale.Z);
                // Distance from the middle to each cap's centre: height 2 and radius 0.5 at scale
                // 1 give 0.5. A capsule no taller than its diameter gives 0, which draws as a
                // sphere.
                float half = MathF.Max(0f, cap.Height * scale.Y * 0.5f - r);
                var up = t.Up;
                var right = t.Right;
                var fwd = t.Forward;
                var top = centre + up * half;
                var bottom = centre - up * half;
                Gizmos.Circle(top, right, fwd, r);
                Gizmos.Circle(bottom, right, fwd, r);
                Gizmos.Circle(top, right, up, r, 24);
                Gizmos.Circle(bottom, right, up, r, 24);
                Gizmos.Circle(top, fwd, up, r, 24);
                Gizmos.Circle(bottom, fwd, up, r, 24);
                foreach (var side in new[] { right, -right, fwd, -fwd }) Gizmos.DrawLine(top + side * r, bottom + side * r);
                break;
            }
            default:
            {
                // Collider types without a case above show only their bounds, not their own
                // outline.
                var b = c.Bounds;
                Gizmos.DrawWireCube(b.Center, b.Size);
                break;
            }
        }
    }

    private static void Cross(Vector3 p, float size)
    {
        Gizmos.DrawLine(p - Vector3.UnitX * size, p + Vector3.UnitX * size);
        Gizmos.DrawLine(p - Vector3.UnitZ * size, p + Vector3.UnitZ * size);
        Gizmos.DrawLine(p, p + Vector3.UnitY * size * 2f);
    }
}
