using System.Numerics;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// The sun's side of the shadow map, worked out on the CPU each frame: an orthographic box along
/// the sun's direction around the bounding sphere of the camera's view out to
/// <see cref="Distance"/>, and the renderers that cast into it. The sphere's size does not change
/// as the camera turns, and its centre moves in whole map texels, so shadow edges hold still
/// instead of shimmering while the camera moves.
/// </summary>
internal sealed class ShadowView
{
    /// <summary>Shadows are drawn this far from the camera, fading out over the last fifth.</summary>
    public const float Distance = 35f;

    /// <summary>How far beyond the view's sphere, towards the sun, casters are still drawn (towers to the sun's side).</summary>
    public const float ReachTowardsSun = 150f;

    /// <summary>Half height up to which a wide, flat renderer counts as a ground sheet that casts nothing.</summary>
    public const float SheetHalfHeight = 0.125f;

    private readonly List<MeshRenderer> _casters = new();
    private Vector3 _right, _up, _forward;
    private float _cx, _cy, _cz, _zNear;
    // The camera's view out to the shadow distance, for casters whose shadow cannot fall in it.
    private Vector3 _eye;
    private Quaternion _toCamera, _fromCamera;
    private float _tx, _ty, _near;
    private bool _hasView;

    /// <summary>The renderers drawn into the map this frame.</summary>
    public IReadOnlyList<MeshRenderer> Casters => _casters;

    /// <summary>Engine world space to the map's clip space (row vectors, z from −1 nearest the sun to 1).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Radius of the covered sphere, and its centre.</summary>
    public float Radius { get; private set; }
    public Vector3 Centre { get; private set; }

    /// <summary>World depth the map spans along the sun's direction.</summary>
    public float DepthRange { get; private set; } = 1f;

    /// <summary>World size of one map texel.</summary>
    public float TexelSize { get; private set; }

    /// <summary>Where shadows start to fade, and where they are gone (distance from the camera).</summary>
    public Vector2 FadeRange => new(Distance * 0.8f, Distance);

    /// <summary>
    /// Places the box for a camera and a sun direction (the way the light travels) and empties the
    /// caster list; follow with <see cref="Consider"/> for each renderer and then <see cref="Finish"/>.
    /// </summary>
    public void Begin(Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView, float aspect, float near, float far, Vector3 sunDirection, int resolution)
    {
        _casters.Clear();
        Basis(sunDirection);

        // The smallest sphere around the view from the near plane out to the shadow distance.
        float n = MathF.Max(near, 0.01f), f = MathF.Max(n + 0.1f, MathF.Min(far, Distance));
        float ty = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
        float tx = ty * (float.IsFinite(aspect) && aspect > 0f ? aspect : 1f);
        float k2 = tx * tx + ty * ty;
        float d = MathF.Min(f, 0.5f * (f + n) * (1f + k2));
        float radius = MathF.Sqrt((f - d) * (f - d) + f * f * k2);
        var centre = cameraPosition + Vector3.Transform(Vector3.UnitZ, cameraRotation) * d;
        _eye = cameraPosition;
        _fromCamera = cameraRotation;
        _toCamera = Quaternion.Inverse(cameraRotation);
        _tx = tx;
        _ty = ty;
        _near = n;
        _hasView = true;

        int res = Math.Max(16, resolution);
        // A texel's worth of margin, so snapping never uncovers the sphere's edge.
        radius *= 1f + 2f / res;
        Place(centre, radius, 2f * radius / res, res);
    }

    /// <summary>
    /// Places a square box of <paramref name="texels"/> texels of <paramref name="texelSize"/>
    /// around <paramref name="centre"/> (a larger map that a view's box is cut out of), and empties
    /// the caster list.
    /// </summary>
    public void BeginAround(Vector3 centre, Vector3 sunDirection, float texelSize, int texels)
    {
        _casters.Clear();
        _hasView = false;
        Basis(sunDirection);
        Place(centre, 0.5f * texels * texelSize, texelSize, texels);
    }

