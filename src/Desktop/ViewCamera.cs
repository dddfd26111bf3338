/*
 * Places the camera on a circle around a named object for one frame's drawing. Begin looks the
 * object up afresh, saves the camera's pose and moves it; End restores that pose. They must
 * alternate, since a second Begin before End would save the moved pose as the game's.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// Puts the main camera where <c>--view</c> asks for the drawing of a frame, and back where the
/// game had it afterwards, so the run plays exactly as it would without the flag.
/// </summary>
internal sealed class ViewCamera
{
    private readonly ViewRequest _view;
    private bool _warned;
    private Vector3 _position;
    private Quaternion _rotation;
    /// <summary>
    /// Set only between a Begin that moved the camera and its End; null makes End do nothing.
    /// </summary>
    private Camera? _moved;

    public ViewCamera(ViewRequest view) => _view = view;

    public void Begin()
    {
        var cam = Camera.Main;
        if (cam is null || !Find(out var facing, out var target)) return;
        var front = facing.Forward with { Y = 0f };
        // A facing that is straight up or down flattens to zero length, which would normalize to
        // NaN, so +Z stands in.
        front = front.LengthSquared() > 1e-6f ? Vector3.Normalize(front) : Vector3.UnitZ;
        var from = Vector3.Transform(front, Rotations.AngleAxis(_view.Angle, Vector3.UnitY));
        var t = cam.Transform;
        _position = t.Position;
        _rotation = t.Rotation;
        _moved = cam;
        var at = target.Position + new Vector3(0f, _view.Height, 0f);
        t.Position = at + from * _view.Distance;
        t.LookAt(at);
    }

    public void End()
    {
        if (_moved is null) return;
        if (_moved.IsAlive) _moved.Transform.SetPositionAndRotation(_position, _rotation);
        _moved = null;
    }

    private bool Find(out Transform facing, out Transform target)
    {
        facing = target = null!;
        // "A/B/C" gives "A" and "B/C"; the latter is compared whole with single object names, not
        // walked as a path.
        var parts = _view.Target.Split('/', 2);
        var first = GameObject.Find(parts[0]);
        var found = first is null ? null : parts.Length == 1 ? first.Transform : Descendant(first.Transform, parts[1]);
        if (first is null || found is null)
        {
            if (!_warned) Log.Info($"--view: no active object \"{_view.Target}\" yet; drawing from the game's camera.");
            _warned = true;
            return false;
        }
        facing = first.Transform;
        target = found;
        return true;
    }

    private static Transform? Descendant(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            // Depth-first: an inactive match is passed over, but its children are still searched.
            if (c.GameObject.Name == name && c.GameObject.ActiveInHierarchy) return c;
            if (Descendant(c, name) is { } deeper) return deeper;
        }
        return null;
    }
}
