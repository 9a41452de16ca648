using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Territory;

/// <summary>The shader of the territory borders: the civilisation's colour, solid along the border line and
/// fading into the territory by the strip's vertical texture coordinate.</summary>
public static class BorderShader
{
    /// <summary>The fragment source.</summary>
    public const string FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            float v = clamp(fragTexCoord.y, 0.0, 1.0);
            float line = smoothstep(0.45, 0.65, v);
            float wash = v * 0.5;
            float alpha = mix(wash, 0.95, line);
            finalColor = vec4(_Color.rgb, _Color.a * alpha) * colDiffuse * fragColor;
        }
        """;

    /// <summary>A new material of the border shader.</summary>
    public static Material CreateMaterial() => new(new Shader(FRAGMENT, name: "Border"), "Border");
}
