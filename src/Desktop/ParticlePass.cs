using System.Numerics;
using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Draws the particles of <see cref="ParticleBatch"/>: the frame's quads go up in one upload into
/// a dynamic mesh, then each emitter's range is drawn with the particle shader (a soft round
/// spot, fogged like the surfaces) where the transparent pass reaches its depth.
/// </summary>
internal sealed unsafe class ParticlePass : IDisposable
{
    private readonly ParticleBatch _batch = new();
    private readonly R.Shader _shader;
    private readonly int _locMvp, _locViewPos, _locTint, _locFogColor, _locFogRange, _locAdditive;
    private R.Mesh _mesh;
    private int _capacity;
    private int _next;
    private Matrix4x4 _mvp;
    private Vector3 _litTint;
    private bool _warned;

    public ParticlePass()
    {
        _shader = LoadShaderFromMemory(ParticleShader.Vertex, ParticleShader.Fragment);
        if (!Shaders.Compiled(_shader)) { Log.Warning("The particle shader did not compile; particles are not drawn."); return; }
        int L(string name) => GetShaderLocation(_shader, name);
        _locMvp = L("mvp"); _locViewPos = L("viewPos"); _locTint = L("tint");
        _locFogColor = L("fogColor"); _locFogRange = L("fogRange"); _locAdditive = L("additive");
    }

    /// <summary>Particles drawn last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Builds and uploads this frame's particles. Call inside the 3D view (the camera's matrices
    /// are read) and before the surfaces' shader is bound: setting uniforms leaves this one bound.
    /// </summary>
    public void Prepare(Engine.Camera cam, Lighting lighting)
    {
        _next = 0;
        DrawnLastFrame = 0;
        if (!Shaders.Compiled(_shader)) return;
        var t = cam.Transform;
        _batch.Build(t.Position, t.Rotation, cam.NearClip, cam.FarClip, (float)(Time.ScaledTime - Time.FixedTime));
        int quads = _batch.QuadCount;
        if (quads == 0) return;
        if (!Ensure(quads)) { _batch.Ranges.Clear(); return; }
        fixed (float* p = _batch.Positions) UpdateMeshBuffer(_mesh, 0, p, quads * 12 * sizeof(float), 0);
        fixed (float* uv = _batch.TexCoords) UpdateMeshBuffer(_mesh, 1, uv, quads * 8 * sizeof(float), 0);
        fixed (byte* c = _batch.Colors) UpdateMeshBuffer(_mesh, 3, c, quads * 16, 0);
        _mvp = R.Raymath.MatrixMultiply(R.Rlgl.GetMatrixModelview(), R.Rlgl.GetMatrixProjection());
        // Lit particles take the light of a surface facing the sky, half lit by the sun.
        _litTint = Vector3.Min(Vector3.One * 1.5f, lighting.AmbientSky + lighting.SunColor * (0.5f * MathF.Max(0.2f, -lighting.SunDir.Y)));
        SetShaderValue(_shader, _locViewPos, Mirror.P(t.Position), R.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locFogColor, lighting.FogColor, R.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locFogRange, lighting.FogRange, R.ShaderUniformDataType.Vec2);
    }

    /// <summary>Whether an emitter farther than <paramref name="depth"/> is still to be drawn.</summary>
    public bool PendingFartherThan(float depth) => _next < _batch.Ranges.Count && _batch.Ranges[_next].Depth > depth;

    /// <summary>Draws the emitters farther than <paramref name="depth"/> that are not drawn yet.</summary>
    public void DrawFartherThan(float depth)
    {
        if (!PendingFartherThan(depth)) return;
        Begin();
        while (PendingFartherThan(depth)) DrawRange(_batch.Ranges[_next++]);
        End();
    }

    /// <summary>Draws every emitter not yet drawn.</summary>
    public void DrawRest() => DrawFartherThan(float.NegativeInfinity);

    private void Begin()
    {
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Whether the view keeps its coverage in alpha (<see cref="CoverBlend"/>).</summary>
    public bool KeepCover { get; set; }

    private void Blend(bool additive)
    {
        if (KeepCover)
        {
            if (additive) CoverBlend.Additive();
            else CoverBlend.Alpha();
        }
        else R.Rlgl.SetBlendMode(additive ? R.BlendMode.Additive : R.BlendMode.Alpha);
    }

    private void End()
    {
        Blend(false);
        R.Rlgl.EnableBackfaceCulling();
        R.Rlgl.DisableVertexArray();
        R.Rlgl.DisableShader();
    }

    private void DrawRange(in ParticleBatch.Range r)
    {
        // Changing the blend mode flushes raylib's batch, which unbinds the shader and vertex array: bind after it.
        Blend(r.Additive);
        R.Rlgl.EnableShader(_shader.Id);
        R.Rlgl.SetUniformMatrix(_locMvp, _mvp);
        R.Rlgl.EnableVertexArray(_mesh.VaoId);
        var tint = r.Lit ? _litTint : Vector3.One;
        float additive = r.Additive ? 1f : 0f;
        R.Rlgl.SetUniform(_locTint, &tint, (int)R.ShaderUniformDataType.Vec3, 1);
        R.Rlgl.SetUniform(_locAdditive, &additive, (int)R.ShaderUniformDataType.Float, 1);
        R.Rlgl.DrawVertexArrayElements(r.FirstQuad * 6, r.QuadCount * 6, null);
        DrawnLastFrame += r.QuadCount;
    }

    /// <summary>A dynamic mesh with room for <paramref name="quads"/>, its index buffer made once.</summary>
    private bool Ensure(int quads)
    {
        if (quads <= _capacity) return true;
        try
        {
            if (_capacity > 0) UnloadMesh(_mesh);
            _capacity = 0;
            int cap = Math.Min(ParticleBatch.MaxQuads, Math.Max(quads, 1024));
            var m = new R.Mesh { VertexCount = cap * 4, TriangleCount = cap * 2 };
            m.Vertices = (float*)MemAlloc((uint)(cap * 12 * sizeof(float)));
            m.TexCoords = (float*)MemAlloc((uint)(cap * 8 * sizeof(float)));
            m.Colors = (byte*)MemAlloc((uint)(cap * 16));
            m.Indices = (ushort*)MemAlloc((uint)(cap * 6 * sizeof(ushort)));
            for (int q = 0; q < cap; q++)
            {
                int v = q * 4, i = q * 6;
                m.Indices[i] = (ushort)v; m.Indices[i + 1] = (ushort)(v + 1); m.Indices[i + 2] = (ushort)(v + 2);
                m.Indices[i + 3] = (ushort)v; m.Indices[i + 4] = (ushort)(v + 2); m.Indices[i + 5] = (ushort)(v + 3);
            }
            UploadMesh(&m, true);
            _mesh = m;
            _capacity = cap;
            return true;
        }
        catch (Exception e)
        {
            if (!_warned) { _warned = true; Log.Warning($"Particles cannot be drawn: {e.Message}"); }
            return false;
        }
    }

    public void Dispose()
    {
        if (_capacity > 0) UnloadMesh(_mesh);
        _capacity = 0;
        if (Shaders.Compiled(_shader)) UnloadShader(_shader);
    }
}
