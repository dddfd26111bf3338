namespace Duoform.Engine;

/// <summary>A loaded scene: its name, build index and root objects in hierarchy order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootsInternal = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }

    /// <summary>Index in the build list; −1 for the engine's own scenes (surviving and hidden objects).</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<GameObject> RootObjects => RootsInternal;

    internal bool IsUnloading { get; set; }

    public override string ToString() => Name;
}
