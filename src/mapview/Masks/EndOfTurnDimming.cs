using HexCrowns.Game;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Masks;

/// <summary>Dims the map for the whole end of turn. The dimming is released when the end of turn ends and when
/// this component goes, so a failed end of turn never leaves the map dark.</summary>
public sealed class EndOfTurnDimming : Component
{
    private IDisposable? _handle;
    private bool _subscribed;

    /// <summary>The game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The dimming.</summary>
    public HighlightController? Highlight { get; set; }

    /// <summary>True while the end of turn holds the dimming.</summary>
    public bool Holding => _handle is not null;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (GameController is { } controller)
        {
            controller.BegunETS += OnBegun;
            controller.EndedETS += Release;
            _subscribed = true;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed && GameController is { } controller)
        {
            controller.BegunETS -= OnBegun;
            controller.EndedETS -= Release;
        }

        Release();
    }

    private void OnBegun()
    {
        Release();
        _handle = Highlight?.GetHandle();
    }

    private void Release()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
