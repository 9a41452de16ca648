using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>The crown gem: it shows the emblem colour of the civilisation ranked first.</summary>
public sealed class CrownStoneController : Component
{
    private readonly DisposablesList _subscriptions = new();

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
        _subscriptions.Add(Subscription.To(GameController, c => c.EndedETS += UpdateIcon, c => c.EndedETS -= UpdateIcon));
        _subscriptions.Add(GameStart.Follow(GameController, UpdateIcon));
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _subscriptions.Dispose();
}
