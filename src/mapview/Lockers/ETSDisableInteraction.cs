using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game;

namespace HexCrowns.MapView.Lockers;

/// <summary>Keeps its keys locked from the start of each end of turn to its end; never more than one lock.</summary>
public sealed class ETSDisableInteraction : PhaseLocker
{
    private GameController? _subscribed;

    /// <summary>The keys locked.</summary>
    public InteractionKey?[] Keys { get; set; } = [];

    /// <inheritdoc />
    protected override void OnCreate()
    {
        FindController();
        _subscribed = GameController;
        if (_subscribed is { } game)
        {
            game.BegunETS += OnBegun;
            game.EndedETS += Release;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed is { } game)
        {
            game.BegunETS -= OnBegun;
            game.EndedETS -= Release;
            _subscribed = null;
        }
    }

    private void OnBegun()
    {
        Release();
        Take(Keys);
    }
}
