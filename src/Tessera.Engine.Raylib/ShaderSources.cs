namespace Tessera.Engine.Raylib;

/// <summary>GLSL for the built-in materials; attribute and uniform names are the ones raylib binds by itself.</summary>
internal static class ShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform float flipV;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vec2(vertexTexCoord.x, flipV > 0.5 ? 1.0 - vertexTexCoord.y : vertexTexCoord.y);
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // What every fragment stage takes from the shared vertex stage and the material.
    private const string FragmentInputs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        """ + "\n";

    public const string Unlit = FragmentInputs + """
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    public const string Lit = FragmentInputs + """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(base.rgb * (ambientColor + lightColor * diffuse), base.a);
        }
        """;

    // Blits draw one quad in clip space straight over the destination rectangle; no flip, no lighting.
    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string BlitInputs = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + "\n";

    // The tint may pass 1 (a bloom's intensity), so it is a uniform of its own rather than the 8-bit vertex colour.
    public const string BlitCopy = BlitInputs + """
        uniform vec4 tint;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * tint;
        }
        """;

    public const string BlitBright = BlitInputs + """
        uniform float threshold;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float brightest = max(c.r, max(c.g, c.b));
            float keep = max(brightest - threshold, 0.0) / max(brightest, 0.00001);
            finalColor = vec4(c.rgb * keep, 1.0);
        }
        """;

    // One direction of the box blur: the mean of 2r + 1 texels along it, edges repeating the border texel.
    public const string BlitBlur = BlitInputs + """
        uniform int radius;
        uniform ivec2 direction;
        void main()
        {
            ivec2 size = textureSize(texture0, 0);
            ivec2 at = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(0), size - 1);
            vec4 sum = vec4(0.0);
            for (int k = -radius; k <= radius; k++)
            {
                sum += texelFetch(texture0, clamp(at + direction * k, ivec2(0), size - 1), 0);
            }
            finalColor = sum / float(2 * radius + 1);
        }
        """;
}
