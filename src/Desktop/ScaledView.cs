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
    // SKY: the view's alpha says how much of each pixel its surfaces cover (colours premultiplied
    // by it), and the sky gradient, in the vertex colours, fills the rest. LAYERS: colours under
    // and over an image (COVER) laid on the view.
    private const string StretchShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        #ifdef LAYERS
        uniform vec4 under;
        uniform vec4 over;
        #endif
        #ifdef COVER
        uniform sampler2D cover;
        uniform vec4 coverTint;
        uniform vec4 coverMap;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 view = texture(texture0, fragTexCoord);
        #ifdef SKY
            vec3 c = view.rgb + (1.0 - view.a) * fragColor.rgb;
        #else
            vec3 c = view.rgb;
        #endif
        #ifdef LAYERS
            c = mix(c, under.rgb, under.a);
        #ifdef COVER
            vec4 t = texture(cover, gl_FragCoord.xy * coverMap.xy + coverMap.zw) * coverTint;
            c = mix(c, t.rgb, t.a);
        #endif
            c = mix(c, over.rgb, over.a);
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    private R.RenderTexture2D _target;
    private bool _loaded, _failed, _active;
    // By what they do (1 sky, 2 layers, 4 an image); made on first use, unusable ones not tried again.
    private readonly LayerShader?[] _layers = new LayerShader?[8];
    private readonly bool[] _layersTried = new bool[8];
    private const int SkyFlag = 1, LayersFlag = 2, CoverFlag = 4;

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

    /// <summary>Whether drawing goes into the texture now (between a <see cref="Begin"/> that made it and <see cref="End"/>).</summary>
    public bool Redirected => _active;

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
    /// Whether the stretch can fill what the view leaves uncovered with the sky gradient, so the
    /// view need not draw its sky (made on first ask; false where the shader cannot be made).
    /// </summary>
    public bool CanLaySky => Scaled && Layers(SkyFlag) is not null;

    /// <summary>
    /// Back to the window, with the texture stretched over all of it and <paramref name="layers"/>
    /// laid on it; false when the layers were not drawn (nothing was redirected this frame, or the
    /// shader that lays them could not be made), so the UI must draw them itself. With
    /// <paramref name="sky"/> (the gradient's colours at the edges of even bands from the window's
    /// top to its bottom), the view was drawn with its coverage in alpha and the sky goes under it.
    /// </summary>
    public bool End(int width, int height, in StretchLayers layers = default, ReadOnlySpan<R.Color> sky = default)
    {
        if (!_active) return false;
        _active = false;
        EndTextureMode();
        // Copied, not blended: transparent surfaces leave the texture's alpha below 1.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableColorBlend();
        var tex = _target.Texture;
        bool withSky = sky.Length >= 2;
        var shader = layers.Any ? Layers(LayersFlag | (layers.HasCover ? CoverFlag : 0) | (withSky ? SkyFlag : 0)) : null;
        bool laid = shader is not null;
        if (shader is null && withSky) shader = Layers(SkyFlag);
        if (shader is not null)
        {
            var s = shader.Shader;
            BeginShaderMode(s);
            if (laid)
            {
                SetShaderValue(s, shader.Under, layers.Under, R.ShaderUniformDataType.Vec4);
                SetShaderValue(s, shader.Over, layers.Over, R.ShaderUniformDataType.Vec4);
            }
            if (laid && layers.HasCover)
            {
                SetShaderValue(s, shader.Tint, layers.CoverTint, R.ShaderUniformDataType.Vec4);
                SetShaderValue(s, shader.Map, layers.CoverMap, R.ShaderUniformDataType.Vec4);
                SetShaderValueTexture(s, shader.Cover, layers.Cover);
            }
        }
        if (withSky) Bands(tex, width, height, sky);
        // Render textures are stored bottom-up.
        else DrawTexturePro(tex, new R.Rectangle(0, 0, tex.Width, -tex.Height), new R.Rectangle(0, 0, width, height), Vector2.Zero, 0f, R.Color.White);
        if (shader is not null) EndShaderMode();
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableColorBlend();
        return laid;
    }

    /// <summary>The texture over the window as even bands, each edge's vertices coloured with its sky colour.</summary>
    private static void Bands(R.Texture2D tex, int width, int height, ReadOnlySpan<R.Color> sky)
    {
        int bands = sky.Length - 1;
        R.Rlgl.SetTexture(tex.Id);
        R.Rlgl.Begin(R.DrawMode.Quads);
        for (int i = 0; i < bands; i++)
        {
            float y0 = height * i / (float)bands, y1 = height * (i + 1) / (float)bands;
            // Render textures are stored bottom-up: the window's top is the texture's last row.
            float v0 = 1f - y0 / height, v1 = 1f - y1 / height;
            var (top, bottom) = (sky[i], sky[i + 1]);
            R.Rlgl.Color4ub(top.R, top.G, top.B, 255);
            R.Rlgl.TexCoord2f(0f, v0); R.Rlgl.Vertex2f(0f, y0);
            R.Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
            R.Rlgl.TexCoord2f(0f, v1); R.Rlgl.Vertex2f(0f, y1);
            R.Rlgl.TexCoord2f(1f, v1); R.Rlgl.Vertex2f(width, y1);
            R.Rlgl.Color4ub(top.R, top.G, top.B, 255);
            R.Rlgl.TexCoord2f(1f, v0); R.Rlgl.Vertex2f(width, y0);
        }
        R.Rlgl.End();
        R.Rlgl.SetTexture(0);
    }

    /// <summary>The stretch's shader for what it does (<see cref="SkyFlag"/>, <see cref="LayersFlag"/>, <see cref="CoverFlag"/>), or null where it cannot be made.</summary>
    private LayerShader? Layers(int what)
    {
        if (_layersTried[what]) return _layers[what];
        _layersTried[what] = true;
        string defines = ((what & SkyFlag) != 0 ? "#define SKY\n" : "") + ((what & LayersFlag) != 0 ? "#define LAYERS\n" : "") + ((what & CoverFlag) != 0 ? "#define COVER\n" : "");
        var shader = LoadShaderFromMemory(null, Shaders.WithDefines(StretchShader, defines));
        if (Shaders.Compiled(shader)) return _layers[what] = new LayerShader(shader);
        Log.Warning((what & LayersFlag) != 0
            ? "The shader that lays full-screen UI images on the 3D view could not be made; the UI draws them itself."
            : "The shader that lays the sky under the stretched 3D view could not be made; the view draws its own sky.");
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
