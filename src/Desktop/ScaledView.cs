using System.Numerics;
using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Draws the 3D view into an off-screen texture smaller than the window and stretches it over the
/// window (bilinear), so the UI drawn afterwards stays at full resolution. A software rasteriser
/// is bound by the pixels it fills: at 0.75 it fills 56% of them. At scale 1 nothing is redirected
/// and the window keeps its multisampled edges. The scale may change from frame to frame (the
/// texture is remade at the new size). The stretch can lay full-screen UI images on the view in
/// the same pass (<see cref="StretchLayers"/>), so a dimmer costs no fill of its own.
/// </summary>
internal sealed class ScaledView : IDisposable
{
    private const string LayersShader =
        """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 under;
        uniform vec4 over;
        #ifdef COVER
        uniform sampler2D cover;
        uniform vec4 coverTint;
        uniform vec4 coverMap;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 c = mix(texture(texture0, fragTexCoord).rgb, under.rgb, under.a);
        #ifdef COVER
            vec4 t = texture(cover, gl_FragCoord.xy * coverMap.xy + coverMap.zw) * coverTint;
            c = mix(c, t.rgb, t.a);
        #endif
            finalColor = vec4(mix(c, over.rgb, over.a), 1.0);
        }
        """;

    private R.RenderTexture2D _target;
    private bool _loaded, _failed, _active;
    // [0] colours only, [1] with an image; made on first use, unusable ones not tried again.
    private readonly LayerShader?[] _layers = new LayerShader?[2];
    private readonly bool[] _layersTried = new bool[2];

    private sealed class LayerShader(R.Shader shader)
    {
        public readonly R.Shader Shader = shader;
        public readonly int Under = GetShaderLocation(shader, "under"), Over = GetShaderLocation(shader, "over"),
            Tint = GetShaderLocation(shader, "coverTint"), Map = GetShaderLocation(shader, "coverMap"), Cover = GetShaderLocation(shader, "cover");
    }

    private float _scale;

    public ScaledView(float scale) => Scale = scale;

    /// <summary>The share of the window's resolution; a new value takes effect at the next <see cref="Begin"/>.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, CommandLine.MinRenderScale, 1f) : 1f;
    }

    /// <summary>Whether this frame's 3D view goes through the texture.</summary>
    public bool Scaled => Scale < 1f && !_failed;

    /// <summary>The texture size for a window size: at least one pixel each way.</summary>
    public static (int W, int H) TargetSize(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>Redirects drawing into the texture (made or remade for the window's size).</summary>
    public void Begin(int width, int height)
    {
        _active = false;
        if (!Scaled || width <= 0 || height <= 0) return;
        var (w, h) = TargetSize(width, height, Scale);
        if (_loaded && (_target.Texture.Width != w || _target.Texture.Height != h)) Unload();
        if (!_loaded)
        {
            _target = LoadRenderTexture(w, h);
            if (!IsRenderTextureValid(_target))
            {
                _failed = true;
                Log.Warning($"The {w}x{h} texture for the scaled 3D view could not be made; drawing it at full resolution.");
                return;
            }
            // Clamped, so the top and bottom rows do not blend into each other when stretched.
            SetTextureFilter(_target.Texture, R.TextureFilter.Bilinear);
            SetTextureWrap(_target.Texture, R.TextureWrap.Clamp);
            _loaded = true;
        }
        BeginTextureMode(_target);
        _active = true;
    }

    /// <summary>
    /// Back to the window, with the texture stretched over all of it and <paramref name="layers"/>
    /// laid on it; false when the layers were not drawn (nothing was redirected this frame, or the
    /// shader that lays them could not be made), so the UI must draw them itself.
    /// </summary>
    public bool End(int width, int height, in StretchLayers layers = default)
    {
        if (!_active) return false;
        _active = false;
        EndTextureMode();
        // Copied, not blended: transparent surfaces leave the texture's alpha below 1.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableColorBlend();
        var tex = _target.Texture;
        var shader = layers.Count > 0 ? Layers(layers.HasCover) : null;
        if (shader is not null)
        {
            var s = shader.Shader;
            BeginShaderMode(s);
            SetShaderValue(s, shader.Under, layers.Under, R.ShaderUniformDataType.Vec4);
            SetShaderValue(s, shader.Over, layers.Over, R.ShaderUniformDataType.Vec4);
            if (layers.HasCover)
            {
                SetShaderValue(s, shader.Tint, layers.CoverTint, R.ShaderUniformDataType.Vec4);
                SetShaderValue(s, shader.Map, layers.CoverMap, R.ShaderUniformDataType.Vec4);
                SetShaderValueTexture(s, shader.Cover, layers.Cover);
            }
        }
        // Render textures are stored bottom-up.
        DrawTexturePro(tex, new R.Rectangle(0, 0, tex.Width, -tex.Height), new R.Rectangle(0, 0, width, height), Vector2.Zero, 0f, R.Color.White);
        if (shader is not null) EndShaderMode();
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableColorBlend();
        return shader is not null;
    }

    /// <summary>The shader that lays colours (and an image) on the view, or null where it cannot be made.</summary>
    private LayerShader? Layers(bool cover)
    {
        int i = cover ? 1 : 0;
        if (_layersTried[i]) return _layers[i];
        _layersTried[i] = true;
        string source = cover ? LayersShader.Replace("#version 330\n", "#version 330\n#define COVER\n", StringComparison.Ordinal) : LayersShader;
        var shader = LoadShaderFromMemory(null, source);
        if (Shaders.Compiled(shader)) return _layers[i] = new LayerShader(shader);
        Log.Warning("The shader that lays full-screen UI images on the 3D view could not be made; the UI draws them itself.");
        return null;
    }

    private void Unload()
    {
        if (_loaded) UnloadRenderTexture(_target);
        _loaded = false;
    }

    public void Dispose()
    {
        Unload();
        foreach (var l in _layers)
            if (l is not null) UnloadShader(l.Shader);
    }
}
