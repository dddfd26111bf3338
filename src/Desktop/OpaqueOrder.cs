using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>One opaque draw: a renderer (or one cell of a large one, <see cref="Part"/> ≥ 0) and the lighting variant it needs this frame.</summary>
internal struct OpaqueDraw
{
    public MeshRenderer Renderer;
    /// <summary>Depth of what is drawn (the cell's, for a cell) and of the renderer as a whole, which picks its mesh.</summary>
    public float Dist, Depth;
    public int Part;
    public SceneRenderer.Span Reach;
    /// <summary>The renderer's <see cref="Engine.Renderer.DrawOrder"/>.</summary>
    public int Order;
    public LitVariant Variant;
}

/// <summary>
/// Sorts the frame's opaque draws: by draw order first (the ground after what stands on it), then
/// near to far, so hidden surfaces fail the depth test before they are shaded — but a draw stays
/// with the lighting variant bound so far while that variant has one within
/// <see cref="SlackMetres"/> (plus <see cref="SlackRatio"/> of the depth) of the nearest draw left:
/// a software renderer pays for a program switch about what it pays for a hundred triangles, and
/// near to far alone switches at every other draw.
/// </summary>
internal sealed class OpaqueOrder
{
    public float SlackMetres { get; init; } = 10f;
    public float SlackRatio { get; init; } = 0.25f;

    private readonly Comparison<OpaqueDraw> _nearFirst = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Dist.CompareTo(b.Dist);
    private readonly Dictionary<LitVariant, int> _groupOf = new();
    private readonly List<List<int>> _groups = new();
    private readonly List<int> _head = new();
    private readonly List<OpaqueDraw> _sorted = new();

    public void Sort(List<OpaqueDraw> draws)
    {
        draws.Sort(_nearFirst);
        _sorted.Clear();
        for (int start = 0; start < draws.Count;)
        {
            int end = start;
            while (end < draws.Count && draws[end].Order == draws[start].Order) end++;
            Interleave(draws, start, end);
            start = end;
        }
        draws.Clear();
        draws.AddRange(_sorted);
    }

    /// <summary>Appends draws [start, end) (one draw order, near to far) to the result, kept with their variant where the slack allows.</summary>
    private void Interleave(List<OpaqueDraw> draws, int start, int end)
    {
        _groupOf.Clear();
        foreach (var g in _groups) g.Clear();
        _head.Clear();
        for (int i = start; i < end; i++)
        {
            if (!_groupOf.TryGetValue(draws[i].Variant, out int g))
            {
                g = _groupOf.Count;
                _groupOf[draws[i].Variant] = g;
                if (_groups.Count <= g) _groups.Add(new List<int>());
                _head.Add(0);
            }
            _groups[g].Add(i);
        }
        int current = -1;
        for (int n = start; n < end; n++)
        {
            // The group whose next draw is nearest (the first such, on a tie).
            int nearest = -1;
            float nearestDist = float.PositiveInfinity;
            for (int g = 0; g < _head.Count; g++)
            {
                if (_head[g] >= _groups[g].Count) continue;
                float d = draws[_groups[g][_head[g]]].Dist;
                if (d < nearestDist) { nearest = g; nearestDist = d; }
            }
            bool stay = current >= 0 && _head[current] < _groups[current].Count
                && draws[_groups[current][_head[current]]].Dist <= nearestDist + SlackMetres + MathF.Max(0f, nearestDist) * SlackRatio;
            if (!stay) current = nearest;
            _sorted.Add(draws[_groups[current][_head[current]]]);
            _head[current]++;
        }
    }
}
