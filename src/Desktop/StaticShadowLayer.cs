using System.Numerics;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// Which shadow casters hold still, kept so the sun's map need not draw the city every frame: the
/// ones that have not moved for a while are drawn once into a larger map around the camera (the
/// layer), which each frame's map is copied out of before the moving casters are drawn on top.
/// The layer is drawn again only when the view's box leaves it, the sun or the map's texel size
/// changes, one of its casters moves, turns off or changes its mesh, or enough casters have come
/// to rest outside it to be worth taking in. A caster that moved once is not taken in again.
/// Before the view reaches its edge the next layer is laid out around the camera and drawn a
/// part a frame, and takes over when done, so walking or driving on needs no frame that draws a
/// whole layer.
/// Where few of its casters fall in the frame's map (a view from high above), they are drawn
/// there directly: the copy is a pass over the whole map.
/// </summary>
internal sealed class StaticShadowLayer
{
    /// <summary>Frames a caster must hold still before it is drawn into the layer.</summary>
    public const int StillFrames = 10;

    /// <summary>Triangles of resting casters outside the layer, in view of the map, that are worth drawing it again for.</summary>
    public const int TakeInTriangles = 2000;

    /// <summary>The layer is this many times the map's size each way (at most <see cref="MaxTexels"/>).</summary>
    public const int Span = 3;

    public const int MaxTexels = 4096;

    private sealed class Track
    {
        public Matrix4x4 World;
        public Engine.Mesh? Mesh;
        public int MeshVersion;
        public int Still;
        public bool Moved, InLayer, InNext;
        public int SeenFrame;
    }

    private readonly Dictionary<MeshRenderer, Track> _tracks = new();
    private readonly List<MeshRenderer> _dead = new();
    private ShadowView _layer = new(), _next = new();
    private int _frame, _members, _seenMembers, _restingOutside, _membersInMap, _nextMembers, _seenNextMembers;
    private bool _valid, _building;
    private float _texelSize;

    /// <summary>The layer's own view (its box and the casters drawn into it).</summary>
    public ShadowView View => _layer;

    /// <summary>Whether a layer has been drawn for the current sun and texel size.</summary>
    public bool Valid => _valid;

    /// <summary>Starts a frame's observations.</summary>
    public void BeginFrame()
    {
        _frame++;
        _seenMembers = 0;
        _seenNextMembers = 0;
        _restingOutside = 0;
        _membersInMap = 0;
    }

    /// <summary>
    /// Notes where a shadow caster is this frame (every enabled one, in the map's box or not);
    /// <paramref name="inMap"/>: whether it casts into this frame's map.
    /// </summary>
    public void Observe(MeshRenderer r, bool inMap)
    {
        var world = r.Transform.LocalToWorld;
        var mesh = r.Mesh;
        if (!_tracks.TryGetValue(r, out var t))
        {
            _tracks[r] = new Track { World = world, Mesh = mesh, MeshVersion = mesh?.Version ?? 0, SeenFrame = _frame };
            return;
        }
        t.SeenFrame = _frame;
        bool same = t.World == world && ReferenceEquals(t.Mesh, mesh) && t.MeshVersion == (mesh?.Version ?? 0);
        if (!same)
        {
            t.World = world;
            t.Mesh = mesh;
            t.MeshVersion = mesh?.Version ?? 0;
            t.Still = 0;
            t.Moved = true;
            // The layer shows it where it was.
            if (t.InLayer) _valid = false;
            if (t.InNext) _building = false;
            return;
        }
        if (t.Still < StillFrames) t.Still++;
        if (t.InNext) _seenNextMembers++;
        if (t.InLayer)
        {
            _seenMembers++;
            if (inMap && mesh is not null) _membersInMap += mesh.Indices.Length / 3;
        }
        else if (inMap && Eligible(r, t) && mesh is not null) _restingOutside += mesh.Indices.Length / 3;
    }

    /// <summary>Fewest triangles of the layer's casters in this frame's map that make copying the layer cheaper than drawing them.</summary>
    public const int CopyTriangles = 6000;

    /// <summary>
    /// Whether copying the layer into this frame's map beats drawing its casters there: a copy
    /// costs a pass over the whole map, which a few casters (a view from high above) do not.
    /// </summary>
    public bool WorthCopying => _valid && _membersInMap >= CopyTriangles;

    /// <summary>Whether a caster drawn into this frame's map is in the layer already (drawn on top otherwise).</summary>
    public bool InLayer(MeshRenderer r) => _valid && _tracks.TryGetValue(r, out var t) && t.InLayer;

    /// <summary>
    /// Whether the layer must be drawn (again) before it can serve the frame's view, which has
    /// had every caster observed.
    /// </summary>
    public bool NeedsDrawing(ShadowView view)
    {
        if (!_valid) return true;
        // One of its casters turned off or went away.
        if (_seenMembers != _members) return true;
        // The first casters to come to rest are taken in whatever their size; later ones once they add up.
        if (_restingOutside >= TakeInTriangles || (_members == 0 && _restingOutside > 0)) return true;
        if (view.TexelSize != _texelSize || view.SunDirection != _layer.SunDirection) return true;
        return !Fits(view);
    }

    /// <summary>Whether the view's box lies inside the layer, across the sun and along it.</summary>
    public bool Fits(ShadowView view) => Fits(_layer, view, 0);

