using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Platform.Rendering;

/// <summary>A GLSL 330 fragment shader (with our shared vertex shader unless one is given). The fragment
/// stage receives <c>fragTexCoord</c>, <c>fragColor</c> (vertex colour) and <c>fragWorld</c> (x-y in world or
/// canvas space) and the uniforms <c>texture0</c> (main texture), <c>colDiffuse</c> (material colour times the
/// renderer's), <c>texture1</c>/<c>maskRect</c>/<c>maskMode</c> (the mask, see
/// <see cref="ShaderSources.MASK_FUNCTION"/>) and <c>texture2</c> (the material's extra texture); it writes
/// <c>finalColor</c>. A shader that does not compile is logged and drawn with the default one.</summary>
public sealed class Shader : GpuResource
{
    /// <summary>A shader of the fragment source (and optionally a vertex source of the same inputs).</summary>
    public Shader(string fragmentSource, string? vertexSource = null, string name = "")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        FragmentSource = fragmentSource;
        VertexSource = vertexSource ?? ShaderSources.VERTEX;
        Name = name;
    }

    /// <summary>The fragment stage.</summary>
    public string FragmentSource { get; }

    /// <summary>The vertex stage.</summary>
    public string VertexSource { get; }
}

/// <summary>Named float and vector uniform values and one extra texture: a material's own values, or a
/// renderer's overrides of them (its property block).</summary>
public sealed class UniformSet : IUniformTarget
{
    private readonly Dictionary<string, Vector4> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    /// <summary>Grows at every change.</summary>
    public int Version { get; private set; }

    /// <summary>The uniforms in the order they were first set, with their size (1 to 4 floats).</summary>
    public IEnumerable<(string Name, Vector4 Value, int Size)> Values =>
        _order.Select(n => (n, _values[n], _sizes[n]));

    /// <summary>The extra texture (bound as <c>texture2</c>), or null.</summary>
    public Texture? Texture { get; private set; }

    private readonly Dictionary<string, int> _sizes = new(StringComparer.Ordinal);

    /// <summary>The named float, or 0 when unset.</summary>
    public float GetUniform(string name) => _values.TryGetValue(name, out var v) ? v.X : 0f;

    /// <summary>Sets a float uniform.</summary>
    public void SetUniform(string name, float value) => Set(name, new Vector4(value, 0, 0, 0), 1);

    /// <summary>Sets a vec2 uniform.</summary>
    public void SetVector(string name, Vector2 value) => Set(name, new Vector4(value, 0, 0), 2);

    /// <summary>Sets a vec4 uniform.</summary>
    public void SetVector(string name, Vector4 value) => Set(name, value, 4);

    /// <summary>Sets a vec4 uniform from a colour.</summary>
    public void SetColor(string name, Rgba color) => Set(name, new Vector4(color.R, color.G, color.B, color.A), 4);

    /// <summary>The named vector, or zero when unset.</summary>
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>True when the uniform has a value.</summary>
    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>Sets the extra texture.</summary>
    public void SetTexture(Texture? texture)
    {
        Texture = texture;
        Version++;
    }

    /// <summary>A copy of every value.</summary>
    public UniformSet Clone()
    {
        var copy = new UniformSet { Texture = Texture };
        foreach (var name in _order)
        {
            copy.Set(name, _values[name], _sizes[name]);
        }

        return copy;
    }

    private void Set(string name, Vector4 value, int size)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_values.ContainsKey(name))
        {
            _order.Add(name);
        }

        _values[name] = value;
        _sizes[name] = size;
        Version++;
    }
}

/// <summary>How geometry is coloured: a shader (null: the default one), a colour, a main texture with its
/// scale and offset, and named uniforms. Renderers may share one material; each may override uniforms.</summary>
public sealed class Material : IUniformTarget, IColorTarget
{
    /// <summary>A material with the default shader, white and without texture.</summary>
    public Material(Shader? shader = null, string name = "")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>A name for logs and recordings.</summary>
    public string Name { get; set; }

    /// <summary>The shader, or null for the default one.</summary>
    public Shader? Shader { get; set; }

    /// <summary>Multiplies every pixel (uniform <c>colDiffuse</c>, times the renderer's colour).</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The main texture when the renderer gives none (<c>texture0</c>).</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Scales the texture coordinates before the offset is added.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Added to the texture coordinates (scrolling patterns set it every frame).</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>The named uniforms and the extra texture.</summary>
    public UniformSet Uniforms { get; private set; } = new();

    /// <inheritdoc />
    public float GetUniform(string name) => Uniforms.GetUniform(name);

    /// <inheritdoc />
    public void SetUniform(string name, float value) => Uniforms.SetUniform(name, value);

    /// <summary>A copy sharing the shader and textures, with its own values (what changes on it stays on it).</summary>
    public Material Clone() => new(Shader, Name)
    {
        Color = Color,
        MainTexture = MainTexture,
        MainTextureScale = MainTextureScale,
        MainTextureOffset = MainTextureOffset,
        Uniforms = Uniforms.Clone(),
    };
}

/// <summary>The GLSL sources every shader builds on.</summary>
public static class ShaderSources
{
    /// <summary>The shared vertex stage.</summary>
    public const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 texTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragColor = vertexColor;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A GLSL function <c>float maskFactor()</c>: 1 where the mask lets the pixel through, 0 where it
    /// hides it (soft in between); paste it before a custom shader's main function.</summary>
    public const string MASK_FUNCTION = """
        uniform sampler2D texture1;
        uniform vec4 maskRect;
        uniform int maskMode;
        float maskFactor()
        {
            if (maskMode == 0) return 1.0;
            vec2 uv = (fragWorld - maskRect.xy) / maskRect.zw;
            float inside = (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) ? 0.0 : texture(texture1, uv).a;
            return maskMode == 1 ? inside : 1.0 - inside;
        }
        """;

    /// <summary>The default fragment stage: texture × colour × vertex colour, masked.</summary>
    public const string DEFAULT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + "\n" + MASK_FUNCTION + "\n" + """
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            color.a *= maskFactor();
            finalColor = color;
        }
        """;
}
