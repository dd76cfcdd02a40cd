// GLSL 330 sources: the lit surface shader, the shadow depth pass and the 3D text shader.
namespace Engine;

/// <summary>
/// Holds the GLSL programs as C# strings in vertex and fragment pairs that are linked together. The
/// lit pair shades surfaces in world space and reads a shadow map, the depth pair draws geometry as
/// the sun sees it, and the text pair draws glyph quads from an atlas. Within a pair each `in` of
/// the fragment stage must match an `out` of the vertex stage by name and type, and uniforms are
/// found by name, so a rename here must be repeated in the code that sets them.
/// </summary>
static class Shaders
{
    /// <summary>
    /// The normal matrix needs an invertible matModel, so a scale of zero on an axis leaves
    /// fragNormal undefined. fragShadow stays in homogeneous form, and the fragment stage divides
    /// by w after interpolation.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 viewProj;
        uniform mat4 matModel;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragShadow;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            // Inverse transpose: thin, non-uniformly scaled slabs keep true normals.
            fragNormal = normalize(transpose(inverse(mat3(matModel))) * vertexNormal);
            fragShadow = lightVP * world;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// The sun term uses -sunDir as it comes, so sunDir must be unit length and point the way the
    /// light travels. Points outside the shadow map count as lit. With 3 of 9 taps blocked and
    /// shadowStrength 0.6, visibility is 1 - 0.6 * 3/9 = 0.8. Glossiness 0 to 1 gives exponents
    /// from 4 to 2048 and also scales the highlight. The point light fades with the square of the
    /// remaining range, so it is at a quarter at half range, and a pointRange of 0 turns it off.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragShadow;
        uniform vec4 matColor;
        uniform float glossiness;
        uniform vec3 emission;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int shadowOn;
        uniform float shadowStrength;
        uniform sampler2D shadowMap;
        uniform vec2 shadowTexel;
        uniform vec3 pointPos;
        uniform vec3 pointColor;
        uniform float pointRange;
        out vec4 finalColor;

        // Fraction of light reaching the point: 3x3 percentage-closer filtering of the sun's depth map,
        // taps 1.5 texels apart for a soft edge at a third of the 5x5 cost.
        float sunVisibility(vec3 n, vec3 l)
        {
            if (shadowOn == 0) return 1.0;
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.z > 1.0 || p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0) return 1.0;
            float bias = max(0.004 * (1.0 - dot(n, l)), 0.0008);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * 1.5 * shadowTexel).r) ? 0.0 : 1.0;
            lit /= 9.0;
            return 1.0 - shadowStrength * (1.0 - lit);
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPos);
            float shininess = exp2(2.0 + 9.0 * glossiness);
            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);

            vec3 l = -sunDir;
            float nl = dot(n, l);
            if (nl > 0.0)
            {
                float vis = sunVisibility(n, l);
                diffuse += sunColor * nl * vis;
                specular += sunColor * vis * glossiness * pow(max(dot(n, normalize(l + v)), 0.0), shininess);
            }

            vec3 toPoint = pointPos - fragPos;
            float d = length(toPoint);
            if (pointRange > 0.0 && d < pointRange)
            {
                vec3 pl = toPoint / max(d, 1e-4);
                float pnl = dot(n, pl);
                if (pnl > 0.0)
                {
                    float fall = 1.0 - d / pointRange;
                    fall *= fall;
                    diffuse += pointColor * pnl * fall;
                    specular += pointColor * fall * glossiness * pow(max(dot(n, normalize(pl + v)), 0.0), shininess);
                }
            }
            finalColor = vec4(matColor.rgb * diffuse + specular + emission, matColor.a);
        }
        """;

    /// <summary>
    /// Here viewProj has to be the matrix the lit pass receives as lightVP; otherwise the stored
    /// depths and the compared ones belong to different projections.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 viewProj;
        uniform mat4 matModel;
        void main() { gl_Position = viewProj * matModel * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The constant colour carries no information: depth is written from gl_Position by the
    /// pipeline itself.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Needs no normal, as text is unlit. The position goes through the same matrices as a surface,
    /// so glyph depth can be tested against the scene.
    /// </summary>
    public const string TextVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 viewProj;
        uniform mat4 matModel;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = viewProj * matModel * vec4(vertexPosition, 1.0);
        }
        """;

    // Glyph coverage in the text colour; the faint fringe is discarded so it never hides what is behind.
    public const string TextFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 textColor;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a * textColor.a;
            if (a < 0.05) discard;
            finalColor = vec4(textColor.rgb, a);
        }
        """;
}
