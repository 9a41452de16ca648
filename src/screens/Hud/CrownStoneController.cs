using HexCrowns.Game;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>The crown gem: it shows the emblem colour of the civilisation ranked first.</summary>
public sealed class CrownStoneController : Component
{
    private GameController? _subscribed;

    /// <summary>The gem.</summary>
    public Image? Image { get; set; }

    /// <summary>The scene's game; found in the scene when not set.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The civilisation whose gem is shown.</summary>
    public Model.Simulation.CivController? Leader { get; private set; }

    /// <summary>Shows the gem of the civilisation ranked first.</summary>
    public void UpdateIcon()
    {
        if (GameController is not { } game)
        {
            return;
        }

        var ranking = CivState.Sort(game.Civilisations);
        if (ranking.Count == 0)
        {
            return;
        }

        Leader = ranking[0].Civ;
        if (Image is not null)
        {
            Image.Color = Rgba.Lerp(Leader.Trait.Color, Rgba.White, 0.15f);
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        GameController ??= Owner.Scene.FindFirst<GameController>();
        _subscribed = GameController;
        if (_subscribed is not null)
        {
            _subscribed.EndedETS += UpdateIcon;
            _subscribed.GameStarted += UpdateIcon;
            if (_subscribed.Started)
            {
                UpdateIcon();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.EndedETS -= UpdateIcon;
            _subscribed.GameStarted -= UpdateIcon;
            _subscribed = null;
        }
    }
}
