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
        uniform float skinned;
        uniform mat4 bones[32];
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            // Posed as the lighting shader poses it, so a figure's shadow moves with its limbs.
            if (skinned > 0.5) position = bones[int(vertexBoneIds.x + 0.5)] * position;
            gl_Position = mvp * position;
        }
        """;

    private const string DepthFragment =
        """
        #version 330
        void main() { }
        """;

    private R.Shader _shader;
    private int _locMvp = -1, _locSkinned = -1, _locBones = -1;
    private readonly Matrix4x4[] _palette = new Matrix4x4[Shaders.MaxBones];
    private uint _fbo, _depth;
    private bool _failed;

    /// <summary>The depth texture's GL id (0 when there is none).</summary>
    public uint Texture => _depth;

    public int Resolution { get; private set; }

    /// <summary>False once making the map failed: the caller draws blob shadows instead.</summary>
    public bool Available => !_failed;

    /// <summary>Makes the map at <paramref name="resolution"/> if it is not already; false when it cannot be had.</summary>
    public bool Ensure(int resolution)
    {
        if (_failed) return false;
        if (_fbo != 0 && Resolution == resolution) return true;
        Release();
        if (_shader.Id == 0)
        {
            _shader = LoadShaderFromMemory(DepthVertex, DepthFragment);
            if (!IsShaderValid(_shader)) return Fail("its shader did not compile");
            _locMvp = GetShaderLocation(_shader, "mvp");
            _locSkinned = GetShaderLocation(_shader, "skinned");
            _locBones = GetShaderLocation(_shader, "bones");
        }
        _fbo = R.Rlgl.LoadFramebuffer();
        _depth = R.Rlgl.LoadTextureDepth(resolution, resolution, false);
        if (_fbo == 0 || _depth == 0) return Fail($"no {resolution}x{resolution} depth texture");
        R.Rlgl.FramebufferAttach(_fbo, _depth, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Texture2D, 0);
        if (!R.Rlgl.FramebufferComplete(_fbo)) return Fail("the depth framebuffer is incomplete");
        Resolution = resolution;
        return true;
    }

    private bool Fail(string why)
    {
        Log.Warning($"Shadow map unavailable ({why}); bodies get blob shadows instead.");
        Release();
        _failed = true;
        return false;
    }

    /// <summary>Draws the casters' depth from the sun. Called outside any other render target.</summary>
    public void Render(ShadowView view, GpuCache gpu)
    {
        R.Rlgl.DrawRenderBatchActive();
        // BeginTextureMode sets the viewport to the map and EndTextureMode restores the window's.
        var target = new R.RenderTexture2D { Id = _fbo, Texture = new R.Texture2D { Width = Resolution, Height = Resolution }, Depth = new R.Texture2D { Id = _depth, Width = Resolution, Height = Resolution } };
        BeginTextureMode(target);
        R.Rlgl.ClearScreenBuffers();
        R.Rlgl.EnableDepthTest();
        // Only the faces turned to the sun, as they are what blocks it: a third less work for a
        // software renderer than both. (Only the far faces would not do: the roofs are open surfaces.)
        R.Rlgl.EnableShader(_shader.Id);
        var vp = view.ViewProjection;
        var casters = view.Casters;
        var eye = Engine.Camera.Main?.Transform.Position ?? Vector3.Zero;
        int skinState = -1; // the program keeps the flag between frames: sent before the first draw
        for (int i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            // The mesh the view draws at that distance, so a far figure casts its coarse shape.
            var (parts, boxes) = gpu.Get(r.MeshAt(Vector3.Distance(eye, r.Bounds.Center))!);
            if (parts.Length == 0) continue;
            var world = r.Transform.LocalToWorld;
            // A skin that cannot be posed casts as it was made (the lighting pass says so).
            bool skinned = r is SkinnedMeshRenderer { IsSkinned: true } skin && skin.IsSkinValid(out _);
            if (skinned)
            {
                int n = SceneRenderer.Palette((SkinnedMeshRenderer)r, _palette);
                fixed (Matrix4x4* m = _palette) R.Rlgl.SetUniformMatrices(_locBones, m, n);
            }
            if ((skinned ? 1 : 0) != skinState)
            {
                float flag = skinned ? 1f : 0f;
                R.Rlgl.SetUniform(_locSkinned, &flag, (int)R.ShaderUniformDataType.Float, 1);
                skinState = skinned ? 1 : 0;
            }
            R.Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(world * vp));
            for (int k = 0; k < parts.Length; k++)
            {
                var p = parts[k];
                // A cell of a large caster that falls outside the sun's box casts nothing into the map.
                if (boxes is not null && !view.Reaches(boxes[k].Transformed(world))) continue;
                if (!R.Rlgl.EnableVertexArray(p.VaoId)) continue;
                R.Rlgl.DrawVertexArrayElements(0, p.TriangleCount * 3, null);
            }
        }
        R.Rlgl.DisableVertexArray();
        R.Rlgl.DisableShader();
        R.Rlgl.DisableDepthTest();
        EndTextureMode();
    }

    private void Release()
    {
        if (_depth != 0) R.Rlgl.UnloadTexture(_depth);
        if (_fbo != 0) R.Rlgl.UnloadFramebuffer(_fbo);
        _depth = _fbo = 0;
        Resolution = 0;
    }

    public void Dispose()
    {
        Release();
        if (_shader.Id != 0 && IsShaderValid(_shader)) UnloadShader(_shader);
        _shader = default;
    }
}
