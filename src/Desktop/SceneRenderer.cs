using System.Numerics;
using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Draws the 3D view of the main camera: the sky gradient, every enabled mesh renderer with the
/// lighting shader (opaque first, then transparent back to front with the particles merged in by
/// depth), the sun's shadows from a
/// shadow map — or, with shadows off, blob shadows under the renderers that ask for one — and
/// the debug view's lines. A frame is <see cref="Prepare"/> (lists and the shadow map, before any
/// render target is bound) then <see cref="Draw"/>.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>The catch-all program (its uniforms choose unlit, textured, skinned, shadows), drawn with where a variant cannot be had.</summary>
    private readonly LitProgram _base;
    private readonly Dictionary<LitVariant, LitProgram> _variants = new();
    private LitProgram? _current;
    private R.Material _material;
    private readonly R.Texture2D _white;
    private readonly GpuCache _gpu = new();
    private readonly Engine.Mesh _disc;
    private readonly List<(MeshRenderer R, float Dist, Span Reach)> _transparent = new();
    private readonly List<OpaqueDraw> _opaque = new();
    private readonly OpaqueOrder _opaqueOrder = new();

    /// <summary>The nearest and farthest a drawn thing's bounding sphere comes to the camera.</summary>
    internal readonly record struct Span(float Near, float Far)
    {
        public static Span Of(Vector3 local, float radius) { float d = local.Length(); return new(d - radius, d + radius); }
    }
    private readonly List<MeshRenderer> _blobCasters = new();
    private readonly RaycastHit[] _below = new RaycastHit[8];
    private readonly ShadowView _shadowView = new();
    private readonly ShadowMap _shadowMap = new();
    private readonly StaticShadowLayer _layer = new();
    private bool _prepared, _shadowsOn;
    private readonly List<Light> _points = new();
    private readonly List<IDrawGizmos> _gizmoDrawers = new();
    private readonly HashSet<string> _reported = new();
    private readonly DebugShapes _shapes = new();
    private readonly ParticlePass _particles = new();
    private int _frames;
    private readonly Matrix4x4[] _palette = new Matrix4x4[Shaders.MaxBones];
    private readonly bool _compare;
    private bool _direct;
    private Matrix4x4 _view, _projection;

    private Vector3 _sortOrigin;
    private readonly Comparison<Light> _byDistance;

    public bool DebugView { get; set; }

    /// <summary>Most point lights a surface adds up (a software renderer, which shades every pixel on the CPU, takes fewer).</summary>
    public int PointLightLimit { get; init; } = Shaders.MaxPointLights;

    /// <summary>The shadow quality the next frame is drawn with.</summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.High;

    /// <summary>Whether the last frame was shadowed from the shadow map (false: off, no sun, or no map to be had).</summary>
    public bool ShadowMapped => _shadowsOn;

    /// <summary>The sun's view of the last frame (meaningful while <see cref="ShadowMapped"/>).</summary>
    public ShadowView SunView => _shadowView;

    /// <summary>The map's size for a quality (0: no map).</summary>
    public static int MapResolution(ShadowQuality q) => q switch { ShadowQuality.Low => 1024, ShadowQuality.High => 2048, _ => 0 };

    /// <summary>The GPU copies of meshes and textures (the UI draws its sprites from the same cache).</summary>
    public GpuCache Gpu => _gpu;
    public int DrawnLastFrame { get; private set; }
    /// <summary>Particles drawn last frame.</summary>
    public int ParticlesLastFrame => _particles.DrawnLastFrame;
    public int CulledLastFrame { get; private set; }

    public SceneRenderer()
    {
        _compare = DepthCompare.Available;
        _base = LitProgram.Compile(null, _compare);
        if (_compare && !_base.Valid)
        {
            _compare = false;
            _base = LitProgram.Compile(null, false);
        }
        if (!_base.Valid) Log.Warning("The lighting shader did not compile; drawing with raylib's default shader.");
        _material = LoadMaterialDefault();
        _white = _material.Maps[0].Texture;
        if (_base.Valid) _material.Shader = _base.Shader;
        _disc = MakeDisc();
        _byDistance = (a, b) => Vector3.DistanceSquared(a.Transform.Position, _sortOrigin).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _sortOrigin));
    }

    private static Engine.Mesh MakeDisc()
    {
        var b = new MeshBuilder();
        const int seg = 28;
        int centre = b.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero, new Color32(255, 255, 255, 255));
        int inner = b.VertexCount;
        for (int i = 0; i < seg; i++) { float a = i * MathF.Tau / seg; b.AddVertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.55f, Vector3.UnitY, Vector2.Zero, new Color32(255, 255, 255, 190)); }
        int outer = b.VertexCount;
        for (int i = 0; i < seg; i++) { float a = i * MathF.Tau / seg; b.AddVertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), Vector3.UnitY, Vector2.Zero, new Color32(255, 255, 255, 0)); }
        for (int i = 0; i < seg; i++)
        {
            int j = (i + 1) % seg;
            b.AddTriangle(centre, inner + i, inner + j);
            b.AddTriangle(inner + i, outer + i, outer + j);
            b.AddTriangle(inner + i, outer + j, inner + j);
        }
        return b.ToMesh("BlobShadow");
    }

    /// <summary>The raylib camera for an engine camera (mirrored into raylib's axes).</summary>
    public static R.Camera3D ToRaylib(Engine.Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        return new R.Camera3D(Mirror.P(pos), Mirror.P(pos + t.Forward), Mirror.P(t.Up), cam.FieldOfView, R.CameraProjection.Perspective);
    }

    /// <summary>
    /// Sorts this frame's renderers into the view's lists and, with shadows on, draws the shadow
    /// map. Called before the 3D view's render target is bound: the map has a framebuffer of its own.
    /// </summary>
    public void Prepare(int width, int height) => Collect(width, height, mapAllowed: true);

    private void Collect(int width, int height, bool mapAllowed)
    {
        _prepared = true;
        _shadowsOn = false;
        _transparent.Clear();
        _opaque.Clear();
        _blobCasters.Clear();
        DrawnLastFrame = CulledLastFrame = _drawnCut = 0;
        var cam = Engine.Camera.Main;
        if (cam is null) return;
        var camPos = cam.Transform.Position;
        var invRot = Quaternion.Inverse(cam.Transform.Rotation);
        float aspect = width / (float)Math.Max(1, height);
        float ty = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float tx = ty * aspect;
        _cull = new Frustum(camPos, invRot, tx, ty, cam.NearClip, cam.FarClip);
        _sortOrigin = camPos;
        var sun = Light.Sun;
        int resolution = MapResolution(Shadows);
        bool shadows = mapAllowed && resolution > 0 && sun is { Intensity: > 0f } && _base.Valid && _shadowMap.Ensure(resolution, _compare);
        if (shadows) _layer.BeginFrame();
        else _layer.Invalidate();
        if (shadows) _shadowView.Begin(camPos, cam.Transform.Rotation, cam.FieldOfView, aspect, cam.NearClip, cam.FarClip, Lighting.Current().SunDir, resolution);
        var all = Renderer.AllEnabled;
        // The lowest point of any surface in view within the shadows' reach: no shadow is seen below it.
        float floor = float.PositiveInfinity;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer mr || mr.Mesh is null || !mr.IsActiveAndEnabled) continue;
            var b = mr.Bounds;
            var mat = mr.SharedMaterial;
            if (shadows && ShadowView.CastsShadow(mr)) _layer.Observe(mr, _shadowView.Consider(mr, b));
            if (mr.BlobShadow) _blobCasters.Add(mr);
            var local = _cull.Local(b.Center);
            float radius = b.Extents.Length();
            if (!_cull.Sees(local, radius)) { CulledLastFrame++; continue; }
            if (local.Z - radius < ShadowView.Distance) floor = MathF.Min(floor, b.Min.Y);
            if (mat is not null && mat.IsTransparent) { _transparent.Add((mr, local.Z, Span.Of(local, radius))); continue; }
            AddOpaque(mr, local);
        }
        if (!shadows) return;
        _shadowView.KeepShadowsInView(floor);
        _shadowMap.Render(_shadowView, _gpu, _layer, camPos);
        _shadowsOn = true;
    }

    public void Draw(int width, int height)
    {
        _frames++;
        if (_frames % 600 == 0) _gpu.Sweep();
        // Drawn without a Prepare (inside someone else's render target): no shadow map this frame.
        if (!_prepared) Collect(width, height, mapAllowed: false);
        _prepared = false;
        var cam = Engine.Camera.Main;
        if (cam is null)
        {
            ClearBackground(new R.Color(22, 24, 30, 255));
            return;
        }
        // Clears depth as well as colour: the sky is drawn over the colour, but a depth buffer
        // left from the last frame would make anything that moved fight its old self. A sky left
        // to the stretch goes where the view's alpha says nothing covers the pixel.
        bool leave = LeaveSky && cam.ClearFlags == CameraClearFlags.Skybox;
        ClearBackground(leave ? new R.Color(0, 0, 0, 0) : ToRl(cam.ClearColor));
        if (leave)
        {
            SkyColours(cam, width, height, _skyBands);
            CoverBlend.Alpha();
        }
        _skyLeft = leave;
        _particles.KeepCover = leave;

        var lighting = Lighting.Current();
        KeepFrameTerms(lighting, cam);
        R.Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        BeginMode3D(ToRaylib(cam));
        _particles.Prepare(cam, lighting);
        // Near to far, so hidden surfaces fail the depth test before they are shaded, but each
        // program kept on while it has a draw nearly as near.
        for (int i = 0; i < _opaque.Count; i++)
        {
            var o = _opaque[i];
            o.Variant = VariantFor(o.Renderer.SharedMaterial, Posed(o.Renderer), o.Reach);
            _opaque[i] = o;
        }
        _opaqueOrder.Sort(_opaque);
        DrawnLastFrame = _drawnCut;
        BeginSurfaces();
        // Opaque surfaces replace what is behind them; blending would only cost a read per pixel.
        R.Rlgl.DisableColorBlend();
        DrawCounts.BeginPixels();
        SetCovering(true);
        foreach (var o in _opaque) DrawRenderer(o.Renderer, o.Renderer.SharedMaterial, o.Depth, o.Reach, o.Part, o.Variant);
        SetCovering(false);
        DrawCounts.EndPixels();
        R.Rlgl.EnableColorBlend();
        PassTimes.Mark(PassTimes.Pass.Opaque);
        if (cam.ClearFlags == CameraClearFlags.Skybox && !leave)
        {
            EndSurfaces();
            DrawSky(cam, width, height);
            BeginSurfaces();
            PassTimes.Mark(PassTimes.Pass.Sky);
        }
        if (!_shadowsOn) DrawBlobShadows();
        if (_transparent.Count > 0 || _particles.PendingFartherThan(float.NegativeInfinity))
        {
            _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
            R.Rlgl.DisableDepthMask();
            foreach (var (r, dist, reach) in _transparent)
            {
                if (_particles.PendingFartherThan(dist)) { _particles.DrawFartherThan(dist); ResumeSurfaces(); }
                DrawRenderer(r, r.SharedMaterial, dist, reach);
            }
            _particles.DrawRest();
            ResumeSurfaces();
            R.Rlgl.EnableDepthMask();
        }
        EndSurfaces();
        PassTimes.Mark(PassTimes.Pass.Transparent);
        if (DebugView) DrawDebug();
        EndMode3D();
        if (leave) R.Rlgl.SetBlendMode(R.BlendMode.Alpha);
        Gizmos.Clear();
    }

    /// <summary>Whether the next <see cref="Draw"/> leaves a skybox camera's sky to the stretch, which lays it where the view's alpha leaves room.</summary>
    public bool LeaveSky { get; set; }

    /// <summary>The sky's colours at the edges of its bands, top to bottom, where the last frame left the sky to the stretch; else empty.</summary>
    public ReadOnlySpan<R.Color> SkyLeft => _skyLeft ? _skyBands : default;

    private const int SkyBands = 32;
    private readonly R.Color[] _skyBands = new R.Color[SkyBands + 1];
    private bool _skyLeft;

    /// <summary>The sky gradient's colour at the edges of <c>into.Length - 1</c> even bands down the view, each by the view elevation of the edge's middle.</summary>
    private static void SkyColours(Engine.Camera cam, int width, int height, Span<R.Color> into)
    {
        int bands = into.Length - 1;
        for (int i = 0; i <= bands; i++)
            into[i] = ToRl(Lighting.SkyAt(cam.ScreenPointToRay(new Vector2(width * 0.5f, height * i / (float)bands)).Direction.Y));
    }

    /// <summary>
    /// Surfaces are drawn with the lighting shader bound once for all of them: raylib's DrawMesh
    /// switches programs around every call, which a software renderer pays for on each draw.
    /// </summary>
    private void BeginSurfaces()
    {
        _direct = _base.Valid;
        if (!_direct) return;
        R.Rlgl.DrawRenderBatchActive();
        _view = R.Rlgl.GetMatrixModelview();
        _projection = R.Rlgl.GetMatrixProjection();
        if (_shadowsOn)
        {
            R.Rlgl.ActiveTextureSlot(1);
            R.Rlgl.EnableTexture(_shadowMap.Texture);
        }
        R.Rlgl.ActiveTextureSlot(0);
        _current = null;
        _boundTexture = NoTexture;
    }

    /// <summary>Binds the surfaces' program again after another pass (particles) drew with its own.</summary>
    private void ResumeSurfaces()
    {
        if (!_direct || _current is null) return;
        R.Rlgl.EnableShader(_current.Shader.Id);
        _boundTexture = NoTexture;
        if (DrawCounts.Enabled) DrawCounts.ProgramSwitch(DrawCounts.Pass.View);
    }

    /// <summary>Draws with <paramref name="program"/> from now on, sending it this frame's terms if it has not had them.</summary>
    private void Use(LitProgram program)
    {
        if (program == _current) return;
        _current = program;
        R.Rlgl.EnableShader(program.Shader.Id);
        if (DrawCounts.Enabled) DrawCounts.ProgramSwitch(DrawCounts.Pass.View);
        SendCovering(program);
        GiveFrameTerms(program);
    }

    /// <summary>Sends this frame's terms to <paramref name="program"/> (binding it) if it has not had them.</summary>
    private void GiveFrameTerms(LitProgram program)
    {
        if (program.Frame == _frames) return;
        program.Frame = _frames;
        SendFrameTerms(program);
        _fragmentChanged = true;
    }

    /// <summary>1 while the opaque pass draws: its surfaces cover their pixels whatever their alpha.</summary>
    private float _covering;

    private void SetCovering(bool on)
    {
        _covering = on ? 1f : 0f;
        if (_direct && _current is { } p) SendCovering(p);
    }

    private void SendCovering(LitProgram p)
    {
        if (p.CoveringSent == _covering) return;
        p.CoveringSent = _covering;
        _fragmentChanged = true;
        float v = _covering;
        R.Rlgl.SetUniform(p.Covering, &v, (int)R.ShaderUniformDataType.Float, 1);
    }

    /// <summary>The program for a variant, compiled on first use; the catch-all one where it does not compile (said once).</summary>
    private LitProgram ProgramFor(LitVariant v)
    {
        if (_variants.TryGetValue(v, out var p)) return p;
        var made = LitProgram.Compile(v, _compare);
        if (!made.Valid)
        {
            ReportOnce($"A lighting shader variant ({v}) did not compile; those surfaces are drawn with the general one.");
            made.Dispose();
            made = _base;
        }
        _variants[v] = made;
        // Compiling left the new program bound.
        if (_current is not null) R.Rlgl.EnableShader(_current.Shader.Id);
        return made;
    }

    private List<LitVariant>? _toWarm;
    private int _warmShadows = -1, _warmFrames, _warmMade;
    private double _warmMs;
    private R.RenderTexture2D _warmTarget;
    private Engine.Mesh? _warmPlain, _warmSkinned;

    private static int FrameShadows(ShadowQuality q) => q switch { ShadowQuality.High => 2, ShadowQuality.Low => 1, _ => 0 };

    /// <summary>
    /// Makes the lighting variants of the current shadow quality that are not made yet, as many as
    /// fit in <paramref name="budgetMs"/>, each with one small draw off screen as an opaque and as a
    /// blended surface: a software renderer builds a program's machine code for each such state on
    /// its first draw, a hitch of several milliseconds that would otherwise fall on a frame of play.
    /// Meant for frames that draw no 3D view (the startup and loading screens); true once all are made.
    /// </summary>
    public bool WarmUp(double budgetMs)
    {
        if (!_base.Valid) return true;
        int mode = FrameShadows(Shadows);
        if (_toWarm is null || _warmShadows != mode)
        {
            _warmShadows = mode;
            _warmFrames = _warmMade = 0;
            _warmMs = 0;
            _toWarm = LitVariant.All(mode).Where(v => !_variants.ContainsKey(v)).ToList();
        }
        if (_toWarm.Count == 0) return true;
        _warmFrames++;
        if (mode > 0 && !_shadowMap.Ensure(MapResolution(Shadows), _compare)) _toWarm.RemoveAll(v => v.Shadows > 0);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        R.Rlgl.DrawRenderBatchActive();
        if (!IsRenderTextureValid(_warmTarget)) _warmTarget = LoadRenderTexture(8, 8);
        _warmPlain ??= WarmMesh(false);
        _warmSkinned ??= WarmMesh(true);
        BeginTextureMode(_warmTarget);
        R.Rlgl.EnableDepthTest();
        try
        {
            while (_toWarm.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs)
            {
                var v = _toWarm[^1];
                _toWarm.RemoveAt(_toWarm.Count - 1);
                var p = ProgramFor(v);
                if (p == _base) continue;
                _warmMade++;
                var part = _gpu.Get(v.Skinned ? _warmSkinned : _warmPlain).Meshes;
                if (part.Length == 0) continue;
                // The opaque pass draws unblended; the transparent one blended (as the stretched
                // view blends, keeping its coverage), leaving depth as it is.
                R.Rlgl.DisableColorBlend();
                WarmDraw(p, v, part[0]);
                R.Rlgl.EnableColorBlend();
                CoverBlend.Alpha();
                R.Rlgl.DisableDepthMask();
                WarmDraw(p, v, part[0]);
                R.Rlgl.EnableDepthMask();
                R.Rlgl.SetBlendMode(R.BlendMode.Alpha);
            }
        }
        finally
        {
            R.Rlgl.DisableDepthTest();
            EndTextureMode();
        }
        _warmMs += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (_toWarm.Count > 0) return false;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Lighting shader variants made ahead of their first use: {_warmMade} of {LitVariant.All(mode).Count} for shadows {ShadowSettings.NameOf(Shadows)}, in {_warmMs:F0} ms over {_warmFrames} frames."));
        return true;
    }

    /// <summary>One triangle with <paramref name="p"/>, its samplers bound as the view binds them.</summary>
    private void WarmDraw(LitProgram p, LitVariant v, R.Mesh mesh)
    {
        if (!R.Rlgl.EnableVertexArray(mesh.VaoId)) return;
        R.Rlgl.EnableShader(p.Shader.Id);
        if (v.Shadows > 0)
        {
            R.Rlgl.ActiveTextureSlot(1);
            R.Rlgl.EnableTexture(_shadowMap.Texture);
            R.Rlgl.ActiveTextureSlot(0);
        }
        R.Rlgl.EnableTexture(_white.Id);
        R.Rlgl.SetUniformMatrix(p.Mvp, Matrix4x4.Identity);
        R.Rlgl.SetUniformMatrix(p.MatModel, Matrix4x4.Identity);
        R.Rlgl.SetUniformMatrix(p.MatNormal, Matrix4x4.Identity);
        R.Rlgl.DrawVertexArrayElements(0, 3, null);
        R.Rlgl.DisableVertexArray();
        if (v.Shadows > 0)
        {
            R.Rlgl.ActiveTextureSlot(1);
            R.Rlgl.DisableTexture();
            R.Rlgl.ActiveTextureSlot(0);
        }
        R.Rlgl.DisableTexture();
        R.Rlgl.DisableShader();
    }

    /// <summary>One triangle laid out as the game's meshes are (colours, and bone ids for a skinned one).</summary>
    private static Engine.Mesh WarmMesh(bool skinned)
    {
        var b = new MeshBuilder();
        if (skinned) b.Bone = 0;
        b.AddVertex(new Vector3(-1f, -1f, 0f), Vector3.UnitZ, Vector2.Zero, new Color32(255, 255, 255, 255));
        b.AddVertex(new Vector3(1f, -1f, 0f), Vector3.UnitZ, Vector2.UnitX, new Color32(255, 255, 255, 255));
        b.AddVertex(new Vector3(0f, 1f, 0f), Vector3.UnitZ, Vector2.UnitY, new Color32(255, 255, 255, 255));
        b.AddTriangle(0, 1, 2);
        return b.ToMesh(skinned ? "Warm Skinned" : "Warm");
    }

    /// <summary>Binds the variant for a surface seen at <paramref name="reach"/> from the camera.</summary>
    private void UseFor(Engine.Material? mat, bool skinned, Span reach)
    {
        if (_direct) Use(ProgramFor(VariantFor(mat, skinned, reach)));
    }

    /// <summary>Whether a renderer is drawn posed by its bones (a skin that cannot be posed is drawn as made, and casts and is hit so).</summary>
    internal static bool Posed(MeshRenderer mr) => mr is SkinnedMeshRenderer { IsSkinned: true } skin && skin.IsSkinValid(out _);

    /// <summary>The variant a surface seen at <paramref name="reach"/> is drawn with this frame (after <see cref="KeepFrameTerms"/>).</summary>
    private LitVariant VariantFor(Engine.Material? mat, bool skinned, Span reach) =>
        LitVariant.For(skinned, mat is { Unlit: true }, mat?.MainTexture is not null, _shadowMode, reach.Near, reach.Far, ShadowView.Distance, _terms.FogRange.X);


    private void EndSurfaces()
    {
        if (!_direct) return;
        R.Rlgl.DisableVertexArray();
        if (_shadowsOn)
        {
            R.Rlgl.ActiveTextureSlot(1);
            R.Rlgl.DisableTexture();
            R.Rlgl.ActiveTextureSlot(0);
        }
        R.Rlgl.DisableTexture();
        R.Rlgl.DisableShader();
        _direct = false;
    }

    /// <summary>One GPU mesh with the current material (<see cref="_material"/>'s colour and texture) at a raylib model matrix.</summary>
    private void DrawPart(R.Mesh mesh, Matrix4x4 model)
    {
        if (!_direct || !R.Rlgl.EnableVertexArray(mesh.VaoId))
        {
            // raylib draws it with the catch-all program, which may not have been used this frame.
            if (_direct) GiveFrameTerms(_base);
            DrawMesh(mesh, _material, model);
            if (_direct && _current is not null) R.Rlgl.EnableShader(_current.Shader.Id);
            // raylib set the catch-all program's colour and bound its own texture.
            _base.Colour = null;
            _boundTexture = NoTexture;
            return;
        }
        var p = _current!;
        var c = _material.Maps[0].Color;
        var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        if (p.Colour != colour)
        {
            R.Rlgl.SetUniform(p.ColDiffuse, &colour, (int)R.ShaderUniformDataType.Vec4, 1);
            p.Colour = colour;
        }
        // Only a textured surface samples slot 0, so the others leave it as it is: changing the
        // binding would have the pixel stage prepared anew. Bound again for each textured
        // renderer, as one uploaded on first use in between leaves the slot unbound.
        if (_textured)
        {
            uint tex = _material.Maps[0].Texture.Id;
            R.Rlgl.EnableTexture(tex);
            if (tex != _boundTexture) _fragmentChanged = true;
            _boundTexture = tex;
        }
        R.Rlgl.SetUniformMatrix(p.MatModel, model);
        R.Rlgl.SetUniformMatrix(p.MatNormal, R.Raymath.MatrixTranspose(R.Raymath.MatrixInvert(model)));
        R.Rlgl.SetUniformMatrix(p.Mvp, R.Raymath.MatrixMultiply(R.Raymath.MatrixMultiply(model, _view), _projection));
        R.Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        if (DrawCounts.Enabled)
        {
            DrawCounts.Draw(DrawCounts.Pass.View, _drawing, mesh.TriangleCount);
            if (_fragmentChanged) DrawCounts.FragmentChange(DrawCounts.Pass.View);
        }
        _fragmentChanged = false;
    }

    private const uint NoTexture = uint.MaxValue;
    /// <summary>The texture last bound to slot 0 by a draw (<see cref="NoTexture"/>: not known), and whether the current material samples one.</summary>
    private uint _boundTexture = NoTexture;
    private bool _textured;
    /// <summary>Whether fragment-stage state changed since the last draw (for <see cref="DrawCounts"/>).</summary>
    private bool _fragmentChanged;

    /// <summary>
    /// Fills <paramref name="into"/> with the lit point lights whose reach is in view, nearest the
    /// camera first (by <paramref name="byDistance"/>); returns how many the shader takes of them.
    /// </summary>
    internal static int PickPointLights(IReadOnlyList<Light> lights, Frustum view, int limit, List<Light> into, Comparison<Light> byDistance)
    {
        into.Clear();
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Type == LightType.Directional || light.Intensity <= 0f) continue;
            if (!view.Sees(view.Local(light.Transform.Position), MathF.Max(0f, light.Range))) continue;
            into.Add(light);
        }
        into.Sort(byDistance);
        return Math.Min(into.Count, Math.Clamp(limit, 0, Shaders.MaxPointLights));
    }

    /// <summary>The main camera's view volume this frame, for culling by bounding spheres.</summary>
    internal readonly record struct Frustum(Vector3 Eye, Quaternion InvRot, float Tx, float Ty, float Near, float Far)
    {
        /// <summary>A world point in the camera's axes (Z: depth in front of it).</summary>
        public Vector3 Local(Vector3 world) => Vector3.Transform(world - Eye, InvRot);

        public bool Sees(Vector3 local, float r)
        {
            if (local.Z + r < Near || local.Z - r > Far) return false;
            if (MathF.Abs(local.X) - r * MathF.Sqrt(1f + Tx * Tx) > local.Z * Tx) return false;
            if (MathF.Abs(local.Y) - r * MathF.Sqrt(1f + Ty * Ty) > local.Z * Ty) return false;
            return true;
        }
    }

    private Frustum _cull;

    /// <summary>Metres from the camera to a cell's nearest point from which the cell is drawn without its small pieces.</summary>
    public const float FarCellFrom = 80f;
    /// <summary>The mesh being drawn, for <see cref="DrawCounts"/>.</summary>
    private string _drawing = "";
    private int _drawnCut;

    /// <summary>
    /// Queues an opaque renderer; a large one cut into cells is queued cell by cell (those in
    /// view), each at its own depth, so near cells of the city are drawn before far ones and
    /// hide them before they are shaded.
    /// </summary>
    private void AddOpaque(MeshRenderer mr, Vector3 at)
    {
        float depth = at.Z;
        var boxes = _gpu.Get(mr.MeshAt(depth)!).Boxes;
        if (boxes is null)
        {
            _opaque.Add(new OpaqueDraw { Renderer = mr, Dist = depth, Depth = depth, Part = -1, Reach = Span.Of(at, mr.Bounds.Extents.Length()), Order = mr.DrawOrder });
            return;
        }
        var world = mr.Transform.LocalToWorld;
        bool any = false;
        for (int i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i].Transformed(world);
            var local = _cull.Local(b.Center);
            if (!_cull.Sees(local, b.Extents.Length())) continue;
            _opaque.Add(new OpaqueDraw { Renderer = mr, Dist = local.Z, Depth = depth, Part = i, Reach = Span.Of(local, b.Extents.Length()), Order = mr.DrawOrder });
            any = true;
        }
        if (any) _drawnCut++;
    }

    /// <summary>
    /// Draws a renderer seen <paramref name="depth"/> metres in front of the camera (farther, its
    /// distant mesh if it has one): one cell of it when <paramref name="part"/> names one, else
    /// every cell in view.
    /// </summary>
    private void DrawRenderer(MeshRenderer mr, Engine.Material? mat, float depth, Span reach, int part = -1, LitVariant? variant = null)
    {
        var mesh = mr.MeshAt(depth)!;
        var gpu = _gpu.Get(mesh);
        var (parts, boxes) = gpu;
        _drawing = mesh.Name;
        if (parts.Length == 0) return;
        try
        {
            var skin = mr as SkinnedMeshRenderer;
            // The opaque pass worked its variant out when it sorted the draws.
            if (variant is { } v) { if (_direct) Use(ProgramFor(v)); }
            else UseFor(mat, Posed(mr), reach);
            ApplyMaterial(mat);
            SetSkin(skin);
            var world = mr.Transform.LocalToWorld;
            var model = Mirror.Model(world);
            // A cell: counted once for its renderer, where it was queued.
            if (part >= 0)
            {
                if (part >= parts.Length) return;
                // Deep in the fog a cell's small pieces are a pixel or two; lamps and signs, which glow, stay.
                var cell = reach.Near >= FarCellFrom && gpu.Far is { } far && mat is not { Unlit: true } ? far[part] : parts[part];
                if (cell.TriangleCount > 0) DrawPart(cell, model);
                return;
            }
            for (int i = 0; i < parts.Length; i++)
            {
                if (boxes is not null)
                {
                    var b = boxes[i].Transformed(world);
                    if (!_cull.Sees(_cull.Local(b.Center), b.Extents.Length())) continue;
                }
                DrawPart(parts[i], model);
            }
            DrawnLastFrame++;
        }
        catch (Exception e) { ReportOnce($"Drawing '{mr.Name}' failed: {e.Message}"); }
    }

    /// <summary>
    /// Hands a skinned renderer's bone palette to the shader (or turns skinning off for a plain
    /// mesh). A skin that cannot be posed is drawn as it was made, and said once.
    /// </summary>
    private void SetSkin(SkinnedMeshRenderer? skin)
    {
        if (!_direct || _current is not { } p) return;
        bool on = false;
        if (skin is { IsSkinned: true })
        {
            if (skin.IsSkinValid(out var problem))
            {
                int n = Palette(skin, _palette);
                fixed (Matrix4x4* m = _palette) R.Rlgl.SetUniformMatrices(p.Bones, m, n);
                on = true;
            }
            else ReportOnce($"'{skin.Name}' is drawn unposed: {problem}.");
        }
        // Only the catch-all program reads the flag; a variant is skinned or not by make.
        if (p != _base || on == p.SkinnedFlag) return;
        float flag = on ? 1f : 0f;
        R.Rlgl.SetUniform(p.Skinned, &flag, (int)R.ShaderUniformDataType.Float, 1);
        p.SkinnedFlag = on;
    }

    /// <summary>A valid skin's bone matrices as the shaders take them; returns how many.</summary>
    internal static int Palette(SkinnedMeshRenderer skin, Matrix4x4[] palette)
    {
        int n = skin.GetSkinMatrices(palette);
        // The shaders multiply column vectors; the engine's matrices act on rows.
        for (int i = 0; i < n; i++) palette[i] = Matrix4x4.Transpose(palette[i]);
        return n;
    }

    private void ApplyMaterial(Engine.Material? mat)
    {
        var color = mat?.Color ?? Engine.Color.White;
        _material.Maps[0].Color = ToRl(color);
        _material.Maps[0].Texture = mat?.MainTexture is { } tex ? _gpu.Get(tex) : _white;
        _textured = mat?.MainTexture is not null;
        var look = new SurfaceUniforms(
            mat is null ? Vector3.Zero : Lighting.Rgb(mat.Emission),
            mat is { Unlit: true } ? 1f : 0f,
            mat?.Smoothness ?? 0.2f,
            mat?.TextureScale ?? Vector2.One,
            mat?.TextureOffset ?? Vector2.Zero,
            mat?.MainTexture is null ? 0f : 1f);
        if (_direct && _current is not null && _current.SetSurface(look)) _fragmentChanged = true;
    }

    private Lighting _terms;
    private Vector3 _eye;
    private int _pointCount, _shadowMode;
    private Matrix4x4 _lightVp;
    private float _shadowOffset;
    private Vector4 _shadowParams;
    private readonly Vector3[] _pointPos = new Vector3[Shaders.MaxPointLights], _pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _pointRange = new float[Shaders.MaxPointLights];

    /// <summary>Works out the frame's lighting terms, sent to each program as it is first used in the frame.</summary>
    private void KeepFrameTerms(Lighting l, Engine.Camera cam)
    {
        _terms = l;
        _eye = Mirror.P(cam.Transform.Position);
        _shadowMode = !_shadowsOn ? 0 : Shadows == ShadowQuality.High ? 2 : 1;
        _shadowOffset = 0f;
        if (_shadowMode > 0)
        {
            var v = _shadowView;
            // The shader works in mirrored (raylib) world space: un-mirror, then the sun's box.
            _lightVp = Matrix4x4.Transpose(Mirror.S * v.ViewProjection);
            _shadowOffset = v.TexelSize * 1.5f;
            var fade = v.FadeRange;
            // Half a texel of depth bias, in the map's 0..1 depth.
            _shadowParams = new Vector4(1f / _shadowMap.Resolution, 0.5f * v.TexelSize / v.DepthRange, fade.X, fade.Y);
        }
        int n = _pointCount = PickPointLights(Light.AllEnabled, _cull, PointLightLimit, _points, _byDistance);
        Array.Clear(_pointPos);
        Array.Clear(_pointColor);
        Array.Clear(_pointRange);
        for (int i = 0; i < n; i++)
        {
            _pointPos[i] = Mirror.P(_points[i].Transform.Position);
            _pointColor[i] = Lighting.Rgb(_points[i].Color) * _points[i].Intensity;
            _pointRange[i] = _points[i].Range;
        }
    }

    private void SendFrameTerms(LitProgram p)
    {
        var s = p.Shader;
        var l = _terms;
        SetShaderValue(s, p.SunDir, Mirror.P(l.SunDir), R.ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.SunColor, l.SunColor, R.ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.AmbSky, l.AmbientSky, R.ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.AmbGround, l.AmbientGround, R.ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.ViewPos, _eye, R.ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.FogColor, l.FogColor, R.ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.FogRange, l.FogRange, R.ShaderUniformDataType.Vec2);
        SetShaderValue(s, p.ShadowMode, _shadowMode, R.ShaderUniformDataType.Int);
        SetShaderValue(s, p.ShadowOffset, _shadowOffset, R.ShaderUniformDataType.Float);
        if (_shadowMode > 0)
        {
            SetShaderValueMatrix(s, p.LightVp, _lightVp);
            SetShaderValue(s, p.ShadowParams, _shadowParams, R.ShaderUniformDataType.Vec4);
        }
        SetShaderValue(s, p.PointCount, _pointCount, R.ShaderUniformDataType.Int);
        fixed (Vector3* pos = _pointPos) SetShaderValueV(s, p.PointPos, pos, R.ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        fixed (Vector3* col = _pointColor) SetShaderValueV(s, p.PointColor, col, R.ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        fixed (float* r = _pointRange) SetShaderValueV(s, p.PointRange, r, R.ShaderUniformDataType.Float, Shaders.MaxPointLights);
    }

    /// <summary>
    /// Horizontal bands of the sky gradient, coloured by each band's view elevation, on quads just
    /// inside the far plane. Drawn after the opaque surfaces, so the depth test skips every pixel
    /// they already cover instead of filling the whole screen first.
    /// </summary>
    private void DrawSky(Engine.Camera cam, int width, int height)
    {
        float depth = cam.FarClip * 0.995f;
        Vector3 At(float px, float py) => Mirror.P(cam.ScreenToWorldPoint(new Vector3(px, py, depth)));
        SkyColours(cam, width, height, _skyBands);
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableDepthMask();
        R.Rlgl.DisableBackfaceCulling();
        R.Rlgl.Begin(R.DrawMode.Quads);
        for (int i = 0; i < SkyBands; i++)
        {
            // A pixel past the edges, so no seam shows at the window border.
            float y0 = i == 0 ? -2f : height * i / (float)SkyBands, y1 = i == SkyBands - 1 ? height + 2f : height * (i + 1) / (float)SkyBands;
            var (top, bottom) = (_skyBands[i], _skyBands[i + 1]);
            R.Rlgl.Color4ub(top.R, top.G, top.B, 255);
            Vertex(At(-2f, y0));
            R.Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
            Vertex(At(-2f, y1));
            Vertex(At(width + 2f, y1));
            R.Rlgl.Color4ub(top.R, top.G, top.B, 255);
            Vertex(At(width + 2f, y0));
        }
        R.Rlgl.End();
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableBackfaceCulling();
        R.Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p) => R.Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>
    /// With shadows off: a soft disc on whatever lies under each body that asks for one (the
    /// ground, a roof, a car), turned to that surface, larger and fainter the higher the body is.
    /// </summary>
    private void DrawBlobShadows()
    {
        if (_blobCasters.Count == 0) return;
        R.Rlgl.DisableDepthMask();
        UseFor(Unlit, false, default);
        ApplyMaterial(Unlit);
        SetSkin(null);
        var parts = _gpu.Get(_disc).Meshes;
        foreach (var caster in _blobCasters)
        {
            var b = caster.Bounds;
            if (!SurfaceBelow(caster, b, out var point, out var normal)) continue;
            float radius = caster.BlobShadowRadius > 0f ? caster.BlobShadowRadius : MathF.Max(b.Extents.X, b.Extents.Z) * 1.15f;
            float h = MathF.Max(0f, b.Min.Y - point.Y);
            float fade = Math.Clamp(1f - h / BlobFadeHeight, 0f, 1f);
            if (fade <= 0f) continue;
            _material.Maps[0].Color = new R.Color(0, 0, 0, (int)(120 * fade));
            float size = radius * (1f + h * 0.08f);
            var m = BlobPose(point, normal, size);
            foreach (var p in parts) DrawPart(p, Mirror.Model(m));
        }
        R.Rlgl.EnableDepthMask();
    }

    /// <summary>How blob shadows are drawn: their colour alone.</summary>
    private static readonly Engine.Material Unlit = new("Blob Shadow", Engine.Color.White) { Unlit = true };

    /// <summary>A blob is gone once its body is this high above the surface.</summary>
    private const float BlobFadeHeight = 8f;

    /// <summary>The disc's pose: flat on the surface at <paramref name="point"/>, lifted off it a little against depth fighting.</summary>
    internal static Matrix4x4 BlobPose(Vector3 point, Vector3 normal, float size)
    {
        var n = Mathf.NormalizedOrZero(normal);
        if (n == Vector3.Zero) n = Vector3.UnitY;
        var axis = Vector3.Cross(Vector3.UnitY, n);
        float s = axis.Length();
        var turn = s < 1e-5f
            ? (n.Y > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, n.Y));
        return Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(point + n * 0.03f);
    }

    /// <summary>The first surface straight below the body's middle that is not the body itself.</summary>
    private bool SurfaceBelow(MeshRenderer caster, Bounds b, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        var body = BodyOf(caster.Transform);
        int n = Physics.RaycastNonAlloc(b.Center, -Vector3.UnitY, _below, b.Extents.Y + BlobFadeHeight, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var hit = _below[i];
            _below[i] = default;
            if (hit.Collider is not { } c || c.Transform.IsChildOf(body)) continue;
            point = hit.Point;
            normal = hit.Normal;
            for (int j = i + 1; j < n; j++) _below[j] = default;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The object whose colliders are the body's own: the nearest one up the hierarchy with a
    /// collider or rigid body (a rider's, not the car it is seated on), else the root.
    /// </summary>
    internal static Transform BodyOf(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at.GetComponent<Rigidbody>() is not null || at.GetComponent<Collider>() is { IsTrigger: false }) return at;
        return t.Root;
    }

    private void DrawDebug()
    {
        EngineObject.FindObjectsOfType(_gizmoDrawers);
        foreach (var d in _gizmoDrawers)
        {
            try { d.OnDrawGizmos(); }
            catch (Exception e) { ReportOnce($"Debug drawing of {d.GetType().Name} failed: {e.Message}"); }
        }
        try { _shapes.Record(); }
        catch (Exception e) { ReportOnce($"Debug drawing of colliders and paths failed: {e.Message}"); }
        foreach (var l in Light.AllEnabled)
        {
            Gizmos.Color = Engine.Color.Yellow;
            if (l.Type == LightType.Directional) Gizmos.DrawRay(l.Transform.Position, l.Direction * 3f);
            else Gizmos.DrawWireSphere(l.Transform.Position, l.Range);
        }
        // On top of everything: a collider inside its own body is what the view is for.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableDepthTest();
        foreach (var (a, b, color) in Gizmos.Segments) DrawLine3D(Mirror.P(a), Mirror.P(b), ToRl(color));
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableDepthTest();
        Gizmos.Clear();
    }

    private void ReportOnce(string message)
    {
        if (_reported.Add(message)) Log.Warning(message);
    }

    public static R.Color ToRl(Engine.Color c)
    {
        Color32 b = c;
        return new R.Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        _gpu.Clear();
        _shadowMap.Dispose();
        _particles.Dispose();
        foreach (var p in _variants.Values)
            if (p != _base) p.Dispose();
        _variants.Clear();
        _base.Dispose();
        if (IsRenderTextureValid(_warmTarget)) UnloadRenderTexture(_warmTarget);
    }
}
