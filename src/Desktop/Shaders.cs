/*
 * Holds one GLSL vertex and fragment pair as text, with helpers that specialise the text before it
 * is compiled and test the result afterwards. A caller takes LitVertex and the string from
 * LitFragmentFor, may pass either through WithDefines, and hands the loaded shader to Compiled.
 * WithDefines matches the version line with its line feed exactly and returns the source unchanged
 * when that is not found. Defining VARIANT switches off the default macros, so the same defines
 * must then supply SKINNED and SHADOWS to the vertex stage, and UNLIT, TEXTURED, SHADOWS and
 * FOGGED to the fragment stage. The two stages meet in the frag-prefixed variables, whose names
 * and types must agree.
 */
namespace Duoform.Desktop;

/// <summary>
/// The lighting shader: a directional sun (shadowed through the sun's depth map when shadows are
/// on), hemisphere ambient, a few point lights, specular and linear fog; skinned meshes are posed
/// by a palette of bone matrices, each vertex by the bone its first bone id names (raylib binds
/// "vertexBoneIds" where it uploads a mesh's bone ids). What changes from draw to draw (the
/// surface's colour, emission and smoothness) is read by the vertex stage and handed on: a
/// software renderer prepares its pixel stage anew whenever a uniform that stage reads changes,
/// which costs many times the draw itself.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The shader strings are not interpolated, so this number is repeated by hand in LitFragment
    /// as the size of pointPos, pointColor and pointRange and as the bound of the light loop;
    /// change them together. The loop also stops at pointCount: 0 adds no point light, 2 reads
    /// entries 0 and 1, and a count above 4 still reads only the four entries. MaxBones is tied in
    /// the same way to the bones array in LitVertex.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>Size of the bone palette (the engine's limit for one skinned renderer).</summary>
    public const int MaxBones = 32;

    /// <summary>
    /// Skinning comes first, because the world position, normal, shadow lookup and gl_Position all
    /// derive from the posed vertex. Bone ids arrive as floats, so 0.5 is added before truncation:
    /// 2.9999 becomes 3.4999 and picks bone 3. The id must lie in 0 to 31, the extent of the
    /// palette. The normal has w = 0, so a bone's translation does not move it; it goes through the
    /// same matrix as the position, which suits rotations. It is normalised before the shadow
    /// offset, making shadowNormalOffset a distance in world units. With SHADOWS at 0, fragShadow
    /// is zero and must not be divided by its w.
    /// </summary>
    public const string LitVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float smoothness;
        uniform float skinned;
        uniform mat4 bones[32];
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        #ifndef VARIANT
        #define SKINNED (skinned > 0.5)
        #define SHADOWS 1
        #endif
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragShadow;
        // The surface's emission (rgb) and smoothness (a), the same over the whole draw.
        flat out vec4 fragSurface;
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec4 normal = vec4(vertexNormal, 0.0);
            if (SKINNED)
            {
                // Each vertex follows one bone, rigidly.
                mat4 bone = bones[int(vertexBoneIds.x + 0.5)];
                position = bone * position;
                normal = bone * normal;
            }
            fragPosition = vec3(matModel * position);
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragNormal = normalize(vec3(matNormal * normal));
            fragColor = vertexColor * colDiffuse;
            fragSurface = vec4(emission, smoothness);
            // Looked up a little off the surface, so a face does not shadow itself.
            fragShadow = SHADOWS > 0 ? lightVP * vec4(fragPosition + fragNormal * shadowNormalOffset, 1.0) : vec4(0.0);
            gl_Position = mvp * position;
        }
        """;

    /// <summary>The fragment shader, comparing depths through the shadow map's own comparison where <paramref name="compare"/>.</summary>
    public static string LitFragmentFor(bool compare) => compare ? WithDefines(LitFragment, "#define SHADOW_COMPARE\n") : LitFragment;

    /// <summary>
    /// Whether a loaded shader is ours: raylib hands back its own default shader, still "valid", when
    /// a source fails to compile or link, so validity alone never sends a caller to its fallback.
    /// </summary>
    public static bool Compiled(Raylib_cs.Shader shader) =>
        Raylib_cs.Raylib.IsShaderValid(shader) && shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault();

    /// <summary>A shader's source with <paramref name="defines"/> (whole lines) after its version line.</summary>
    public static string WithDefines(string source, string defines) =>
        source.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);

    /// <summary>
    /// In sunVisible the early returns give 1.0 outside the map or past the fade band. The bias
    /// grows from one step facing the sun (nl = 1) to nearly two at grazing angles. Soft weights
    /// sum to 3 per axis, hence the division by 9: f.x = 0.25 gives 0.75, 1, 1, 0.25. The compare
    /// path relies on linear filtering and a map with depth comparison enabled. In main, sun &gt; 0
    /// implies nl &gt; 0, which guards sun / nl; that quotient is the visibility alone. Point light
    /// falloff is squared, so half the range leaves 0.25. Unlit surfaces return before lighting,
    /// emission and fog.
    /// </summary>
    public const string LitFragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragShadow;
        flat in vec4 fragSurface;
        uniform sampler2D texture0;
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        // 1 where the point at depth z is nearer the sun than the map's texel at uv.
        float lightAt(vec2 uv, float z) { return texture(shadowMap, vec3(uv, z)); }
        #else
        uniform sampler2D shadowMap;
        float lightAt(vec2 uv, float z) { return step(z, texture(shadowMap, uv).r); }
        #endif
        uniform int shadowMode;
        uniform vec4 shadowParams;
        uniform float textured;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float unlit;
        // 1 in the opaque pass: what it draws covers its pixel whatever its alpha, which the 3D
        // view keeps as coverage when the sky is laid under it afterwards.
        uniform float covering;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        // A variant (VARIANT defined) fixes these at compile time; without, the uniforms decide.
        #ifndef VARIANT
        #define UNLIT (unlit > 0.5)
        #define TEXTURED (textured > 0.5)
        #define SHADOWS shadowMode
        #define FOGGED true
        #endif
        out vec4 finalColor;
        // How much of the sun reaches this point: 0 in shadow, 1 in the open. shadowParams: map
        // texel size in 0..1 units, depth bias, and the distance band over which shadows fade out.
        float sunVisible(float nl, float dist)
        {
            if (SHADOWS == 0 || nl <= 0.0 || dist >= shadowParams.w) return 1.0;
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - shadowParams.y * (2.0 - nl);
            // Each texel lookup is blended by where the point falls between texels, so edges
            // slide smoothly instead of stepping texel by texel. Low: the four texels around the
            // point. High: a 3x3 texel area of them, for a soft edge.
            float texel = shadowParams.x;
            vec2 t = p.xy / texel - 0.5;
            vec2 f = fract(t);
            vec2 o = (floor(t) + 0.5) * texel;
            float lit;
            if (SHADOWS == 1)
            {
            #ifdef SHADOW_COMPARE
                // The texture's own comparison blends the same four texels the same way.
                lit = texture(shadowMap, vec3(p.xy, z));
            #else
                float a = lightAt(o, z);
                float b = lightAt(o + vec2(texel, 0.0), z);
                float c = lightAt(o + vec2(0.0, texel), z);
                float d = lightAt(o + vec2(texel, texel), z);
                lit = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
            #endif
            }
            else
            {
            #ifdef SHADOW_COMPARE
                // The same 4x4 weights in four blended fetches: each pair of texels along an axis
                // (weights 1-f and 1, then 1 and f) is one fetch placed between them by their ratio.
                vec2 wa = 2.0 - f, wb = 1.0 + f;
                vec2 ua = o + (1.0 / wa - 1.0) * texel, ub = o + (1.0 + f / wb) * texel;
                lit = (wa.x * wa.y * lightAt(ua, z) + wb.x * wa.y * lightAt(vec2(ub.x, ua.y), z)
                     + wa.x * wb.y * lightAt(vec2(ua.x, ub.y), z) + wb.x * wb.y * lightAt(ub, z)) / 9.0;
            #else
                vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
                vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
                lit = 0.0;
                for (int j = 0; j < 4; j++)
                    for (int i = 0; i < 4; i++)
                        lit += wx[i] * wy[j] * lightAt(o + vec2(i - 1, j - 1) * texel, z);
                lit /= 9.0;
            #endif
            }
            return mix(lit, 1.0, smoothstep(shadowParams.z, shadowParams.w, dist));
        }
        void main()
        {
            vec4 base = fragColor;
            if (TEXTURED) base *= texture(texture0, fragTexCoord);
            if (UNLIT) { finalColor = vec4(base.rgb, max(base.a, covering)); return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toSun = -sunDir;
            float nl = max(dot(n, toSun), 0.0);
            float dist = length(viewPos - fragPosition);
            float sun = nl * sunVisible(nl, dist);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 light = ambient + sunColor * sun;
            vec3 viewDir = normalize(viewPos - fragPosition);
            vec3 h = normalize(toSun + viewDir);
            float smoothness = fragSurface.a;
            float highlight = sun > 0.0 ? pow(max(dot(n, h), 0.0), 8.0 + 56.0 * smoothness) * smoothness * sun / nl : 0.0;
            vec3 specular = sunColor * highlight;
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPosition;
                float dl = length(d);
                float att = clamp(1.0 - dl / max(pointRange[i], 0.001), 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dl, 0.0001)), 0.0) * att * att;
            }
            vec3 color = base.rgb * light + specular + fragSurface.rgb;
            if (FOGGED) color = mix(color, fogColor, clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0));
            finalColor = vec4(color, max(base.a, covering));
        }
        """;
}
