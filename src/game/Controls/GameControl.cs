using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Game.Controls;

/// <summary>A HUD control of the game: it acts on <see cref="Click"/>, which its button (when one is set)
/// calls, and which key shortcuts call too.</summary>
public abstract class GameControl : Component
{
    private Button? _wired;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The button that clicks the control; none until the HUD places one.</summary>
    public Button? Button { get; set; }

    /// <summary>What a click does.</summary>
    public abstract void Click();

    /// <inheritdoc />
    protected override void OnStart()
    {
        _wired = Button;
        if (_wired is not null)
        {
            _wired.Clicked += Click;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_wired is not null)
        {
            _wired.Clicked -= Click;
            _wired = null;
        }
    }
}
