/*
 * Copies an object tree in two steps, both with the lifecycle suspended. CloneTree first builds
 * the objects and their components, recording each source and its copy in a map; Copy then fills
 * the component fields, and CopyValue swaps mapped references for their copies. Parent and pose
 * are set last, before the lifecycle resumes.
 */
using System.Collections;
using System.Numerics;

namespace Duoform.Engine;

/// <summary>A field value that needs more than a reference copy in template copies.</summary>
public interface ITemplateCopyable
{
    /// <summary>A copy in which references to objects of the copied tree point to their copies.</summary>
    object CopyForTemplate(Func<EngineObject, EngineObject> remap);
}

/// <summary>
/// Copies of templates: the object tree, each component with its copied fields (see
/// <see cref="SerializeFieldAttribute"/>), references inside the tree remapped to the copies,
/// references outside kept. The copy wakes once it is complete, and only if it is active.
/// </summary>
internal static class TemplateCopier
{
    public static T Copy<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (!EngineObject.Alive(original)) throw new ArgumentException("Cannot copy a destroyed or missing template.", nameof(original));
        // A component stands for its whole object: the tree under its GameObject is copied, and
        // the map later finds the matching component to return.
        var srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        Lifecycle.Suspend();
        GameObject root;
        try
        {
            root = CloneTree(srcRoot, null, map, pairs);
            root.Name = srcRoot.Name + "(Clone)";
            EngineObject Remap(EngineObject o) => map.TryGetValue(o, out var m) ? m : o;
            // Needs the finished map: a root field naming a grandchild would otherwise keep
            // pointing into the source, because Remap returns unmapped objects unchanged.
            foreach (var (src, dst) in pairs)
                foreach (var f in src.Info.CopyFields)
                    f.SetValue(dst, CopyValue(f.GetValue(src), Remap));
            if (parent is not null && EngineObject.Alive(parent)) root.Transform.SetParent(parent, worldPositionStays: false);
            // Assigned after parenting, so that attaching to the parent cannot shift the requested
            // pose.
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            if (parent is not null && worldPositionStays && position is null)
            {
                root.Transform.Position = srcRoot.Transform.Position;
                root.Transform.Rotation = srcRoot.Transform.Rotation;
            }
        }
        finally { Lifecycle.Resume(); }
        return (T)map[original];
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var go = parent is null ? new GameObject(src.Name) : new GameObject(src.Name, parent);
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        go.Transform.CopyLocalPose(src.Transform);
        map[src] = go;
        map[src.Transform] = go.Transform;
        foreach (var c in src.ComponentsInternal)
        {
            // The new object already has its Transform, mapped above. A dead component gets no map
            // entry, so fields naming it keep the source reference.
            if (c is Transform || !c.IsAlive) continue;
            var copy = c.Info.Create();
            copy.SetEnabledRaw(c.Enabled);
            go.AddComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.ChildrenInternal)
            if (child.IsAlive) CloneTree(child.GameObject, go.Transform, map, pairs);
        // Taken from the object's own flag, so an active child of an inactive parent is not itself
        // switched off.
        if (!src.ActiveSelf) go.SetActive(false);
        return go;
    }

    private static object? CopyValue(object? value, Func<EngineObject, EngineObject> remap)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return remap(eo);
            case Delegate: return null; // code-bound listeners belong to the original
            case ITemplateCopyable copyable: return copyable.CopyForTemplate(remap);
            case Array array:
            {
                // Clone is shallow, which is enough for an int[]; elements of reference types are
                // then copied one by one, so a GameObject[] ends up holding the copies.
                var copy = (Array)array.Clone();
                var elem = array.GetType().GetElementType()!;
                if (!elem.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), remap), i);
                return copy;
            }
            // Only List<T> itself matches; a class derived from it falls to the default and is
            // shared by source and copy, unless it is ITemplateCopyable.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, remap));
                return copy;
            }
            default: return value;
        }
    }
}