    private void Basis(Vector3 sunDirection)
    {
        _forward = Mathf.NormalizedOrZero(sunDirection);
        if (_forward == Vector3.Zero) _forward = -Vector3.UnitY;
        // Any basis across the sun's direction will do; world up keeps it fixed as long as the sun is.
        var across = MathF.Abs(_forward.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        _right = Vector3.Normalize(Vector3.Cross(across, _forward));
        _up = Vector3.Cross(_forward, _right);
    }

    private void Place(Vector3 centre, float radius, float texelSize, int texels)
    {
        TexelSize = texelSize;
        Texels = texels;
        // Whole texels on one grid for every box, so a box's texels line up with a larger one's.
        _cx = MathF.Floor(Vector3.Dot(centre, _right) / TexelSize) * TexelSize;
        _cy = MathF.Floor(Vector3.Dot(centre, _up) / TexelSize) * TexelSize;
        _cz = Vector3.Dot(centre, _forward);
        _zNear = _cz - radius;
        Radius = radius;
        Centre = centre;
    }

    /// <summary>The map's size in texels each way.</summary>
    public int Texels { get; private set; }

    /// <summary>The sun's direction the box is laid along.</summary>
    public Vector3 SunDirection => _forward;

    /// <summary>The box's lower corner across the sun, in texels on the grid every box shares.</summary>
    public (long X, long Y) Corner => ((long)MathF.Round(_cx / TexelSize) - Texels / 2, (long)MathF.Round(_cy / TexelSize) - Texels / 2);

    /// <summary>Depths along the sun's direction that anything cast onto the covered sphere lies within.</summary>
    public (float Near, float Far) Reach => (_cz - Radius - ReachTowardsSun, _cz + Radius);

    /// <summary>Whether a renderer casts: asked to, and its material opaque and lit (lamps, sparks and glass cast none).</summary>
    public static bool CastsShadow(MeshRenderer r) => r.CastShadows && r.SharedMaterial is not ({ IsTransparent: true } or { Unlit: true });

    /// <summary>
    /// A ground sheet (the road, sidewalks, markings: wide, and no more than a kerb high) under a
    /// sun from above shades little more than what lies beneath it, which it hides itself; it is
    /// left out of the map rather than filling the whole of it.
    /// </summary>
    public static bool IsGroundSheet(in Bounds b, Vector3 sunDirection)
    {
        var e = b.Extents;
        return sunDirection.Y < -0.1f && e.Y <= SheetHalfHeight && MathF.Min(e.X, e.Z) >= 20f * e.Y;
    }

    /// <summary>Adds the renderer to the casters when its box reaches into the map's box (ground sheets never do).</summary>
    public bool Consider(MeshRenderer r, in Bounds b)
    {
        if (IsGroundSheet(b, _forward) || !Reaches(b)) return false;
        var e = b.Extents;
        float ez = MathF.Abs(_forward.X) * e.X + MathF.Abs(_forward.Y) * e.Y + MathF.Abs(_forward.Z) * e.Z;
        float z = Vector3.Dot(b.Center, _forward);
        _zNear = MathF.Min(_zNear, MathF.Max(z - ez, _cz - Radius - ReachTowardsSun));
        _casters.Add(r);
        return true;
    }

    /// <summary>Whether a box reaches into the map's box (and can cast onto what the camera sees).</summary>
    public bool Reaches(in Bounds b)
    {
        var e = b.Extents;
        var c = b.Center;
        float ex = MathF.Abs(_right.X) * e.X + MathF.Abs(_right.Y) * e.Y + MathF.Abs(_right.Z) * e.Z;
        if (MathF.Abs(Vector3.Dot(c, _right) - _cx) > Radius + ex) return false;
        float ey = MathF.Abs(_up.X) * e.X + MathF.Abs(_up.Y) * e.Y + MathF.Abs(_up.Z) * e.Z;
        if (MathF.Abs(Vector3.Dot(c, _up) - _cy) > Radius + ey) return false;
        float ez = MathF.Abs(_forward.X) * e.X + MathF.Abs(_forward.Y) * e.Y + MathF.Abs(_forward.Z) * e.Z;
        float z = Vector3.Dot(c, _forward);
        // Past the sphere, away from the sun: it can only be shadowed, never cast onto what is seen.
        if (z - ez > _cz + Radius) return false;
        return z + ez >= _cz - Radius - ReachTowardsSun;
    }

    /// <summary>
    /// The mesh a caster is drawn into a frame's map with, <paramref name="distance"/> metres from
    /// the camera. A figure, posed and so drawn every frame: the one the view draws at twice that
    /// distance, and never finer than its distant one (a map texel is 8 cm, 4 on high, and a limb
    /// a texel or two across, so the segments the view needs close up change nothing in the
    /// shadow). Anything else: the one the view draws there (a block of the city is large, and
    /// its near side much nearer than its middle).
    /// </summary>
    public static Engine.Mesh? ShadowMesh(MeshRenderer r, float distance) =>
        r is SkinnedMeshRenderer ? r.MeshAt(MathF.Max(2f * distance, r.DistantFrom)) : r.MeshAt(distance);

    /// <summary>How far outside the view a shadow may fall and still count: the lookup's blend and offset reach a texel or two past its edge.</summary>
    public const float ViewMargin = 0.5f;

    /// <summary>
    /// Whether a box's shadow can fall on anything the camera sees within <see cref="Distance"/>:
    /// whether the volume it sweeps along the sun's direction, down to <paramref name="floor"/> (the
    /// lowest point of any surface in view), reaches into the camera's view out to the shadow distance.
    /// The sphere the map covers holds a good deal more than the view, to its sides and behind the
    /// camera, and a figure there would be drawn into the map for a shadow no one sees. Always true
    /// for a box laid around a point rather than a camera.
    /// </summary>
    public bool ShadowFallsInView(in Bounds b, float floor)
    {
        if (!_hasView) return true;
        // A sun near the horizon throws shadows too long to bound this way.
        if (_forward.Y > -0.05f) return true;
        var e = b.Extents;
        var c = Vector3.Transform(b.Center - _eye, _toCamera);
        var ax = Vector3.Transform(new Vector3(e.X, 0f, 0f), _toCamera);
        var ay = Vector3.Transform(new Vector3(0f, e.Y, 0f), _toCamera);
        var az = Vector3.Transform(new Vector3(0f, 0f, e.Z), _toCamera);
        var sun = Vector3.Transform(_forward, _toCamera);
        // How far along the sun each corner's shadow travels before it is below every surface in view.
        float down = -_forward.Y;
        float lowRun = MathF.Max(0f, (b.Center.Y - e.Y - floor) / down), highRun = MathF.Max(0f, (b.Center.Y + e.Y - floor) / down);
        if (!float.IsFinite(lowRun) || !float.IsFinite(highRun)) return true;
        // Shadows are gone this far from the camera: a sphere round the box and its sweep that lies past it.
        if ((c + sun * (0.5f * highRun)).Length() - e.Length() - 0.5f * highRun > Distance + ViewMargin) return false;
        // The swept volume is the hull of the 8 corners and their 8 ends: out of view when all 16
        // lie outside one of the view's planes (near, the shadow distance, the four sides).
        float nx = 1f / MathF.Sqrt(1f + _tx * _tx), ny = 1f / MathF.Sqrt(1f + _ty * _ty);
        float deepest = float.MinValue, shallowest = float.MaxValue;
        // For each side, the least any point lies beyond it (positive: every point is outside).
        float right = float.MaxValue, left = float.MaxValue, top = float.MaxValue, bottom = float.MaxValue;
        for (int i = 0; i < 16; i++)
        {
            bool high = (i & 2) == 0;
            var p = c + ((i & 1) == 0 ? ax : -ax) + (high ? ay : -ay) + ((i & 4) == 0 ? az : -az);
            if (i >= 8) p += sun * (high ? highRun : lowRun);
            deepest = MathF.Max(deepest, p.Z);
            shallowest = MathF.Min(shallowest, p.Z);
            right = MathF.Min(right, (p.X - _tx * p.Z) * nx);
            left = MathF.Min(left, (-p.X - _tx * p.Z) * nx);
            top = MathF.Min(top, (p.Y - _ty * p.Z) * ny);
            bottom = MathF.Min(bottom, (-p.Y - _ty * p.Z) * ny);
        }
        if (deepest < _near - ViewMargin || shallowest > Distance + ViewMargin) return false;
        return right <= ViewMargin && left <= ViewMargin && top <= ViewMargin && bottom <= ViewMargin;
    }

    /// <summary>Drops the casters whose shadow cannot fall in the camera's view (see <see cref="ShadowFallsInView"/>).</summary>
    public void KeepShadowsInView(float floor)
    {
        if (!_hasView) return;
        int kept = 0;
        for (int i = 0; i < _casters.Count; i++)
            if (ShadowFallsInView(_casters[i].Bounds, floor)) _casters[kept++] = _casters[i];
        _casters.RemoveRange(kept, _casters.Count - kept);
    }

    /// <summary>Texels about the view's own in <see cref="ViewTexels"/>: the normal offset and the high quality's blend reach 3.</summary>
    public const int LookupTexels = 4;

    /// <summary>
    /// The texels of the map (after <see cref="Finish()"/>) that the camera's view out to the shadow
    /// distance can look up, as a rectangle [X0, X1) by [Y0, Y1): the rest of a frame's map is never
    /// read, so it need not be filled. The whole map for a box laid around a point.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1) ViewTexels()
    {
        if (!_hasView) return (0, 0, Texels, Texels);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            float z = (i & 4) == 0 ? _near : Distance;
            var local = new Vector3(((i & 1) == 0 ? -_tx : _tx) * z, ((i & 2) == 0 ? -_ty : _ty) * z, z);
            var clip = Vector3.Transform(_eye + Vector3.Transform(local, _fromCamera), ViewProjection);
            x0 = MathF.Min(x0, clip.X); x1 = MathF.Max(x1, clip.X);
            y0 = MathF.Min(y0, clip.Y); y1 = MathF.Max(y1, clip.Y);
        }
        int T(float c, int round) => Math.Clamp((round < 0 ? (int)MathF.Floor((c + 1f) * 0.5f * Texels) : (int)MathF.Ceiling((c + 1f) * 0.5f * Texels)) + round * LookupTexels, 0, Texels);
        return (T(x0, -1), T(y0, -1), T(x1, 1), T(y1, 1));
    }

