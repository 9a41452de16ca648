using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus;

/// <summary>One level tile of the carousel: the map's picture, name and description, and one icon per
/// civilisation slot with the badge of its best win.</summary>
public sealed class ElementLevelSelection : Component
{
    /// <summary>The size in pixels of the map picture.</summary>
    public const int PICTURE_WIDTH = 320;

    /// <summary>The height in pixels of the map picture.</summary>
    public const int PICTURE_HEIGHT = 200;

    private readonly List<LevelSelectionCivElement> _civs = [];
    private ILocalizedTextSource? _followed;
    private PixelTexture? _picture;

    /// <summary>The map's name.</summary>
    public Label? Title { get; set; }

    /// <summary>The map's description.</summary>
    public Label? Text { get; set; }

    /// <summary>Where the civilisation icons go.</summary>
    public SceneObject? IconsParent { get; set; }

    /// <summary>Makes one civilisation icon under the given parent.</summary>
    public Func<SceneObject, LevelSelectionCivElement>? CivElement { get; set; }

    /// <summary>The map's picture.</summary>
    public Image? MapImage { get; set; }

    /// <summary>The tile's background.</summary>
    public Image? TiledBg { get; set; }

    /// <summary>The tile's content, faded with the selection.</summary>
    public CanvasGroup? Content { get; set; }

    /// <summary>The game's files, for the won games.</summary>
    public SaveController? SaveController { get; set; }

    /// <summary>Where the map's name and description are looked up and whose language changes they follow;
    /// when not set, they show their entry keys.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The level shown.</summary>
    public GameConfig? Game { get; private set; }

    /// <summary>The civilisation icons, in slot order.</summary>
    public IReadOnlyList<LevelSelectionCivElement> Civilisations => _civs;

    /// <summary>True once the map picture was made.</summary>
    public bool PictureLoaded => _picture is not null;

    /// <summary>Shows the level: texts, and the civilisations with their best wins.</summary>
    public void Init(GameConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        Game = level;
        Refresh();
        var wins = ReadWins(level);
        foreach (var slot in level.Civilisations)
        {
            if (IconsParent is null || CivElement is null)
            {
                break;
            }

            var civ = CivElement(IconsParent);
            civ.SetUp(slot.Info.Trait.Color, wins.TryGetValue(slot.Info.UniqueId, out var win) ? win : null);
            civ.Owner.SetActive(true);
            _civs.Add(civ);
        }

        _followed = Texts ?? KeyTextSource.Instance;
        _followed.LocaleChanged += Refresh;
    }

    /// <summary>Shows the map's name and description in the current language.</summary>
    public void Refresh()
    {
        if (Game is null)
        {
            return;
        }

        if (Title is not null)
        {
            Title.Text = Game.MapData.NameText(Texts ?? KeyTextSource.Instance);
        }

        if (Text is not null)
        {
            Text.Text = Game.MapData.DescriptionText(Texts ?? KeyTextSource.Instance);
        }
    }

    /// <summary>Draws the map picture, the first time only.</summary>
    public void EnsureSpriteLoad()
    {
        if (_picture is not null || Game is null || MapImage is null)
        {
            return;
        }

        _picture = MapPicture.DrawTexture(Game, PICTURE_WIDTH, PICTURE_HEIGHT);
        MapImage.Sprite = Sprite.Create(_picture);
        MapImage.Color = Platform.Graphics.Rgba.White;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_followed is not null)
        {
            _followed.LocaleChanged -= Refresh;
            _followed = null;
        }

        _picture?.Dispose();
        _picture = null;
    }

    private Dictionary<string, UserDifficulty> ReadWins(GameConfig level)
    {
        var best = new Dictionary<string, UserDifficulty>(StringComparer.Ordinal);
        if (SaveController is null)
        {
            return best;
        }

        try
        {
            foreach (var (civ, win) in SaveController.GetWonGames(level))
            {
                // An entry without a date was never won.
                if (win.BinaryDate != 0)
                {
                    best[civ] = win.Difficulty;
                }
            }
        }
        catch (Exception e)
        {
            // A damaged file shows the level as not won; the other levels still read theirs.
            Log.Exception(e, $"The won games of {level.UniqueId} could not be read");
        }

        return best;
    }
}
