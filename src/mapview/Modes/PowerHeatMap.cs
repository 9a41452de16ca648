using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Modes;

/// <summary>The shaders of the power view's heat map: a Gaussian blur run once per axis, and the quad that
/// shows the blurred weights in one colour.</summary>
public static class PowerHeatMapShaders
{
    /// <summary>The blur's spread in pixels of a 1024-pixel-wide heat map.</summary>
    public const float SIGMA = 15f;

    /// <summary>One pass of the blur: the weights (red channel) summed along <c>_Direction</c> (one target pixel,
    /// in texture coordinates) with a Gaussian of <c>_Sigma</c> pixels, out to two sigmas. It writes opaque
    /// pixels, so the result does not depend on how the target blends.</summary>
    public const string BLUR_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 _Direction;
        uniform float _Sigma;
        out vec4 finalColor;
        void main()
        {
            float sigma = max(_Sigma, 0.5);
            int radius = min(int(ceil(2.0 * sigma)), 32);
            float total = 0.0;
            float sum = 0.0;
            for (int i = -radius; i <= radius; i++)
            {
                float w = exp(-0.5 * float(i * i) / (sigma * sigma));
                sum += texture(texture0, fragTexCoord + _Direction * float(i)).r * w;
                total += w;
            }

            float v = sum / total;
            finalColor = vec4(v, v, v, 1.0);
        }
        """;

    /// <summary>The quad over the map: "_Color" with the blurred weight as its opacity.</summary>
    public const string SHOW_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            float w = clamp(texture(texture0, fragTexCoord).r, 0.0, 1.0);
            finalColor = vec4(_Color.rgb, _Color.a * w) * colDiffuse * fragColor;
        }
        """;

    /// <summary>A new blur material.</summary>
    public static Material CreateBlurMaterial() => new(new Shader(BLUR_FRAGMENT, name: "Power blur"), "Power blur");

    /// <summary>A new material of the heat map's quad.</summary>
    public static Material CreateShowMaterial() => new(new Shader(SHOW_FRAGMENT, name: "Power heat map"), "Power heat map");
}

/// <summary>One heat map of the power view: the weights drawn once into a texture, blurred in two passes into
/// two more, and shown on a quad over the map until disposed, which destroys the quad and every texture.</summary>
/// <remarks>The textures are rendered lazily, just before the quad is first drawn, so the whole map costs one
/// rebuild in the frame the view opens. Everything is drawn at a quarter of the heat map's width: the blurred
/// picture is as smooth at any size, and a quarter costs a sixteenth of the pixels and of the memory.</remarks>
public sealed class PowerHeatMap : IDisposable
{
    /// <summary>How much smaller the textures are than the heat map's width, per axis.</summary>
    public const int BLUR_DOWNSCALE = 4;

    private readonly RenderTexture _weights;
    private readonly RenderTexture _horizontal;
    private readonly RenderTexture _result;
    private readonly Material _horizontalPass;
    private readonly Material _verticalPass;
    private readonly Mesh _passQuad;
    private readonly SceneObject _quad;
    private bool _disposed;

    /// <summary>Renders the draws of <paramref name="render"/> over <paramref name="bounds"/> into a texture of
    /// <paramref name="width"/> pixels, blurs it, and shows it on a quad under <paramref name="layer"/>.</summary>
    /// <param name="bounds">The world rectangle of the map picture that the heat map covers.</param>
    /// <param name="width">The heat map's width in pixels, of which a quarter is drawn; the height follows the bounds.</param>
    /// <param name="render">Records the weights: grey levels from black (none) to white (the strongest).</param>
    /// <param name="blur">The blur material, copied for each pass.</param>
    /// <param name="show">The quad's material (its "_Color" set per heat map through the quad's properties).</param>
    /// <param name="color">The heat map's colour.</param>
    /// <param name="layer">The parent of the quad.</param>
    /// <param name="sortingLayer">The quad's sorting layer.</param>
    /// <param name="sortingOrder">The quad's order in its layer.</param>
    public PowerHeatMap(Rect bounds, int width, Action<RenderCommands> render, Material blur, Material show, Rgba color, SceneObject layer, int sortingLayer,
        int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(render);
        ArgumentNullException.ThrowIfNull(blur);
        ArgumentNullException.ThrowIfNull(show);
        ArgumentNullException.ThrowIfNull(layer);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, BLUR_DOWNSCALE);
        // A zero-size map picture still makes a valid, if empty, texture.
        var aspect = bounds.Height > 0f && bounds.Width > 0f ? bounds.Width / bounds.Height : 1f;
        var height = Math.Max(1, (int)(width / aspect));
        var smallWidth = Math.Max(1, width / BLUR_DOWNSCALE);
        var smallHeight = Math.Max(1, height / BLUR_DOWNSCALE);
        _weights = new RenderTexture(smallWidth, smallHeight, "Power weights");
        var commands = new RenderCommands().SetView(bounds).Clear(new Rgba(0f, 0f, 0f, 0f));
        render(commands);
        _weights.Render(commands);

        _horizontal = new RenderTexture(smallWidth, smallHeight, "Power blur");
        _result = new RenderTexture(smallWidth, smallHeight, "Power heat map");
        var sigma = PowerHeatMapShaders.SIGMA * width / 1024f / BLUR_DOWNSCALE;
        _horizontalPass = Pass(blur, _weights, new Vector2(1f / smallWidth, 0f), sigma);
        _verticalPass = Pass(blur, _horizontal, new Vector2(0f, 1f / smallHeight), sigma);
        // Each pass covers its target in the target's own pixel space, with no view of its own: the source is
        // rendered inside the pass just before the quad, and the pass comes back to its pixel space after it.
        _passQuad = Mesh.CreateQuad(new Vector2(smallWidth, smallHeight), "Power pass");
        var centre = Matrix4x4.CreateTranslation(smallWidth / 2f, smallHeight / 2f, 0f);
        _horizontal.Render(new RenderCommands().Clear(Rgba.Clear).DrawMesh(_passQuad, centre, _horizontalPass));
        _result.Render(new RenderCommands().Clear(Rgba.Clear).DrawMesh(_passQuad, centre, _verticalPass));

        _quad = layer.CreateChild("BlurTexture");
        _quad.Transform.Position = new Vector3(bounds.Center, 0f);
        Renderer = _quad.AddComponent<QuadRenderer>(q =>
        {
            q.Size = bounds.Size;
            q.Texture = _result;
            q.Material = show;
            q.SortingLayer = sortingLayer;
            q.SortingOrder = sortingOrder;
        });
        Renderer.Properties.SetColor("_Color", color);
    }

    /// <summary>The quad showing the heat map.</summary>
    public QuadRenderer Renderer { get; }

    /// <summary>The texture of the weights, before the blur.</summary>
    public RenderTexture Weights => _weights;

    /// <summary>The blurred texture the quad shows.</summary>
    public RenderTexture Result => _result;

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_quad.IsAlive())
        {
            _quad.Destroy();
        }

        _weights.Dispose();
        _horizontal.Dispose();
        _result.Dispose();
        _passQuad.Dispose();
    }

    private static Material Pass(Material blur, Texture source, Vector2 direction, float sigma)
    {
        var pass = blur.Clone();
        pass.MainTexture = source;
        pass.Uniforms.SetVector("_Direction", direction);
        pass.Uniforms.SetUniform("_Sigma", sigma);
        return pass;
    }
}
