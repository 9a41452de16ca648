using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Attacks;

/// <summary>Makes an attack area's colour pulse in brightness: it swings between the colour a tenth darker
/// and a tenth brighter (in value), rising and falling back once every 2 / <see cref="Speed"/> seconds.</summary>
public sealed class EndangeredAreaHighlightBehaviour : Component
{
    private MeshRenderer? _renderer;
    private Rgba _color;
    private float _time;

    /// <summary>Pulses per second, times two.</summary>
    public float Speed { get; set; } = 0.5f;

    /// <summary>The opacity of the pulsing colour.</summary>
    public float Alpha { get; set; } = 0.7f;

    /// <summary>The darker end of the pulse.</summary>
    public Rgba From { get; private set; }

    /// <summary>The brighter end of the pulse.</summary>
    public Rgba To { get; private set; }

    /// <summary>The base colour; setting it sets both ends of the pulse.</summary>
    public Rgba Color
    {
        get => _color;
        set
        {
            _color = value;
            var (h, s, v) = ColorHsv.ToHsv(value);
            From = ColorHsv.FromHsv(h, s, v - 0.1f, Alpha);
            To = ColorHsv.FromHsv(h, s, v + 0.1f, Alpha);
        }
    }

    /// <summary>The pulse position now, 0 (<see cref="From"/>) to 1 (<see cref="To"/>).</summary>
    public float Phase => PingPong(_time * Speed);

    /// <summary>The ping-pong of a value over [0, 1]: it rises to 1 and falls back to 0 every 2 units.</summary>
    public static float PingPong(float t)
    {
        var x = t % 2f;
        if (x < 0f)
        {
            x += 2f;
        }

        return x <= 1f ? x : 2f - x;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer is { } renderer)
        {
            var c = renderer.Properties.GetVector(PlayerAttackAreaBehaviour.COLOR_PROPERTY);
            Color = new Rgba(c.X, c.Y, c.Z, c.W);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        _time += Clock.DeltaTime;
        _renderer?.Properties.SetColor(PlayerAttackAreaBehaviour.COLOR_PROPERTY, Current());
    }

    /// <summary>The colour at the pulse's current position.</summary>
    public Rgba Current() => Rgba.Lerp(From, To, Phase);
}

/// <summary>Hue, saturation and value of colours, without clamping the way back (a brightened colour may go
/// above 1).</summary>
public static class ColorHsv
{
    /// <summary>The hue (0 to 1), saturation and value of a colour.</summary>
    public static (float H, float S, float V) ToHsv(Rgba c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var delta = max - min;
        var s = max <= 0f ? 0f : delta / max;
        float h;
        if (delta <= 0f)
        {
            h = 0f;
        }
        else if (max == c.R)
        {
            h = (c.G - c.B) / delta / 6f;
        }
        else if (max == c.G)
        {
            h = (2f + ((c.B - c.R) / delta)) / 6f;
        }
        else
        {
            h = (4f + ((c.R - c.G) / delta)) / 6f;
        }

        if (h < 0f)
        {
            h += 1f;
        }

        return (h, s, max);
    }

    /// <summary>The colour of a hue, saturation and value (the value unclamped) with an alpha.</summary>
    public static Rgba FromHsv(float h, float s, float v, float alpha)
    {
        var sector = (h - MathF.Floor(h)) * 6f;
        var i = (int)MathF.Floor(sector) % 6;
        var f = sector - MathF.Floor(sector);
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var t = v * (1f - (s * (1f - f)));
        return i switch
        {
            0 => new Rgba(v, t, p, alpha),
            1 => new Rgba(q, v, p, alpha),
            2 => new Rgba(p, v, t, alpha),
            3 => new Rgba(p, q, v, alpha),
            4 => new Rgba(t, p, v, alpha),
            _ => new Rgba(v, p, q, alpha),
        };
    }
}
