namespace Vale.Engine.Desktop;

/// <summary>The fragment shader behind the "Sprites/DefaultGray" material: tinted texel turned to its luminance.</summary>
internal static class GrayShader
{
    public const string MaterialShaderName = "Sprites/DefaultGray";

    // Runs after raylib's default vertex shader, whose outputs these inputs match.
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;
}
