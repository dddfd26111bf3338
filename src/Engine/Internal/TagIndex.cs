namespace Duoform.Engine;

/// <summary>
/// The objects of each tag, kept by the <see cref="GameObject.Tag"/> setter and by destruction, so
/// tag lookups never walk the scenes. Untagged objects are not kept. Active or not, an object
/// stays in its tag's set until it is retagged or destroyed; lookups filter for active ones.
/// </summary>
internal sealed class TagIndex : IFrameSystem
{
    private readonly Dictionary<string, IndexedSet<GameObject, TagSlot>> _byTag = new(StringComparer.Ordinal);

    public static TagIndex Instance => Runtime.GetOrAddSystem<TagIndex>();

    /// <summary>The objects tagged <paramref name="tag"/>, or null when none ever were this run.</summary>
    public IndexedSet<GameObject, TagSlot>? Of(string tag) => _byTag.GetValueOrDefault(tag);

    public void Add(GameObject go, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var set)) _byTag[tag] = set = new IndexedSet<GameObject, TagSlot>(4);
        set.Add(go);
    }

    public void Remove(GameObject go, string tag)
    {
        if (_byTag.TryGetValue(tag, out var set)) set.Remove(go);
    }

    void IFrameSystem.Reset()
    {
        foreach (var set in _byTag.Values) set.Clear();
        _byTag.Clear();
    }

    internal readonly struct TagSlot : ISetIndex<GameObject>
    {
        public static ref int Of(GameObject go) => ref go.TagSetIndex;
    }
}
