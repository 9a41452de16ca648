using HexCrowns.Foundation;
using HexCrowns.Foundation.StateMachines;
using HexCrowns.MapView.Masks;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Modes;

/// <summary>Dims the map while one given mode is current, holding one dimming handle however often the
/// mode announces itself.</summary>
public sealed class StateHighlight : Component
{
    private IDisposable? _subscription;
    private IDisposable? _handle;
    private HighlightController? _highlightController;

    /// <summary>The mode whose activity the dimming follows.</summary>
    public BaseState? State { get; set; }

    /// <summary>Whether the dimming handle is held.</summary>
    public bool IsDimming => _handle is not null;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _highlightController = GetComponent<HighlightController>();
        if (_highlightController is null)
        {
            Log.Error($"{this} needs a HighlightController on its object");
        }

        _subscription = Subscription.To(State, s => s.StateChanged += OnStateChanged, s => s.StateChanged -= OnStateChanged);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();

        _handle?.Dispose();
        _handle = null;
    }

    private void OnStateChanged(BaseState state)
    {
        if (state.InState)
        {
            if (_handle is null && _highlightController is { } highlight)
            {
                _handle = highlight.GetHandle();
            }
        }
        else
        {
            _handle?.Dispose();
            _handle = null;
        }
    }
}