    /// <summary>A map's box as its (orthographic) projection gives it, for culling parts of casters.</summary>
    public readonly struct Box(Matrix4x4 viewProjection)
    {
        private readonly Matrix4x4 _vp = viewProjection;

        /// <summary>Whether a world box reaches into the map's clip volume.</summary>
        public bool Reaches(in Bounds b)
        {
            var c = Vector3.Transform(b.Center, _vp);
            var e = b.Extents;
            var m = _vp;
            float hx = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
            float hy = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
            float hz = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
            return MathF.Abs(c.X) <= 1f + hx && MathF.Abs(c.Y) <= 1f + hy && c.Z - hz <= 1f && c.Z + hz >= -1f;
        }
    }

    /// <summary>Builds <see cref="ViewProjection"/> from the box and the casters' depth.</summary>
    public void Finish() => Finish(_zNear, _cz + Radius);

    /// <summary>Builds <see cref="ViewProjection"/> over a depth range of its own (a larger map's, whose depths it takes on).</summary>
    public void Finish(float zNear, float zFar)
    {
        _zNear = zNear;
        float depth = MathF.Max(zFar - _zNear, 0.01f);
        DepthRange = depth;
        float sx = 1f / Radius, sz = 2f / depth;
        ViewProjection = new Matrix4x4(
            _right.X * sx, _up.X * sx, _forward.X * sz, 0f,
            _right.Y * sx, _up.Y * sx, _forward.Y * sz, 0f,
            _right.Z * sx, _up.Z * sx, _forward.Z * sz, 0f,
            -_cx * sx, -_cy * sx, -_zNear * sz - 1f, 1f);
    }

    /// <summary>
    /// The whole pass for the scene as it stands (what the window does each frame, in one call):
    /// the box for the main camera and the sun, and every renderer that casts into it and whose
    /// shadow can fall on what the camera sees.
    /// </summary>
    public void Build(Engine.Camera cam, float aspect, Vector3 sunDirection, int resolution)
    {
        var t = cam.Transform;
        Begin(t.Position, t.Rotation, cam.FieldOfView, aspect, cam.NearClip, cam.FarClip, sunDirection, resolution);
        var all = Renderer.AllEnabled;
        float floor = float.PositiveInfinity;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer mr || mr.Mesh is null || !mr.IsActiveAndEnabled) continue;
            var b = mr.Bounds;
            // Swept no distance, the test is whether the box itself is in view.
            if (ShadowFallsInView(b, float.PositiveInfinity)) floor = MathF.Min(floor, b.Min.Y);
            if (CastsShadow(mr)) Consider(mr, b);
        }
        KeepShadowsInView(floor);
        Finish();
    }
}
