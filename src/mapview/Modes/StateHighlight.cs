using HexCrowns.Foundation.StateMachines;
using HexCrowns.MapView.Masks;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Modes;

/// <summary>Dims the map while one given mode is current, holding one dimming handle however often the
/// mode announces itself.</summary>
public sealed class StateHighlight : Component
{
    private BaseState? _subscribed;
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

        _subscribed = State;
        if (_subscribed is not null)
        {
            _subscribed.StateChanged += OnStateChanged;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.StateChanged -= OnStateChanged;
            _subscribed = null;
        }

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
