using HexCrowns.Foundation;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView.Masks;

/// <summary>Dims the whole map while anybody holds one of its handles; the callers light what they care
/// about in the fade layer, which the dimming leaves out. The dimming fades in and out over half a second.</summary>
public sealed class HighlightController : Component
{
    /// <summary>Seconds of each fade.</summary>
    public const float FADE_DURATION = 0.5f;

    private readonly RefCounter _refCounter = new();
    private ValueTween<Rgba>? _tween;

    /// <summary>The renderer covering the map.</summary>
    public Renderer? Renderer { get; set; }

    /// <summary>The dimming colour: a translucent dark wash, so the map stays readable under it.</summary>
    public Rgba EnabledColor { get; set; } = new(0.06f, 0.05f, 0.04f, 0.55f);

    /// <summary>The tweens the fades run on.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The number of handles held.</summary>
    public uint Count => _refCounter.Count;

    /// <summary>Keeps the map dimmed until disposed.</summary>
    public IDisposable GetHandle() => _refCounter.GetHandle();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _refCounter.CountChanged += OnCountChanged;
        if (Renderer is { } renderer)
        {
            renderer.Enabled = _refCounter.Count > 0;
            // Hidden, it waits fully transparent, so the first fade-in starts from nothing.
            renderer.Color = renderer.Enabled ? EnabledColor : EnabledColor.WithAlpha(0f);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => _refCounter.CountChanged -= OnCountChanged;

    /// <inheritdoc />
    protected override void OnDestroy() => _tween?.Kill();

    private void OnCountChanged(IRefCounter counter)
    {
        if (Renderer is not { } renderer)
        {
            return;
        }

        // Only the first and the last handle start a fade: a second handle taken during the fade-in must not
        // stop it part-way, or the map would stay dimmed by whatever the fade had reached.
        if (counter.Count > 1)
        {
            return;
        }

        _tween?.Kill();
        _tween = null;
        if (counter.Count == 1)
        {
            renderer.Enabled = true;
            _tween = Fade(renderer, EnabledColor, null);
        }
        else if (counter.Count == 0)
        {
            _tween = Fade(renderer, Rgba.Clear, () => renderer.Enabled = false);
        }
    }

    private ValueTween<Rgba>? Fade(Renderer renderer, Rgba to, Action? done)
    {
        if (Tweens is not { } tweens)
        {
            renderer.Color = to;
            done?.Invoke();
            return null;
        }

        var tween = tweens.Color(renderer, to, FADE_DURATION);
        if (done is not null)
        {
            tween.OnComplete(done);
        }

        return tween;
    }
}
