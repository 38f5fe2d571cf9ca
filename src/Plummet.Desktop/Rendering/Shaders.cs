namespace Plummet.Desktop.Rendering;

/// <summary>
/// The GLSL 330 programs. Lighting and fog are computed in world space (the mirror lives in the view
/// matrix only), so light directions are given as the engine states them.
/// </summary>
internal static class Shaders
{
    private const string LightAndFog = """
        uniform vec3 lightDir;      // direction the light travels, world space, unit length
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;      // start, end in metres from the eye
        uniform vec3 viewPos;

        vec3 lit(vec3 albedo, vec3 n)
        {
            float diffuse = max(dot(normalize(n), -lightDir), 0.0);
            return albedo * (ambientColor + lightColor * diffuse);
        }

        vec3 fogged(vec3 color, vec3 worldPos)
        {
            float d = distance(worldPos, viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return mix(color, fogColor, f);
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;      // rgb glow added after lighting
        out vec4 finalColor;
        """ + LightAndFog + """

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 c = lit(tex.rgb, fragNormal) + emission.rgb;
            finalColor = vec4(fogged(c, fragPosition), tex.a);
        }
        """;
}
