/*
 * Stores a local pose and a parent link for each object and works out world values by recursing up
 * the parent chain at each read, so nothing is cached or invalidated when an ancestor moves. World
 * setters convert through the parent into the local fields, then increment Version, which also
 * advances the shared GlobalVersion and notifies the attached physics bodies. SetParent changes
 * the hierarchy with checks, scene moves and an activity refresh, while the raw variants only edit
 * the links. An object without a parent is listed in its scene's roots instead of a child list.
 */
using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the parent/child links.
/// World values are derived from the parent chain on demand.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    /// <summary>
    /// Counts changes made to this transform itself. Moving a parent leaves its children's counts
    /// alone although their world pose changes; GlobalVersion does advance then.
    /// </summary>
    private int _version;

    /// <summary>Raised when the pose of this transform was set from outside (physics syncs kinematic bodies).</summary>
    internal int Version
    {
        get => _version;
        private set
        {
            _version = value;
            GlobalVersion++;
            for (var b = PhysicsBodies; b is not null; b = b.NextOnTransform) b.TransformTouched();
        }
    }

    /// <summary>Physics bodies that take their pose from this transform; told when it is set, so resting bodies need no polling.</summary>
    internal PhysicsBody? PhysicsBodies;

    /// <summary>Counts pose changes of all transforms, so physics queries can skip syncing when nothing moved.</summary>
    internal static int GlobalVersion;

    public Transform? Parent => _parent;
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// This is the live list, not a copy, so re-parenting a child while enumerating it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildrenInternal => _children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Version++; } }
    /// <summary>
    /// Normalised on entry because the world getters multiply rotations up the chain and the
    /// inverse conversions expect unit length.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Version++; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Version++; } }
    public Vector3 LocalEulerAngles { get => Rotations.ToEuler(_localRotation); set => LocalRotation = Rotations.Euler(value); }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set { _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value); Version++; }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            // Solves parent * local = q for local, the reverse of the getter. The second normalise
            // removes rounding error from the product.
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            Version++;
        }
    }

    public Vector3 EulerAngles { get => Rotations.ToEuler(Rotation); set => Rotation = Rotations.Euler(value); }

    /// <summary>Product of the scales up the chain (ignores skew, like every game engine's lossy scale).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Rotations.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics multiplies).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = LocalMatrix;
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    /// <summary>Local-to-parent matrix.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            // With row vectors the left factor applies first, so scale acts along the object's own
            // axes before rotation. Unit scale skips the multiplication.
            if (_localScale != Vector3.One)
                m = Matrix4x4.CreateScale(_localScale) * m;
            // Written after the product so that the offset is neither scaled nor rotated.
            m.Translation = _localPosition;
            return m;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>
    /// Scales, rotates, then offsets, and hands the result to the parent to do the same. With no
    /// parent or rotation, position (10, 0, 0) and scale 2, local (1, 0, 0) gives (12, 0, 0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) =>
        _parent is null ? _localPosition + Vector3.Transform(local * _localScale, _localRotation)
                        : _parent.TransformPoint(_localPosition + Vector3.Transform(local * _localScale, _localRotation));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes the outermost ancestor first, then each level down to this one: subtract the
        // offset, unrotate, divide by scale. For example, (12, 0, 0) with offset 10 and scale 2
        // gives 1 on X.
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        return Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation)) / SafeScale(_localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Subtracting the transformed origin cancels the translation, leaving rotation and scale;
    /// TransformDirection applies rotation only.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) => TransformPoint(local) - TransformPoint(Vector3.Zero);

    /// <summary>
    /// A zero axis divides by 1 instead, which avoids infinities and NaN. The flattened coordinate
    /// can't be recovered on that axis.
    /// </summary>
    private static Vector3 SafeScale(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);

    /// <summary>
    /// The self-space delta is rotated but not scaled, so its length is in world units.
    /// </summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles about the object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Rotations.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes; on the left, as below, about
        // the world axes.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        // Swings the offset from the pivot, then turns the object by the same rotation. Position
        // (3, 0, 0) turned 180 degrees about Y around (1, 0, 0) lands at (-1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so an object counts as a child of itself; SetParent relies on
        // that to refuse self-parenting.
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    public Transform? Find(string childName)
    {
        // Searches direct children only and returns the first exact match in sibling order.
        foreach (var c in _children) if (c.GameObject.Name == childName) return c;
        return null;
    }

    public int GetSiblingIndex() =>
        _parent is not null ? _parent._children.IndexOf(this) : GameObject.SceneInternal.RootsInternal.IndexOf(GameObject);

    /// <summary>Re-parents this object. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Parenting to a descendant would close a loop, and the walks up the chain would never
        // end.
        if (newParent is not null && (!Alive(newParent) || newParent.IsChildOf(this)))
        {
            Log.Warning($"'{GameObject.Name}' cannot be parented to '{newParent.GameObject.Name}'.");
            return;
        }
        // World values must be read before the link changes, since they are derived from the old
        // parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var go = GameObject;
        if (_parent is null) go.SceneInternal.RootsInternal.Remove(go);
        else _parent._children.Remove(this);
        _parent = newParent;
        if (go.IsUI) UIEventSystem.Changed();
        if (newParent is null)
        {
            // An object detached from a scene being unloaded moves to the active scene's roots.
            var scene = go.SceneInternal.IsUnloading ? Runtime.ActiveSceneInternal : go.SceneInternal;
            go.SetSceneRecursive(scene);
            scene.RootsInternal.Add(go);
        }
        else
        {
            newParent._children.Add(this);
            go.SetSceneRecursive(newParent.GameObject.SceneInternal);
        }
        if (worldPositionStays)
        {
            // These setters now convert through the new parent.
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 becomes local 0.5. The field is set
            // directly, and the increment below reports it.
            _localScale = scale / SafeScale(ps);
        }
        // Also needed when the local pose is kept, because the world pose changes with the parent.
        Version++;
        bool parentActive = newParent is null || newParent.GameObject.ActiveInHierarchyCached;
        Lifecycle.RefreshHierarchyActive(go, parentActive);
    }

    internal void SetParentRaw(Transform parent)
    {
        // Does not remove the object from a previous parent or the scene roots, check for loops or
        // increment Version; the caller must have dealt with those.
        _parent = parent;
        parent._children.Add(this);
        if (GameObject.IsUI) UIEventSystem.Changed();
    }

    internal void DetachRaw()
    {
        if (_parent is not null) { _parent._children.Remove(this); _parent = null; }
        if (GameObject.IsUI) UIEventSystem.Changed();
    }

    internal void CopyLocalPose(Transform other)
    {
        // Copies fields directly so that bodies are notified once, not three times. The parent is
        // not copied.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Version++;
    }
}

/// <summary>Which axes a translation or rotation uses.</summary>
public enum Space { Self, World }
