using System.Numerics;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// The CPU half of drawing particles: every live particle of the enabled emitters as a quad facing
/// the camera, written into reused vertex arrays (already mirrored into raylib's axes), far to
/// near across all emitters (to within <see cref="SliceDepth"/>), in ranges of one look each. Ranges
/// come far to near so they can be merged into the transparent pass.
/// </summary>
internal sealed class ParticleBatch
{
    /// <summary>Most quads in one frame: raylib indexes with 16 bits.</summary>
    public const int MaxQuads = 16_000;

    /// <summary>A run of quads of one look (how they are blended and lit), drawn together.</summary>
    public struct Range
    {
        public int FirstQuad, QuadCount;
        /// <summary>Mean distance of its particles along the view direction.</summary>
        public float Depth;
        public bool Additive, Lit;
    }

    private float[] _positions = new float[256 * 12];
    private float[] _uvs = new float[256 * 8];
    private byte[] _colors = new byte[256 * 16];
    private Visible[] _visible = new Visible[256];
    private readonly List<Range> _ranges = new();
    private bool _warnedFull;

    public float[] Positions => _positions;
    public float[] TexCoords => _uvs;
    public byte[] Colors => _colors;
    public List<Range> Ranges => _ranges;
    public int QuadCount { get; private set; }

    /// <summary>
    /// Builds this frame's quads for a camera at <paramref name="camPos"/> turned by
    /// <paramref name="camRot"/>. Particles move in physics steps; each is drawn
    /// <paramref name="ahead"/> seconds along its velocity so motion stays smooth between steps.
    /// </summary>
    public void Build(Vector3 camPos, Quaternion camRot, float near, float far, float ahead)
    {
        _ranges.Clear();
        QuadCount = 0;
        var emitters = ParticleEmitter.AllEnabled;
        if (emitters.Count == 0) return;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        if (!float.IsFinite(ahead) || ahead < 0f) ahead = 0f;
        // Every visible particle of every emitter, so one emitter's smoke and another's fire
        // are drawn in the order they stand, not emitter by emitter.
        int n = 0;
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            var ps = em.Particles;
            if (ps.Length == 0) continue;
            if (n + ps.Length > MaxQuads)
            {
                if (!_warnedFull) { _warnedFull = true; Log.Warning($"More than {MaxQuads} particles in view; the rest are not drawn."); }
                break;
            }
            Reserve(n + ps.Length);
            int state = (em.Lit ? 1 : 0) | (em.Additive ? 2 : 0);
            for (int i = 0; i < ps.Length; i++)
            {
                var p = ps[i].Position + ps[i].Velocity * ahead;
                float z = Vector3.Dot(p - camPos, forward);
                float r = ps[i].Size;
                if (z + r < near || z - r > far || !float.IsFinite(z)) continue;
                _visible[n++] = new Visible(z, (int)MathF.Floor(z / SliceDepth), state, e, i);
            }
        }
        if (n == 0) return;
        _visible.AsSpan(0, n).Sort(_farFirst);
        Range range = default;
        float sum = 0f;
        for (int k = 0; k < n; k++)
        {
            var v = _visible[k];
            if (k == 0 || v.State != _visible[k - 1].State)
            {
                if (k > 0) Close(ref range, sum);
                range = new Range { FirstQuad = QuadCount, Additive = (v.State & 2) != 0, Lit = (v.State & 1) != 0 };
                sum = 0f;
            }
            var em = emitters[v.Emitter];
            ref readonly var p = ref em.Particles[v.Index];
            var at = p.Position + p.Velocity * ahead;
            float half = em.SizeAt(p) * 0.5f;
            float stretch = float.IsFinite(em.Stretch) && em.Stretch > 0f ? em.Stretch : 0f;
            if (stretch > 0f) WriteStreak(QuadCount++, at, p.Velocity * stretch, half, em.ColorAt(p), forward, right, up);
            else Write(QuadCount++, at, right * half, up * half, em.ColorAt(p));
            range.QuadCount++;
            sum += v.Z;
        }
        Close(ref range, sum);
    }

    /// <summary>
    /// Particles are sorted far to near by slices this deep, and within a slice by how they are
    /// drawn, so particles of one look drawn one after another make one draw however their
    /// emitters mix: depth order is kept to within a slice.
    /// </summary>
    public const float SliceDepth = 1f;

    private void Close(ref Range range, float sum)
    {
        range.Depth = sum / range.QuadCount;
        _ranges.Add(range);
    }

    /// <summary>A particle in view: its depth, depth slice and look (bit 0 lit, bit 1 added: within a slice the glows go on top), and where it is.</summary>
    private readonly record struct Visible(float Z, int Slice, int State, int Emitter, int Index);

    private static readonly Comparison<Visible> _farFirst = static (a, b) =>
        a.Slice != b.Slice ? b.Slice.CompareTo(a.Slice) : a.State != b.State ? a.State.CompareTo(b.State) : b.Z.CompareTo(a.Z);

    // A quad drawn out along the streak's length as the camera sees it, trailing behind the
    // particle; seen end-on it is a round spot again.
    private void WriteStreak(int quad, Vector3 head, Vector3 length, float half, Engine.Color color, Vector3 forward, Vector3 right, Vector3 up)
    {
        var across = length - forward * Vector3.Dot(length, forward);
        float l = across.Length();
        if (l < half * 0.1f || !float.IsFinite(l)) { Write(quad, head, right * half, up * half, color); return; }
        var along = across / l;
        var side = Vector3.Cross(forward, along);
        Write(quad, head - length * 0.5f, along * (half + l * 0.5f), side * half, color);
    }

    private void Write(int quad, Vector3 centre, Vector3 r, Vector3 u, Engine.Color color)
    {
        int v = quad * 12;
        Corner(v, centre - r - u);
        Corner(v + 3, centre + r - u);
        Corner(v + 6, centre + r + u);
        Corner(v + 9, centre - r + u);
        int t = quad * 8;
        _uvs[t] = 0f; _uvs[t + 1] = 0f;
        _uvs[t + 2] = 1f; _uvs[t + 3] = 0f;
        _uvs[t + 4] = 1f; _uvs[t + 5] = 1f;
        _uvs[t + 6] = 0f; _uvs[t + 7] = 1f;
        Color32 c = color;
        int o = quad * 16;
        for (int i = 0; i < 4; i++)
        {
            _colors[o + 4 * i] = c.R;
            _colors[o + 4 * i + 1] = c.G;
            _colors[o + 4 * i + 2] = c.B;
            _colors[o + 4 * i + 3] = c.A;
        }
    }

    // Mirrored in Z, as everything the window draws.
    private void Corner(int at, Vector3 p)
    {
        _positions[at] = p.X;
        _positions[at + 1] = p.Y;
        _positions[at + 2] = -p.Z;
    }

    private void Reserve(int quads)
    {
        if (_visible.Length < quads) Array.Resize(ref _visible, Math.Min(MaxQuads, Math.Max(quads, _visible.Length * 2)));
        if (_positions.Length >= quads * 12) return;
        int cap = Math.Min(MaxQuads, Math.Max(quads, _positions.Length / 12 * 2));
        Array.Resize(ref _positions, cap * 12);
        Array.Resize(ref _uvs, cap * 8);
        Array.Resize(ref _colors, cap * 16);
    }
}
