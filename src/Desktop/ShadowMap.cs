using System.Numerics;
using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// The sun's depth map: a depth-only framebuffer the casters are drawn into from the sun, which
/// the lighting shader then samples. Made on first use and remade when the resolution changes;
/// where the driver cannot make one, shadows are reported once and left off for the run.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const string DepthVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexBoneIds;
        uniform mat4 mvp;
        uniform mat4 bones[32];
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            // Posed as the lighting shader poses it, so a figure's shadow moves with its limbs.
        #ifdef SKINNED
            position = bones[int(vertexBoneIds.x + 0.5)] * position;
        #endif
            gl_Position = mvp * position;
        }
        """;

    private const string DepthFragment =
        """
        #version 330
        void main() { }
        """;

    // Two programs, not a flag: a software renderer would fetch the bones of every vertex of the
    // city behind a flag that is off.
    private R.Shader _shader, _skinShader;
    private int _locMvp = -1, _locSkinMvp = -1, _locBones = -1;
    private readonly Matrix4x4[] _palette = new Matrix4x4[Shaders.MaxBones];
    private uint _fbo, _depth;
    private int _nextAt;
    private bool _failed;
    // The resting casters' larger map, and the next one drawn a part a frame before the view leaves it.
    private Target _layerTarget = new(), _nextTarget = new();

    /// <summary>Triangles of the next layer drawn a frame: about a millisecond of a software renderer's time.</summary>
    public const int NextTriangles = 5000;

    /// <summary>The depth texture's GL id (0 when there is none).</summary>
    public uint Texture => _depth;

    public int Resolution { get; private set; }

    /// <summary>False once making the map failed: the caller draws blob shadows instead.</summary>
    public bool Available => !_failed;

    /// <summary>Makes the map at <paramref name="resolution"/> if it is not already; false when it cannot be had.</summary>
    public bool Ensure(int resolution, bool compare)
    {
        if (_failed) return false;
        if (_fbo != 0 && Resolution == resolution) return true;
        Release();
        if (_shader.Id == 0)
        {
            _shader = LoadShaderFromMemory(DepthVertex, DepthFragment);
            _skinShader = LoadShaderFromMemory(Shaders.WithDefines(DepthVertex, "#define SKINNED\n"), DepthFragment);
            if (!Shaders.Compiled(_shader) || !Shaders.Compiled(_skinShader)) return Fail("its shader did not compile");
            _locMvp = GetShaderLocation(_shader, "mvp");
            _locSkinMvp = GetShaderLocation(_skinShader, "mvp");
            _locBones = GetShaderLocation(_skinShader, "bones");
        }
        if (MakeDepthTarget(resolution, out _fbo, out _depth) is { } why) return Fail(why);
        // The lighting shader was made for one kind of lookup or the other: the map must match it.
        if (compare && !DepthCompare.Enable(_depth)) return Fail("its depth comparison could not be turned on");
        Resolution = resolution;
        return true;
    }

    /// <summary>A depth-only framebuffer <paramref name="size"/> texels square; null when made, else why not (what was made is kept for the caller to release).</summary>
    private static string? MakeDepthTarget(int size, out uint fbo, out uint depth)
    {
        fbo = R.Rlgl.LoadFramebuffer();
        depth = R.Rlgl.LoadTextureDepth(size, size, false);
        if (fbo == 0 || depth == 0) return $"no {size}x{size} depth texture";
        SixteenBits(depth, size);
        R.Rlgl.FramebufferAttach(fbo, depth, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Texture2D, 0);
        return R.Rlgl.FramebufferComplete(fbo) ? null : "the depth framebuffer is incomplete";
    }

    private const uint GlTexture2D = 0x0DE1, GlDepthComponent = 0x1902, GlDepthComponent16 = 0x81A5, GlUnsignedShort = 0x1403;

    /// <summary>
    /// Gives a depth texture 16 bits a texel instead of raylib's 32 (left as it is where the GL
    /// entry points cannot be had): copying the resting casters' depths into each frame's map, and
    /// every lookup, move half the bytes. Over the map's few hundred metres of depth a step is
    /// still a few millimetres, well under the half texel the lookup is biased by.
    /// </summary>
    private static void SixteenBits(uint texture, int size)
    {
        var bind = (delegate* unmanaged<uint, uint, void>)RaylibGl.Function("glBindTexture");
        var image = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)RaylibGl.Function("glTexImage2D");
        if (bind == null || image == null) return;
        bind(GlTexture2D, texture);
        image(GlTexture2D, 0, (int)GlDepthComponent16, size, size, 0, GlDepthComponent, GlUnsignedShort, null);
        bind(GlTexture2D, 0);
    }

    private bool Fail(string why)
    {
        Log.Warning($"Shadow map unavailable ({why}); bodies get blob shadows instead.");
        Release();
        _failed = true;
        return false;
    }

    /// <summary>
    /// Draws the casters' depth from the sun and finishes the view's projection. Called outside
    /// any other render target. The resting casters come from <paramref name="layer"/>, drawn
    /// again first when it cannot serve this view; the others are drawn on top of a copy of it.
    /// </summary>
    public void Render(ShadowView view, GpuCache gpu, StaticShadowLayer layer, Vector3 camera)
    {
        R.Rlgl.DrawRenderBatchActive();
        bool stale = layer.NeedsDrawing(view);
        if (stale && layer.NextServes(view))
            // The next layer, being drawn, serves: it is finished now rather than a new one drawn whole.
            DrawNext(layer, gpu, int.MaxValue);
        else if (stale)
        {
            layer.Lay(view, camera);
            int texels = layer.View.Texels;
            if (!_layerTarget.Ensure(texels, "all of them are drawn every frame") || !layer.Fits(view))
            {
                // No layer to be had: every caster, every frame, as before there was one.
                layer.Invalidate();
                view.Finish();
                Draw(_fbo, Resolution, view.ViewProjection, view.Casters, gpu, null, clear: true);
                return;
            }
            Draw(_layerTarget.Fbo, texels, layer.View.ViewProjection, layer.View.Casters, gpu, null, clear: true, intoLayer: true);
        }
        else
        {
            if (!layer.Building && layer.NearEdge(view) && _nextTarget.Ensure(layer.View.Texels, "theirs is drawn in one frame whenever the view leaves it"))
            {
                layer.LayNext(view);
                _nextAt = 0;
            }
            if (layer.Building) DrawNext(layer, gpu, NextTriangles);
        }
        if (!layer.WorthCopying)
        {
            view.Finish();
            Draw(_fbo, Resolution, view.ViewProjection, view.Casters, gpu, null, clear: true);
            return;
        }
        var (near, far) = layer.DepthRange;
        view.Finish(near, far);
        var (x, y) = layer.Offset(view);
        // Only what the view can look up: the copy is a pass over every texel it takes.
        var (x0, y0, x1, y1) = view.ViewTexels();
        R.Rlgl.BindFramebuffer(GlReadFramebuffer, _layerTarget.Fbo);
        R.Rlgl.BindFramebuffer(GlDrawFramebuffer, _fbo);
        BlitFramebuffer((int)x + x0, (int)y + y0, (int)x + x1, (int)y + y1, x0, y0, x1, y1, GlDepthBufferBit);
        R.Rlgl.BindFramebuffer(GlFramebuffer, 0);
        Draw(_fbo, Resolution, view.ViewProjection, view.Casters, gpu, layer, clear: false);
    }

    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlDepthBufferBit = 0x100;

    // Raylib-cs binds this one without its arguments.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Draws up to <paramref name="budget"/> more triangles of the next layer; drawn to the end, it becomes the layer.</summary>
    private void DrawNext(StaticShadowLayer layer, GpuCache gpu, int budget)
    {
        var next = layer.Next;
        _nextAt = Draw(_nextTarget.Fbo, next.Texels, next.ViewProjection, next.Casters, gpu, null, clear: _nextAt == 0, intoLayer: true, _nextAt, budget);
        if (_nextAt < next.Casters.Count) return;
        (_layerTarget, _nextTarget) = (_nextTarget, _layerTarget);
        layer.TakeNext();
        _nextAt = 0;
    }

    /// <summary>A depth-only framebuffer for the resting casters, remade when its size changes; one the driver cannot make is given up on for the run, said once.</summary>
    private sealed class Target
    {
        public uint Fbo, Depth;
        private int _texels;
        private bool _failed;

        /// <summary>The framebuffer at <paramref name="texels"/>; false when it cannot be had (<paramref name="without"/>: what happens then).</summary>
        public bool Ensure(int texels, string without)
        {
            if (_failed) return false;
            if (Fbo != 0 && _texels == texels) return true;
            Release();
            if (MakeDepthTarget(texels, out Fbo, out Depth) is null)
            {
                _texels = texels;
                return true;
            }
            Log.Warning($"No {texels}x{texels} depth map for the resting shadow casters; {without}.");
            Release();
            _failed = true;
            return false;
        }

        public void Release()
        {
            Unload(ref Fbo, ref Depth);
            _texels = 0;
        }
    }

    /// <summary>
    /// Draws casters' depth into a framebuffer (those already in <paramref name="skip"/>'s layer
    /// left out), from the <paramref name="from"/>th on until <paramref name="budget"/> triangles
    /// are drawn; returns where it stopped (the count when all are drawn). Only unposed casters
    /// (a layer's) are drawn a part at a time.
    /// </summary>
    private int Draw(uint fbo, int size, Matrix4x4 vp, IReadOnlyList<MeshRenderer> casters, GpuCache gpu, StaticShadowLayer? skip, bool clear, bool intoLayer = false, int from = 0, int budget = int.MaxValue)
    {
        // BeginTextureMode sets the viewport to the map and EndTextureMode restores the window's.
        var target = new R.RenderTexture2D { Id = fbo, Texture = new R.Texture2D { Width = size, Height = size }, Depth = new R.Texture2D { Width = size, Height = size } };
        BeginTextureMode(target);
        if (clear) R.Rlgl.ClearScreenBuffers();
        R.Rlgl.EnableDepthTest();
        // Only the faces turned to the sun, as they are what blocks it: a third less work for a
        // software renderer than both. (Only the far faces would not do: the roofs are open surfaces.)
        var eye = Engine.Camera.Main?.Transform.Position ?? Vector3.Zero;
        var box = new ShadowView.Box(vp);
        int skinState = -1, drawn = 0, stop = casters.Count;
        // Unposed casters first, then the figures: each program is bound once, not at every change.
        for (int pass = 0; pass < 2 && stop == casters.Count; pass++)
        for (int i = pass == 0 ? from : 0; i < casters.Count; i++)
        {
            if (drawn >= budget) { stop = i; break; }
            var r = casters[i];
            if ((r is SkinnedMeshRenderer { IsSkinned: true } ? 1 : 0) != pass) continue;
            if (skip is not null && skip.InLayer(r)) continue;
            // A far figure casts its coarse shape; the layer keeps the full ones.
            var mesh = StaticShadowLayer.CastingMesh(r, eye, intoLayer)!;
            var (parts, boxes) = gpu.Get(mesh);
            if (parts.Length == 0) continue;
            var world = r.Transform.LocalToWorld;
            // A skin that cannot be posed casts as it was made (the lighting pass says so).
            bool skinned = SceneRenderer.Posed(r);
            if ((skinned ? 1 : 0) != skinState)
            {
                R.Rlgl.EnableShader(skinned ? _skinShader.Id : _shader.Id);
                skinState = skinned ? 1 : 0;
                if (DrawCounts.Enabled) DrawCounts.ProgramSwitch(DrawCounts.Pass.Shadow);
            }
            if (skinned)
            {
                int n = SceneRenderer.Palette((SkinnedMeshRenderer)r, _palette);
                fixed (Matrix4x4* m = _palette) R.Rlgl.SetUniformMatrices(_locBones, m, n);
            }
            R.Rlgl.SetUniformMatrix(skinned ? _locSkinMvp : _locMvp, Matrix4x4.Transpose(world * vp));
            for (int k = 0; k < parts.Length; k++)
            {
                var p = parts[k];
                // A cell of a large caster that falls outside the map casts nothing into it.
                if (boxes is not null && !box.Reaches(boxes[k].Transformed(world))) continue;
                if (!R.Rlgl.EnableVertexArray(p.VaoId)) continue;
                R.Rlgl.DrawVertexArrayElements(0, p.TriangleCount * 3, null);
                drawn += p.TriangleCount;
                if (DrawCounts.Enabled) DrawCounts.Draw(DrawCounts.Pass.Shadow, mesh.Name, p.TriangleCount);
            }
        }
        R.Rlgl.DisableVertexArray();
        R.Rlgl.DisableShader();
        R.Rlgl.DisableDepthTest();
        EndTextureMode();
        return stop;
    }

    private void Release()
    {
        Unload(ref _fbo, ref _depth);
        Resolution = 0;
    }

    private static void Unload(ref uint fbo, ref uint depth)
    {
        if (depth != 0) R.Rlgl.UnloadTexture(depth);
        if (fbo != 0) R.Rlgl.UnloadFramebuffer(fbo);
        depth = fbo = 0;
    }

    public void Dispose()
    {
        Release();
        _layerTarget.Release();
        _nextTarget.Release();
        if (_shader.Id != 0 && Shaders.Compiled(_shader)) UnloadShader(_shader);
        if (_skinShader.Id != 0 && Shaders.Compiled(_skinShader)) UnloadShader(_skinShader);
        _shader = _skinShader = default;
    }
}
