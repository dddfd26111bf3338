/*
 * Holds the GLSL 3.30 source of a vertex and a fragment stage, which pass texture coordinate,
 * colour and eye distance through identically named variables, so a rename in one string must be
 * made in the other.
 */
namespace Duoform.Desktop;

/// <summary>The particle shader: a soft round spot per quad, tinted, fogged (added glows fade into the fog instead).</summary>
internal static class ParticleShader
{
    /// <summary>
    /// The distance is measured before mvp is applied, so viewPos must be in the same space as
    /// vertexPosition.
    /// </summary>
    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragDistance;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragDistance = length(viewPos - vertexPosition);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Opacity falls as (1 - r2) squared: halfway to the rim r2 is 0.25, leaving 0.5625 of the
    /// vertex alpha. The 0.001 floor keeps the fog division finite when both ends of fogRange are
    /// equal.
    /// </summary>
    public const string Fragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragDistance;
        uniform vec3 tint;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            vec2 d = fragTexCoord * 2.0 - 1.0;
            float r2 = dot(d, d);
            if (r2 >= 1.0) discard;
            float falloff = 1.0 - r2;
            float alpha = fragColor.a * falloff * falloff;
            float fog = clamp((fragDistance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            vec3 color = fragColor.rgb * tint;
            if (additive > 0.5) alpha *= 1.0 - fog;
            else color = mix(color, fogColor, fog);
            finalColor = vec4(color, alpha);
        }
        """;
}