    /// <summary>Whether the view's box lies inside <paramref name="layer"/> with <paramref name="margin"/> texels to spare on every side.</summary>
    private static bool Fits(ShadowView layer, ShadowView view, int margin)
    {
        var (x, y) = Offset(layer, view);
        long room = layer.Texels - view.Texels - margin;
        if (x < margin || y < margin || x > room || y > room) return false;
        var (near, far) = view.Reach;
        var (layerNear, layerFar) = layer.Reach;
        float spare = margin * view.TexelSize;
        return near >= layerNear + spare && far <= layerFar - spare;
    }

    /// <summary>Where the view's box starts in the layer, in texels.</summary>
    public (long X, long Y) Offset(ShadowView view) => Offset(_layer, view);

    private static (long X, long Y) Offset(ShadowView layer, ShadowView view)
    {
        var a = view.Corner;
        var b = layer.Corner;
        return (a.X - b.X, a.Y - b.Y);
    }

    // ----- the next layer, drawn over several frames before the view reaches this one's edge -----

    /// <summary>
    /// Whether the view's box has come within a quarter of a map of the layer's edge: time to lay
    /// the next layer around the camera, drawn a part a frame (drawing all of a layer at once
    /// takes a software renderer a few frames' time) while this one still serves.
    /// </summary>
    public bool NearEdge(ShadowView view) => _valid && _layer.Texels * 2 >= view.Texels * 3 && !Fits(_layer, view, view.Texels / 4);

    /// <summary>Whether a next layer is being drawn (none of its casters has moved or gone since it was laid out).</summary>
    public bool Building => _valid && _building && _seenNextMembers == _nextMembers;

    /// <summary>The next layer's own view (its box and the casters drawn into it).</summary>
    public ShadowView Next => _next;

    /// <summary>
    /// Lays the next layer out around the view's box (not the camera, which on high shadows would
    /// leave the box near its edge from the start), as <see cref="Lay"/> does this one; follow
    /// with drawing <see cref="Next"/>'s casters into it, a part a frame, then <see cref="TakeNext"/>.
    /// </summary>
    public void LayNext(ShadowView view)
    {
        _next.BeginAround(view.Centre, view.SunDirection, view.TexelSize, LayerTexels(view.Texels));
        _nextMembers = 0;
        foreach (var (r, t) in _tracks)
        {
            t.InNext = false;
            if (!r.IsAlive || t.SeenFrame != _frame || !Eligible(r, t) || !_next.Consider(r, r.Bounds)) continue;
            t.InNext = true;
            _nextMembers++;
        }
        var (near, far) = _next.Reach;
        _next.Finish(near, far);
        _seenNextMembers = _nextMembers;
        _building = true;
    }

    /// <summary>Whether the next layer, drawn to the end, would serve the view where this one no longer can.</summary>
    public bool NextServes(ShadowView view) =>
        Building && view.TexelSize == _texelSize && view.SunDirection == _next.SunDirection && Fits(_next, view, 0);

    /// <summary>Makes the next layer, drawn in full, this one.</summary>
    public void TakeNext()
    {
        (_layer, _next) = (_next, _layer);
        foreach (var t in _tracks.Values)
        {
            t.InLayer = t.InNext;
            t.InNext = false;
        }
        _members = _nextMembers;
        _seenMembers = _seenNextMembers;
        _building = false;
        _valid = true;
    }

    /// <summary>
    /// Lays the layer out around the camera for the view's sun and texel size and picks its
    /// casters (the resting ones); follow with drawing <see cref="View"/>'s casters into it.
    /// </summary>
    public void Lay(ShadowView view, Vector3 camera)
    {
        _texelSize = view.TexelSize;
        _layer.BeginAround(camera, view.SunDirection, view.TexelSize, LayerTexels(view.Texels));
        _members = 0;
        _dead.Clear();
        foreach (var (r, t) in _tracks)
        {
            t.InLayer = false;
            if (!r.IsAlive || t.SeenFrame != _frame) { _dead.Add(r); continue; }
            if (!Eligible(r, t)) continue;
            if (!_layer.Consider(r, r.Bounds)) continue;
            t.InLayer = true;
            _members++;
        }
        foreach (var r in _dead) _tracks.Remove(r);
        var (near, far) = _layer.Reach;
        _layer.Finish(near, far);
        _valid = true;
        _building = false;
    }

    /// <summary>The layer's size for a map of <paramref name="texels"/>.</summary>
    public static int LayerTexels(int texels) => Math.Min(MaxTexels, Span * texels);

    /// <summary>The layer's depths, which the view's map takes on so a copy of the layer's depths means the same there.</summary>
    public (float Near, float Far) DepthRange => _layer.Reach;

    /// <summary>Forgets the layer (a map that could not be made, shadows turned off).</summary>
    public void Invalidate()
    {
        _valid = false;
        _building = false;
    }

    // Figures are posed every frame.
    private static bool Eligible(MeshRenderer r, Track t) =>
        !t.Moved && t.Still >= StillFrames && r is not SkinnedMeshRenderer;

    /// <summary>
    /// The mesh a caster casts with: into the layer, its full one, as the layer serves wherever the
    /// camera walks; into a frame's map, <see cref="ShadowView.ShadowMesh"/> at its distance from <paramref name="eye"/>.
    /// </summary>
    public static Engine.Mesh? CastingMesh(MeshRenderer r, Vector3 eye, bool intoLayer) =>
        intoLayer ? r.Mesh : ShadowView.ShadowMesh(r, Vector3.Distance(eye, r.Bounds.Center));
}
