using HexCrowns.Model.Config;

namespace HexCrowns.Screens.Menus;

/// <summary>A button that plays a fixed level: it makes the level the current one and opens the transition scene
/// over the menu, once.</summary>
public sealed class ButtonPlayGame : PlayLevelButton
{
    /// <summary>The level played.</summary>
    public GameConfig? Game { get; set; }

    /// <summary>Called before the level is played, with it; a button of the same menu uses it to refuse a second game.</summary>
    public Func<bool>? MayPlay { get; set; }

    /// <summary>Plays the level; a second click, or a click without a level, does nothing.</summary>
    public override void Click() => PlayLevel(Game, MayPlay);

    /// <inheritdoc />
    protected override void OnCreate() => FollowClicks();
}
