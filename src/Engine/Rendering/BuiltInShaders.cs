namespace Vexa.Engine;

/// <summary>
/// The shaders the engine ships: GLSL 330 fragment programs over the backend's default vertex stage (inputs
/// <c>fragTexCoord</c>, <c>fragColor</c>; the texture in <c>texture0</c>; output <c>finalColor</c>).
/// </summary>
internal static class BuiltInShaders
{
    /// <summary>Texture times vertex colour; an empty source, which the backend draws with its own default program.</summary>
    public const string Default = "UI/Default";

    /// <summary>Texture times vertex colour, its saturation scaled by the material's <c>_Saturation</c> (1 full colour, 0 grey).</summary>
    public const string Grey = "UI/Grey";

    /// <summary>The same greying for sprite renderers, under the name sprite materials use.</summary>
    public const string SpriteGrey = "Sprite/SpriteGray";

    private const string GreySource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Saturation;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(vec3(grey), c.rgb, clamp(_Saturation, 0.0, 1.0)), c.a);
        }
        """;

    /// <summary>The source of the built-in shader <paramref name="name"/>; null when the engine ships none of that name.</summary>
    public static string? SourceOf(string name) => name switch
    {
        Default => "",
        Grey or SpriteGrey => GreySource,
        _ => null,
    };
}
