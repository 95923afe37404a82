namespace Kestrel.Engine.Raylib;

/// <summary>The GLSL 330 stages the backend registers at start, written against raylib's attribute and uniform names.</summary>
static class BuiltinShaders
{
    public const string DefaultName = "Sprites/Default";
    public const string MaskableGrayName = "Sprites/SpriteMaskableGray";
    public const string BlurName = "UI/Blur";

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        }
        """;

    /// <summary>
    /// What commands without a material draw with: raylib's default program also multiplies every pixel by its
    /// colDiffuse uniform, which the backend keeps white, and that multiply is a cost per pixel on a software rasteriser.
    /// </summary>
    public const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    // With scissor clipping doing the masking, _MASKABLE_ON only has to compile.
    public const string MaskableGrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        #ifdef _MAKEGRAY_ON
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = vec3(l);
        #endif
        #ifdef _MASKABLE_ON
            c.a = c.a;
        #endif
            finalColor = c;
        }
        """;

    // One direction of a separable Gaussian per pass (_Pass 0 across, 1 down) over nine texel places spread over the
    // radius; neighbouring places are read in pairs through the bilinear filter, so a pass takes five reads at any radius.
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _BlurRadius;
        uniform int _Pass;
        out vec4 finalColor;
        void main()
        {
            vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
            vec2 axis = _Pass == 1 ? vec2(0.0, 1.0) : vec2(1.0, 0.0);
            vec2 step = axis * texel * (max(_BlurRadius, 0.0) / 4.0);
            vec4 sum = texture(texture0, fragTexCoord) * 0.20417;
            sum += (texture(texture0, fragTexCoord + step * 1.40733) + texture(texture0, fragTexCoord - step * 1.40733)) * 0.30401;
            sum += (texture(texture0, fragTexCoord + step * 3.29411) + texture(texture0, fragTexCoord - step * 3.29411)) * 0.09391;
            finalColor = sum * fragColor * colDiffuse;
        }
        """;

    /// <summary>Registers the ones missing; a game's own shader of the same name stays.</summary>
    public static void Register(ShaderRegistry shaders)
    {
        Add(shaders, DefaultName, DefaultFragment);
        Add(shaders, MaskableGrayName, MaskableGrayFragment);
        Add(shaders, BlurName, BlurFragment);
    }

    static void Add(ShaderRegistry shaders, string name, string fragment) => shaders.TryAdd(new Shader(name, Vertex, fragment));
}
