namespace Duoform.Engine;

/// <summary>
/// The order a walk of the loaded scenes meets objects in: scene by scene (active, surviving,
/// hidden), roots in order, each object before its children, children in order.
/// </summary>
internal static class HierarchyOrder
{
    public static int Compare(GameObject a, GameObject b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (!ReferenceEquals(a.SceneInternal, b.SceneInternal))
        {
            var scenes = Runtime.AllScenes();
            return Array.IndexOf(scenes, a.SceneInternal).CompareTo(Array.IndexOf(scenes, b.SceneInternal));
        }
        Transform ta = a.Transform, tb = b.Transform;
        int da = Depth(ta), db = Depth(tb);
        while (da > db) { ta = ta.Parent!; da--; }
        if (ReferenceEquals(ta, tb)) return 1; // b is an ancestor of a
        while (db > da) { tb = tb.Parent!; db--; }
        if (ReferenceEquals(ta, tb)) return -1; // a is an ancestor of b
        while (!ReferenceEquals(ta.Parent, tb.Parent)) { ta = ta.Parent!; tb = tb.Parent!; }
        if (ta.Parent is { } parent)
        {
            var siblings = parent.ChildrenInternal;
            return siblings.IndexOf(ta).CompareTo(siblings.IndexOf(tb));
        }
        var roots = a.SceneInternal.RootsInternal;
        return roots.IndexOf(ta.GameObject).CompareTo(roots.IndexOf(tb.GameObject));
    }

    /// <summary>Sorts in place, stably and without allocating; lists are short and nearly in order already.</summary>
    public static void Sort(List<GameObject> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
