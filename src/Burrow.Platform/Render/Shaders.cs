/*
 * Holds GLSL sources as plain strings that other code compiles, so a mistake in them shows up only
 * when a program is built at run time. Vertex and fragment stages are tied together by the names
 * and types of their out and in variables: LitVertex feeds LitFragment, while SimpleVertex feeds
 * SimpleFragment through fragLight. SimpleVertex goes through WithSpot first when the spot light
 * is wanted. SdfFragment has no vertex partner here; FontAtlas loads it with a null vertex source
 * and so gets raylib's default one. Uniform names are a contract too: renaming one here means
 * renaming it wherever its location is looked up.
 */
namespace Burrow.Platform;

/// <summary>The GLSL 330 programs the renderer uses.</summary>
internal static class Shaders
{
    /// <summary>
    /// Meshes: texture with scale and offset, tint, vertex colour, one directional light, one spot
    /// light (black when there is none), emission.
    /// </summary>
    public const string LitVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;   // scale in xy, offset in zw
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Our v grows upward from the bottom row of a picture; pictures are stored top row first.
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light is summed per pixel: directional, then spot, then highlight, with emission added last
    /// so it also shows on unlit surfaces. Back faces flip the normal, so both sides of a sheet are
    /// lit properly. With ambient 0.3 and diffuse 0.5 the factor is 0.3 + 0.7 * 0.5 = 0.65. The
    /// spot's squared distance is kept above 1e-6 to avoid dividing by zero; at half the range
    /// reach is 0.75, squared 0.5625. The outer cosine must stay below the inner one even for a
    /// black spot, as smoothstep is otherwise undefined. Gloss 0.5 gives exponent 52, and step
    /// removes highlights from faces turned away.
    /// </summary>
    public const string LitFragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec4 emission;
        uniform float lit;          // 1: lit by the light, 0: colour as it stands
        uniform float gloss;        // 0 matte .. 1 glossy
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;    // colour times intensity
        uniform float ambient;      // share of the light that reaches faces turned away
        uniform vec3 viewPos;
        uniform vec3 spotPos;
        uniform vec3 spotDir;       // unit axis of the cone
        uniform vec3 spotColor;     // colour times intensity; black without a spot light
        uniform vec3 spotCone;      // cosines of the outer and inner half angles, 1 / range²
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * tint * fragColor;
            vec3 rgb = base.rgb;
            if (lit > 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = -normalize(lightDir);
                float diffuse = max(dot(n, l), 0.0);
                rgb = base.rgb * lightColor * (ambient + (1.0 - ambient) * diffuse);
                vec3 s = fragPosition - spotPos;
                float s2 = max(dot(s, s), 1e-6);
                float si = inversesqrt(s2);
                float cone = smoothstep(spotCone.x, spotCone.y, dot(s, spotDir) * si);
                float reach = clamp(1.0 - s2 * spotCone.z, 0.0, 1.0);
                rgb += base.rgb * spotColor * (cone * reach * reach * max(dot(n, -s * si), 0.0));
                if (gloss > 0.0)
                {
                    vec3 v = normalize(viewPos - fragPosition);
                    vec3 h = normalize(l + v);
                    float shininess = mix(8.0, 96.0, gloss);
                    float spec = pow(max(dot(n, h), 0.0), shininess) * gloss * step(0.0, dot(n, l));
                    rgb += lightColor * spec * 0.8;
                }
            }
            finalColor = vec4(rgb + emission.rgb, base.a);
        }
        """;

    /// <summary>
    /// The low quality's meshes: the light is worked out per vertex (diffuse only, no highlights), so
    /// each pixel costs one texture read and a multiply. Both sides of a two-sided face take the
    /// light of its front. The vertex program is compiled twice: as it stands for the low quality,
    /// and with SPOT defined for the high one, where the spot light is added per vertex too (no
    /// cost per pixel).
    /// </summary>
    public const string SimpleVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform float lit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        #ifdef SPOT
        uniform vec3 spotPos;
        uniform vec3 spotDir;
        uniform vec3 spotColor;
        uniform vec3 spotCone;
        #endif
        void main()
        {
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            fragLight = vec3(1.0);
            if (lit > 0.5)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                float diffuse = max(dot(n, -normalize(lightDir)), 0.0);
                fragLight = lightColor * (ambient + (1.0 - ambient) * diffuse);
                #ifdef SPOT
                // The pool is far wider than a sand cell, so its light taken at the corners and
                // spread across the triangle looks the same as one worked out per pixel.
                vec3 s = vec3(matModel * vec4(vertexPosition, 1.0)) - spotPos;
                float s2 = max(dot(s, s), 1e-6);
                float si = inversesqrt(s2);
                float cone = smoothstep(spotCone.x, spotCone.y, dot(s, spotDir) * si);
                float reach = clamp(1.0 - s2 * spotCone.z, 0.0, 1.0);
                fragLight += spotColor * (cone * reach * reach * max(dot(n, -s * si), 0.0));
                #endif
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Serves the vertex program with or without SPOT, because the spot's share is already summed
    /// into fragLight before interpolation. Unlit meshes arrive with fragLight at 1, so their
    /// colour passes through unchanged and no lit uniform is needed here. The light is not clamped
    /// and may exceed 1: base 0.5, light 1.2 and emission 0.1 give 0.7. Alpha comes from texture,
    /// tint and vertex colour only.
    /// </summary>
    public const string SimpleFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec4 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * tint * fragColor;
            finalColor = vec4(base.rgb * fragLight + emission.rgb, base.a);
        }
        """;

    /// <summary>The same program with the spot light's part switched on.</summary>
    public static string WithSpot(string source)
    {
        // GLSL allows only comments and blank space before #version, so the define cannot simply
        // be put in front. The search relies on #version being the very first line of the source,
        // as it is in SimpleVertex.
        int line = source.IndexOf('\n');
        // Both slices meet just after the line break: with "#version 330" and a plain newline at
        // index 12, the first takes 13 characters. The define therefore stands on its own line,
        // ahead of both #ifdef SPOT blocks, which must switch together since one declares the
        // uniforms the other reads.
        return source[..(line + 1)] + "#define SPOT\n" + source[(line + 1)..];
    }

    /// <summary>Text from a signed-distance atlas: crisp at any size.</summary>
    public const string SdfFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d) * 0.7, 0.002);
            float a = smoothstep(0.5 - w, 0.5 + w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;
}
