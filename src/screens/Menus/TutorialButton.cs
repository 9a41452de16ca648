using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus;

/// <summary>A tutorial's button in the main menu: open once the tutorial before it was won (the first one is
/// always open), locked and faded until then.</summary>
/// <remarks>Each button reads its own won-game file: a damaged one is logged and leaves that button locked, and
/// every other button reads on.</remarks>
public sealed class TutorialButton : Component
{
    /// <summary>The tint of the graphics of an open tutorial.</summary>
    public static readonly Rgba Open = new(1f, 1f, 1f, 1f);

    /// <summary>The tint of the graphics of a locked tutorial.</summary>
    public static readonly Rgba Faded = new(1f, 1f, 1f, 0.5f);

    /// <summary>The tutorial.</summary>
    public TutorialGameConfig? Config { get; set; }

    /// <summary>The game's files, for the wins.</summary>
    public SaveController? SaveController { get; set; }

    /// <summary>Shown while the tutorial is open: its play button.</summary>
    public SceneObject? Button { get; set; }

    /// <summary>Shown while the tutorial is locked.</summary>
    public SceneObject? Locked { get; set; }

    /// <summary>Shown once the tutorial itself was won; none shows nothing.</summary>
    public SceneObject? WonMark { get; set; }

    /// <summary>The graphics faded while the tutorial is locked.</summary>
    public IReadOnlyList<Graphic> Next { get; set; } = [];

    /// <summary>Whether the tutorial can be played.</summary>
    public bool Unlocked { get; private set; }

    /// <summary>Whether the tutorial itself was won.</summary>
    public bool Won { get; private set; }

    /// <summary>Reads the wins again and shows the button open or locked.</summary>
    public void Refresh()
    {
        Unlocked = Config is not null && (Config.PreviousTutorial is not { } previous || WasWon(previous));
        Won = Config is not null && WasWon(Config);
        Button?.SetActive(Unlocked);
        Locked?.SetActive(!Unlocked);
        WonMark?.SetActive(Won);
        foreach (var graphic in Next)
        {
            graphic.Tint = Unlocked ? Open : Faded;
        }
    }

    /// <inheritdoc />
    protected override void OnCreate() => Refresh();

    private bool WasWon(TutorialGameConfig tutorial)
    {
        if (SaveController is not { } saves)
        {
            return false;
        }

        try
        {
            return saves.WonGame(tutorial);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The won games of the tutorial {tutorial.UniqueId} could not be read: it counts as not won");
            return false;
        }
    }
}
