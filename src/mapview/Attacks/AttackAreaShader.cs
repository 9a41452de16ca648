using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Attacks;

/// <summary>The look of the attack areas: the civilisation's colour over a soft hatching that scrolls across
/// the map.</summary>
public static class AttackAreaShader
{
    /// <summary>The fragment source: texture × "_Color" × the material and vertex colours.</summary>
    public const string FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 hatch = texture(texture0, fragTexCoord);
            finalColor = vec4(_Color.rgb * hatch.rgb, _Color.a * hatch.a) * colDiffuse * fragColor;
        }
        """;

    private const int TEXTURE_SIZE = 64;

    /// <summary>A new material with the shader and its hatching texture (repeating); the caller disposes both.</summary>
    public static Material CreateMaterial()
    {
        var pixels = new Rgba[TEXTURE_SIZE * TEXTURE_SIZE];
        for (var y = 0; y < TEXTURE_SIZE; y++)
        {
            for (var x = 0; x < TEXTURE_SIZE; x++)
            {
                // Diagonal bands, soft at their edges, so the scrolling reads without hiding the map below.
                var band = MathF.Sin((x + y) * MathF.PI * 4f / TEXTURE_SIZE);
                var light = 0.82f + (0.18f * ((band * 0.5f) + 0.5f));
                pixels[(y * TEXTURE_SIZE) + x] = new Rgba(light, light, light, 0.8f + (0.2f * ((band * 0.5f) + 0.5f)));
            }
        }

        var texture = new PixelTexture(TEXTURE_SIZE, TEXTURE_SIZE, pixels, "Attack hatching") { Wrap = TextureWrap.Repeat };
        return new Material(new Shader(FRAGMENT, name: "Attack area"), "Attack area") { MainTexture = texture };
    }
}
