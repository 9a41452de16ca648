using HexCrowns.Model.Config;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Terrain;

/// <summary>The terrain icon on one hex: the hex type's picture in its flat colour, which can fade in and out.</summary>
public sealed class HexTypeIndicator : Component
{
    private SpriteRenderer? _spriteRenderer;
    private float _target = 1f;
    private float _speed;
    private Action? _faded;

    /// <summary>The pictures of the hex types.</summary>
    public TerrainArt? Art { get; set; }

    /// <summary>The terrain shown, once initialised.</summary>
    public HexConfig? Config { get; private set; }

    /// <summary>The icon's current opacity.</summary>
    public float Alpha => _spriteRenderer?.Color.A ?? 0f;

    /// <summary>Whether a fade is running.</summary>
    public bool Fading => _speed > 0f;

    /// <summary>The icon drawn in a sorting layer at an order.</summary>
    public static Template CreateTemplate(TerrainArt art, int sortingLayer, int sortingOrder = 0) => new("Terrain icon", root =>
    {
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.SortingLayer = sortingLayer;
            r.SortingOrder = sortingOrder;
        });
        root.AddComponent<HexTypeIndicator>(i => i.Art = art);
    });

    /// <summary>Shows the terrain: its picture, tinted in its flat colour, fully opaque.</summary>
    public void Initialize(HexConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Config = config;
        _spriteRenderer ??= GetComponent<SpriteRenderer>();
        _speed = 0f;
        _faded = null;
        if (_spriteRenderer is { } renderer)
        {
            renderer.Sprite = Art?.Get(config.HexType);
            renderer.Color = config.FlatColor.WithAlpha(1f);
        }
    }

    /// <summary>Switches the icon's object on or off.</summary>
    public void SetActive(bool active) => Owner.SetActive(active);

    /// <summary>Fades the icon from its current opacity to alpha over seconds, then calls done (if any).</summary>
    public void Fade(float from, float to, float seconds, Action? done = null)
    {
        SetAlpha(from);
        _target = to;
        _faded = done;
        _speed = seconds > 0f ? MathF.Abs(to - from) / seconds : float.PositiveInfinity;
        if (float.IsPositiveInfinity(_speed) || from == to)
        {
            Finish();
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_speed <= 0f)
        {
            return;
        }

        var alpha = Alpha;
        var step = _speed * Clock.DeltaTime;
        alpha = alpha < _target ? MathF.Min(_target, alpha + step) : MathF.Max(_target, alpha - step);
        SetAlpha(alpha);
        if (alpha == _target)
        {
            Finish();
        }
    }

    private void Finish()
    {
        SetAlpha(_target);
        _speed = 0f;
        var done = _faded;
        _faded = null;
        done?.Invoke();
    }

    private void SetAlpha(float alpha)
    {
        _spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (_spriteRenderer is { } renderer)
        {
            renderer.Color = renderer.Color.WithAlpha(alpha);
        }
    }
}
