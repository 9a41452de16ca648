/*
 * Builds the object trees of the scenes around the game in code: the intro, the main menu and the
 * transition to a level. Each public builder takes a scene and a shared MenuSetup, creates a
 * canvas, hangs images, labels and buttons under its root, and finally adds the controller
 * component that receives references to them and is returned. The main menu is assembled from
 * private builders that register their panels with one UIManager and hand back their Back buttons.
 * Objects are created in drawing order, so a later sibling lies over an earlier one, and moving a
 * step can change what covers what. Optional services in the setup may be null, and the null is
 * passed on to the components or skips a step.
 */
using HexCrowns.Platform.Tweens;
using System.Numerics;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.Sound;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Game.DevTools;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.MapView.EndOfTurn;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Links;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Menus.Help;
using HexCrowns.Screens.Settings;

namespace HexCrowns.Screens.Menus;

/// <summary>What the scenes around the game share: the scene loader and tags, the levels and the shared
/// current level and load request, the game's files and the player's settings.</summary>
public sealed record MenuSetup
{
    /// <summary>The scene loader.</summary>
    public required SceneLoadHelper SceneLoader { get; init; }

    /// <summary>Where the load screen begins painting the picked save's map; none to leave it to the map view.</summary>
    public MapView.Pictures.MapPicturesAhead? PicturesAhead { get; init; }

    /// <summary>The scenes.</summary>
    public required MenuTags Tags { get; init; }

    /// <summary>Every level.</summary>
    public required GameConfigsDatabase Levels { get; init; }

    /// <summary>The level chosen for play, shared with the gameplay scene.</summary>
    public required ScriptableGameConfig CurrentGame { get; init; }

    /// <summary>The load request, shared with the gameplay scene.</summary>
    public required ScriptableLoadGameInfo LoadGameInfo { get; init; }

    /// <summary>The game's files.</summary>
    public required SaveController Saves { get; init; }

    /// <summary>The player's settings.</summary>
    public required SettingsStore Settings { get; init; }

    /// <summary>The sound system; none sets no volume.</summary>
    public AudioSystem? Audio { get; init; }

    /// <summary>The string tables, for the language choice; none offers no choice.</summary>
    public LocalizationTables? Texts { get; init; }

    /// <summary>The shared end-of-turn speed.</summary>
    public ScriptableFloat EtsSpeed { get; init; } = new(EndOfTurnSpeed.DEFAULT);

    /// <summary>The keyboard of the developer shortcuts.</summary>
    public IShortcutInput? Shortcuts { get; init; }

    /// <summary>Whether the developer tools are on.</summary>
    public bool DeveloperTools { get; init; }

    /// <summary>Takes a screenshot into a file.</summary>
    public Func<string, bool>? CaptureScreenshot { get; init; }

    /// <summary>Ends the program; none hides the quit button.</summary>
    public Action? Quit { get; init; }

    /// <summary>Seconds of the intro.</summary>
    public float IntroDuration { get; init; } = IntroController.DEFAULT_DURATION;

    /// <summary>The intro's music; none plays nothing.</summary>
    public IIntroMusic? IntroMusic { get; init; }

    /// <summary>The desktop's link opener; none opens no link.</summary>
    public ILinkOpener? Links { get; init; }

    /// <summary>The help book; none shows an empty book.</summary>
    public HelpBook? Help { get; init; }

    /// <summary>The languages offered.</summary>
    public IReadOnlyList<LanguageEntry> Languages { get; init; } = [LanguageCycle.EntryFor("en")];

    /// <summary>The folder of the sound recipes, from which a scene opened first loads the banks; none loads no
    /// bank (they are loaded already, or the run is silent).</summary>
    public string? SoundsFolder { get; init; }

    /// <summary>The sound banks every scene makes sure of, in the order they are synthesised.</summary>
    public IReadOnlyList<SoundBankSource> SoundBanks { get; init; } = [];

    /// <summary>The tween runner of the menus' fades, slides and page turns; none jumps them to their ends.</summary>
    public TweenRunner? Tweens { get; init; }

    /// <summary>The input whose back key leaves the menu's screens; none leaves them by their buttons only.</summary>
    public InputSystem? Input { get; init; }
}

/// <summary>Builds the intro, the main menu and the transition scene.</summary>
public static partial class MenuScenes
{
    /// <summary>The string table of the menus.</summary>
    public const string TABLE = "Game";

    /// <summary>The prefix of a button's object name; the rest is the button's short name (such as "Play").</summary>
    public const string BUTTON_PREFIX = "Button ";

    /// <summary>The id of the main menu's interaction controller.</summary>
    public const string MENU_INTERACTIONS = "Menu";

    /// <summary>The seconds a menu screen fades in or out.</summary>
    public const float SCREEN_FADE = 0.3f;

    /// <summary>
    /// These five are copies of the MenuUi palette, taken when the class is initialised, so that
    /// the builders can name them briefly. A colour is changed in MenuUi, which also keeps it in
    /// step with the widgets built there.
    /// </summary>
    private static readonly Rgba Ink = MenuUi.Ink;
    private static readonly Rgba Parchment = MenuUi.Parchment;
    private static readonly Rgba Leather = MenuUi.Leather;
    private static readonly Rgba ButtonFace = MenuUi.ButtonFace;
    private static readonly Rgba Night = MenuUi.Night;

    /// <summary>The key the open level selection locks: the book's buttons listen to it.</summary>
    public static InteractionKey BookKey { get; } = new("Book");

    /// <summary>The badges of the difficulties.</summary>
    public static IReadOnlyList<DifficultyIconEntry> DifficultyBadges { get; } =
    [
        new(UserDifficulty.Novice, "1", Rgba.FromBytes(120, 170, 90)),
        new(UserDifficulty.Student, "2", Rgba.FromBytes(90, 160, 150)),
        new(UserDifficulty.Graduate, "3", Rgba.FromBytes(80, 120, 190)),
        new(UserDifficulty.Scholar, "4", Rgba.FromBytes(140, 90, 190)),
        new(UserDifficulty.Tutor, "5", Rgba.FromBytes(200, 140, 50)),
        new(UserDifficulty.Professor, "6", Rgba.FromBytes(200, 80, 60)),
        new(UserDifficulty.Master, "7", Rgba.FromBytes(220, 190, 60)),
    ];

    /// <summary>Builds the intro scene.</summary>
    public static IntroController BuildIntro(Scene scene, MenuSetup setup)
    {
        // Both arguments are checked before anything is added, so a wrong call throws with the
        // scene still untouched.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(setup);
        // Comes before the ScreenSounds lookup further down. Each of the three builders repeats
        // this step and the settings loader, because it can't assume that another scene ran first.
        AudioBankStarter.AddTo(scene, setup.Audio, setup.SoundsFolder, setup.SoundBanks);
        var canvas = Canvas.Create(scene, "Intro");
        var root = canvas.Owner;
        SettingsLoader.AddTo(root, setup.Settings, setup.Audio, setup.EtsSpeed);
        // The children of the root are made from back to front: background, sequence, skip button,
        // black cover. Keep that order, or the cover would no longer darken the texts.
        MenuUi.Fill(root, "Background", Night);
        var sequence = root.CreateUiChild("Sequence");
        sequence.StretchToParent();
        // The group spans the three texts below and nothing else, so changing its alpha fades them
        // together and leaves the background, the skip button and the cover as they are.
        var sequenceGroup = sequence.Owner.AddComponent<CanvasGroup>();
        UiBuilder.Label(sequence.Owner, "Title", UiBuilder.Middle, new Vector2(0, 60), new Vector2(900, 120), new(84, Parchment)).Follow(TABLE, "Title", setup.Texts);
        UiBuilder.Label(sequence.Owner, "Subtitle", UiBuilder.Middle, new Vector2(0, -30), new Vector2(900, 50), new(30, Parchment)).Follow(TABLE, "Menu_Subtitle", setup.Texts);
        UiBuilder.Label(sequence.Owner, "Hint", UiBuilder.Middle, new Vector2(0, -300), new Vector2(600, 30), new(20, Parchment with { A = 0.6f })).Follow(TABLE, "Menu_Skip", setup.Texts);
        // The skip button is stretched over the whole screen, so a click anywhere hits it and not
        // just one on the hint text.
        var skip = root.CreateUiChild(BUTTON_PREFIX + "Skip");
        skip.StretchToParent();
        // Alpha 0 makes the image invisible, yet it stays in place as the surface that the pointer
        // can hit. Removing it as useless would leave the button with no graphic of its own.
        skip.Owner.AddComponent<Image>(i => i.Color = Rgba.White with { A = 0f });
        // Starts disabled, and nothing in this method enables it or listens to its click. Both are
        // left to the IntroController, which receives the button below.
        var skipButton = skip.Owner.AddComponent<Button>(b => b.Interactable = false);
        var cover = root.CreateUiChild("Black cover");
        cover.StretchToParent();
        // The cover is the topmost child, so it must let the pointer through to the skip button
        // beneath. Both its image and its group are therefore kept out of raycasts.
        cover.Owner.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (Rgba.Black, false));
        // Alpha 0 lets the intro start uncovered; the group goes to the IntroController as its
        // BlackCover.
        var coverGroup = cover.Owner.AddComponent<CanvasGroup>(g => (g.Alpha, g.BlocksRaycasts) = (0f, false));
        // Music is chosen in three steps: the setup's own IntroMusic wins; failing that, the INTRO
        // sound of the audio system is wrapped in an IntroMusic component on the root; with
        // neither, the result is null and the controller gets no music.
        var music = setup.IntroMusic ?? (ScreenSounds.Get(setup.Audio, MusicSounds.INTRO) is { } sound
            ? root.AddComponent<IntroMusic>(m => (m.Sound, m.Tweens) = (sound, setup.Tweens))
            : null);
        // Added last, since it needs the button, groups and music made above. It gets the tags of
        // both the main menu and the gameplay scene, together with the saves, levels and load
        // request, so both destinations must be set in the setup's tags.
        return root.AddComponent<IntroController>(c =>
        {
            c.SkipButton = skipButton;
            c.Tweens = setup.Tweens;
            c.BlackCover = coverGroup;
            c.Sequence = sequenceGroup;
            c.Duration = setup.IntroDuration;
            c.Music = music;
            c.SaveController = setup.Saves;
            c.LoadGameInfo = setup.LoadGameInfo;
            c.Levels = setup.Levels;
            c.PicturesAhead = setup.PicturesAhead;
            c.Settings = setup.Settings;
            c.SceneLoader = setup.SceneLoader;
            c.MainMenu = setup.Tags.MainMenu;
            c.Gameplay = setup.Tags.Gameplay;
        });
    }

    /// <summary>Builds the main menu: the book with its buttons, the level carousel, and the settings, saved
    /// games, help and tutorials screens, each a panel of one <see cref="UIManager"/>.</summary>
    public static MainMenu BuildMainMenu(Scene scene, MenuSetup setup)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(setup);
        AudioBankStarter.AddTo(scene, setup.Audio, setup.SoundsFolder, setup.SoundBanks);
        var canvas = Canvas.Create(scene, "Main menu");
        var root = canvas.Owner;
        SettingsLoader.AddTo(root, setup.Settings, setup.Audio, setup.EtsSpeed);
        // Without a MENU sound, for instance when the lookup finds none, no music component is
        // added at all, so MenuMusic can count on having a sound.
        if (ScreenSounds.Get(setup.Audio, MusicSounds.MENU) is { } music)
        {
            root.AddComponent<MenuMusic>(m => m.Sound = music);
        }

        root.AddComponent<MenuRemoveBackup>(r => r.SaveController = setup.Saves);
        // Made early because BuildCarousel needs it: the carousel gets this controller together
        // with BookKey to lock the book's buttons.
        var interactions = root.AddComponent<InteractionController>(c => c.Id = MENU_INTERACTIONS);
        // The one panel registry of the menu. The book is entered in it here, and the screen
        // builders below receive it to enter theirs; the back buttons and the suggestion work
        // against the same instance.
        var manager = root.AddComponent<UIManager>();
        MenuUi.Fill(root, "Background", Leather);

        // The book: the menu's buttons, locked while the level selection is open.
        var bookRect = root.CreateUiChild("Book", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 10), new Vector2(600, 560));
        // The book's face isn't a raycast target. The book is later moved over the carousel, so a
        // face that caught the pointer would block whatever lies beneath it, even between the
        // buttons.
        bookRect.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (MenuUi.Parchment, 18, false));
        // The book is the panel that starts in the Show state, whereas the settings start in Hide,
        // so the menu opens on the book. No setup is passed for sounds, so the book panel gets no
        // UIPanelSounds.
        var bookPanel = AddScreenPanel(bookRect.Owner, MenuScreenTags.Menu, PanelState.Show, setup.Tweens);
        manager.ExistingUIs.Add(new UIManager.PanelEntry { Panel = bookPanel, SingleView = true });
        var title = UiBuilder.Label(bookRect.Owner, "Title", new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(540, 80), new(56, MenuUi.Ink)).Follow(TABLE, "Title", setup.Texts);
        // The six buttons sit 65 apart, from 125 down to -200. With a height of 56 that leaves a
        // gap of 9 between neighbours, so a button added to the row means moving the others.
        var play = AddBookButton(bookRect.Owner, "Play", 125, "Menu_Play", setup.Texts);
        var tutorials = AddBookButton(bookRect.Owner, "Tutorials", 60, "Menu_Tutorials", setup.Texts);
        var savedGames = AddBookButton(bookRect.Owner, "Saved games", -5, "Menu_SavedGames", setup.Texts);
        var help = AddBookButton(bookRect.Owner, "Help", -70, "Menu_Help", setup.Texts);
        var settings = AddBookButton(bookRect.Owner, "Settings", -135, "Menu_Settings", setup.Texts);
        var quit = AddBookButton(bookRect.Owner, "Quit", -200, "Menu_Quit", setup.Texts);
        // Called before the help screen is built, which is fine because the suggestion asks the
        // manager for that screen only when its button is clicked, not while building.
        BuildSuggestion(bookRect.Owner, setup, manager);
        // Made before the carousel, which takes it as its Screen. It holds the book's panel and
        // the three sounds, any of which may be null when the audio system has none.
        var screen = root.AddComponent<ScreenLevelSelection>(s =>
        {
            s.BookPanel = bookPanel;
            s.Settings = setup.Settings;
            s.BookOnSound = ScreenSounds.Get(setup.Audio, ScreenSounds.BOOK_OPEN);
            s.LevelSelectEnterSound = ScreenSounds.Get(setup.Audio, ScreenSounds.LEVEL_SELECT_ENTER);
            s.LevelSelectExitSound = ScreenSounds.Get(setup.Audio, ScreenSounds.LEVEL_SELECT_EXIT);
        });

        // The canvas is passed down for the play button, and the interaction controller for
        // locking the book while the selection is open.
        var (carousel, carouselBack) = BuildCarousel(root, setup, screen, canvas, interactions);
        // The book lies over the carousel: the chosen level stays behind it while the selection is closed.
        bookRect.Owner.SetAsLastSibling();
        // Built after the book was moved to the end of the siblings, so the settings become a
        // later sibling and are drawn over the book. Moving the book after this call would put it
        // on top of them. The screens also have to exist before the click sounds are added to the
        // root's buttons below.
        var settingsBack = BuildSettings(root, setup, manager);
        var savedBack = BuildSavedGames(root, setup, manager);
        var helpBack = BuildHelp(root, setup, manager);
        var (tutorialScreen, tutorialsBack) = BuildTutorials(root, setup, manager, canvas);
        // Every button clicks, but the carousel's arrows, which have sounds of their own.
        SoundButton.AddToButtons(root, ScreenSounds.Get(setup.Audio, ScreenSounds.BUTTON_CLICK), carousel.PreviousButton, carousel.NextButton);
        // Last: the menu may be asked for one of its screens by the scene that opened it.
        root.AddComponent<LoadResumeUI>(l => (l.UIManager, l.Helper) = (manager, setup.SceneLoader));
        // The book's buttons and the back buttons have no click handler of their own here; the
        // MainMenu gets them all and connects them to the manager, the carousel and the tutorials.
        return root.AddComponent<MainMenu>(m =>
        {
            m.UIManager = manager;
            m.Carousel = carousel;
            m.Book = screen;
            m.PlayButton = play;
            m.SavedGamesButton = savedGames;
            m.HelpButton = help;
            m.TutorialsButton = tutorials;
            m.Tutorials = tutorialScreen;
            m.SettingsButton = settings;
            m.QuitButton = quit;
            // Holds one back button for each of the five screens beside the book. A new screen has
            // to return its button from its builder and be listed here, or its Back would not
            // reach the MainMenu.
            m.BackButtons = [carouselBack, settingsBack, savedBack, helpBack, tutorialsBack];
            m.Quit = setup.Quit;
            m.Input = setup.Input;
        });
    }

    /// <summary>Builds the transition scene.</summary>
    public static TransitionScene BuildTransition(Scene scene, MenuSetup setup)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(setup);
        // Drawn over the menu it was opened from.
        AudioBankStarter.AddTo(scene, setup.Audio, setup.SoundsFolder, setup.SoundBanks);
        // The order of 100 lifts this canvas above the menu's, which is created without an
        // explicit order.
        var canvas = Canvas.Create(scene, "Transition", sortingOrder: 100);
        var root = canvas.Owner;
        SettingsLoader.AddTo(root, setup.Settings, setup.Audio, setup.EtsSpeed);
        // At alpha 0.85 the night colour dims the menu behind without hiding it completely, so the
        // paper appears to lie on top of it.
        MenuUi.Fill(root, "Background", Night with { A = 0.85f });
        var paper = root.CreateUiChild("Paper", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(760, 600));
        paper.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Parchment, 10));
        // The paper and everything on it start invisible; the TransitionScene receives the group
        // and the paper's rect to bring them in.
        var group = paper.Owner.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        // Anchor and pivot are both at the top centre, so the map hangs from the paper's upper
        // edge: it begins 30 below it and ends at 430, which leaves 170 of the paper's 600 for the
        // texts underneath.
        var map = paper.Owner.CreateUiChild("Map", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(640, 400), new Vector2(0.5f, 1))
            .Owner.AddComponent<Image>(i => i.Color = Parchment);
        // The name and description get no Follow, unlike the loading text, because they belong to
        // the chosen level and not to a fixed table entry. The TransitionScene gets both labels
        // along with the current game and the texts.
        var name = UiBuilder.Label(paper.Owner, "Name", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(700, 50), new(40, Ink));
        var description = UiBuilder.Label(paper.Owner, "Description", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(700, 70), new(20, Ink));
        // The description may run over several lines, so it wraps within its width of 700; the box
        // is 70 high for that reason.
        description.Wrap = true;
        UiBuilder.Label(paper.Owner, "Loading", UiBuilder.Middle, new Vector2(0, -275), new Vector2(700, 30), new(18, Ink with { A = 0.6f })).Follow(TABLE, "Transition_Loading", setup.Texts);
        return root.AddComponent<TransitionScene>(t =>
        {
            t.SceneLoader = setup.SceneLoader;
            t.Tweens = setup.Tweens;
            t.MainMenu = setup.Tags.MainMenu;
            t.CurrentGame = setup.CurrentGame;
            t.Paper = paper;
            t.PaperGroup = group;
            // The scene takes a list of map images, and this layout gives it just one.
            t.Map = [map];
            t.NameLabel = name;
            t.Description = description;
            t.Texts = setup.Texts;
            t.ForwardSound = ScreenSounds.Get(setup.Audio, ScreenSounds.TRANSITION_FORWARD);
            t.ReverseSound = ScreenSounds.Get(setup.Audio, ScreenSounds.TRANSITION_REVERSE);
        });
    }

    /// <summary>
    /// Builds the level selection: a strip for the level tiles, and the controls around it in a
    /// group of their own. Returns the carousel for the MainMenu and the back button for its list;
    /// the screen, canvas and interaction controller must exist already.
    /// </summary>
    private static (CyclerForLevelSelection Carousel, Button Back) BuildCarousel(SceneObject root, MenuSetup setup, ScreenLevelSelection screen, Canvas canvas,
        InteractionController interactions)
    {
        var area = root.CreateUiChild("Level selection");
        area.StretchToParent();
        area.Owner.AddComponent<ScreenSingle>();
        // The strip is exactly as large as one tile from BuildTile, 600 by 460, and sits at the
        // same height of 10 as the arrows.
        var strip = area.Owner.CreateUiChild("Strip", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 10), new Vector2(600, 460));
        var controls = area.Owner.CreateUiChild("Controls");
        controls.StretchToParent();
        // The controls start invisible and deaf to the pointer, as the selection is closed when
        // the menu opens. The strip is a sibling and not a child of this group, so the chosen
        // level can still be seen behind the book.
        var faderOn = controls.Owner.AddComponent<CanvasGroup>(g => (g.Alpha, g.Interactable, g.BlocksRaycasts) = (0f, false, false));
        UiBuilder.Label(controls.Owner, "Heading", UiBuilder.Middle, new Vector2(0, 310), new Vector2(600, 50), new(36, Parchment)).Follow(TABLE, "Menu_ChooseLevel", setup.Texts);
        // The arrows pass null as their table entry and a literal sign as their text, so no
        // translation is needed. At 420 from the middle they stand outside the strip, whose half
        // width is 300.
        var previous = MenuUi.AddButton(controls.Owner, "Previous", new Vector2(-420, 10), new Vector2(72, 72), null, "<", texts: setup.Texts);
        var next = MenuUi.AddButton(controls.Owner, "Next", new Vector2(420, 10), new Vector2(72, 72), null, ">", texts: setup.Texts);
        var playButton = MenuUi.AddButton(controls.Owner, "Play", new Vector2(0, -285), new Vector2(260, 64), "Menu_Play", texts: setup.Texts);
        var back = MenuUi.AddButton(controls.Owner, "Back", new Vector2(-520, 300), new Vector2(180, 56), "Menu_Back", texts: setup.Texts);
        // The play button is wired to two scenes: SceneTag is the transition that is opened over
        // the menu, and GameScene is the gameplay it leads to. Swapping the two tags would skip
        // the transition's place between them.
        var play = controls.Owner.AddComponent<LevelSelectButtonPlayGame>(p =>
        {
            p.Button = playButton;
            p.Play = playButton.Owner;
            p.CurrentGame = setup.CurrentGame;
            p.SceneLoader = setup.SceneLoader;
            p.SceneTag = setup.Tags.Transition;
            p.GameScene = setup.Tags.Gameplay;
            p.MenuCanvas = canvas;
        });
        // Takes all that the selection consists of. It is added after the controls, because the
        // lambda only hands over references that have been made above.
        var carousel = area.Owner.AddComponent<CyclerForLevelSelection>(c =>
        {
            c.Screen = screen;
            c.Tweens = setup.Tweens;
            c.Games = setup.Levels;
            c.CurrentGame = setup.CurrentGame;
            c.FaderOn = faderOn;
            c.BgParent = strip;
            // Must equal the width of the tile in BuildTile and of the strip, as it is the
            // distance from one level to the next. If one is changed alone, the tiles overlap or
            // drift apart.
            c.TileWidth = 600f;
            // The carousel calls this for a tile it needs, so tiles aren't built here; each call
            // makes a new one under the parent it is given.
            c.Template = parent => BuildTile(parent, setup.Saves, setup.Texts);
            c.PlayButton = play;
            c.SceneLoader = setup.SceneLoader;
            c.Settings = setup.Settings;
            c.Shortcuts = setup.Shortcuts;
            c.DeveloperTools = setup.DeveloperTools;
            c.CaptureScreenshot = setup.CaptureScreenshot;
            c.PreviousButton = previous;
            c.NextButton = next;
            c.Looping = true;
            // The same key that AddBookButton puts on the book's buttons. With another key here,
            // the open selection would no longer lock them.
            c.HideInteractionKey = BookKey;
            c.InteractionController = interactions;
            c.PreviousSound = ScreenSounds.Get(setup.Audio, ScreenSounds.CAROUSEL_PREVIOUS);
            c.NextSound = ScreenSounds.Get(setup.Audio, ScreenSounds.CAROUSEL_NEXT);
        });
        return (carousel, back);
    }

    /// <summary>
    /// Builds one empty level tile and returns its element, which gets the labels, picture and icon
    /// row to fill with a level. The texts and the picture are left blank here.
    /// </summary>
    private static ElementLevelSelection BuildTile(SceneObject parent, SaveController saves, ILocalizedTextSource? texts)
    {
        var tile = parent.CreateUiChild("Tile", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 460));
        // Anchored to all edges with a size of -30 in width, the background is 30 narrower than
        // the tile: 570 of 600. Tiles placed 600 apart thus show a gap of 30 between their papers.
        var bg = tile.Owner.CreateUiChild("Background", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-30, 0));
        var bgImage = bg.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Parchment, 14, false));
        var content = tile.Owner.CreateUiChild("Content");
        content.StretchToParent();
        // The group is on the content and not on the tile, so the text and picture can fade while
        // the paper behind them stays. It also keeps the content from catching the pointer.
        var group = content.Owner.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var map = content.Owner.CreateUiChild("Map", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(ElementLevelSelection.PICTURE_WIDTH, ElementLevelSelection.PICTURE_HEIGHT), new Vector2(0.5f, 1))
            .Owner.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (MapPicture.Paper, false));
        var title = UiBuilder.Label(content.Owner, "Title", new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(540, 44), new(32, Ink));
        var text = UiBuilder.Label(content.Owner, "Description", new Vector2(0.5f, 1), new Vector2(0, -310), new Vector2(520, 70), new(18, Ink));
        text.Wrap = true;
        var icons = content.Owner.CreateUiChild("Civilisations", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(520, 44));
        // Captured by the CivElement lambda below, so it lives as long as the tile and each tile
        // counts for itself from 0. The number only goes into the icons' object names.
        var count = 0;
        return tile.Owner.AddComponent<ElementLevelSelection>(e =>
        {
            e.Title = title;
            e.Text = text;
            e.IconsParent = icons.Owner;
            e.MapImage = map;
            e.TiledBg = bgImage;
            e.Content = group;
            e.SaveController = saves;
            e.Texts = texts;
            // The increment comes after the use: the first icon of a tile is named "Civilisation
            // 0", the next "Civilisation 1".
            e.CivElement = iconsParent => BuildCivIcon(iconsParent, count++);
        });
    }

    /// <summary>
    /// Adds one icon to a tile's row, lays the whole row out again and returns the element that
    /// fills the icon. The index only names the object; the position comes from the order of the
    /// parent's children.
    /// </summary>
    private static LevelSelectionCivElement BuildCivIcon(SceneObject parent, int index)
    {
        const float size = 40f;
        const float gap = 12f;
        var icon = parent.CreateUiChild("Civilisation " + index, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
        // The row stays centred as icons are added.
        var icons = parent.Children.ToList();
        // The list already contains the new icon, and every child of the parent is moved, so the
        // parent must hold nothing but icons. Steps are 52 (40 plus a gap of 12) around the
        // middle: one icon sits at 0, two at -26 and 26, three at -52, 0 and 52. Ten icons take
        // 508 of the row's 520; an eleventh would stick out.
        for (var i = 0; i < icons.Count; i++)
        {
            icons[i].Rect().AnchoredPosition = new Vector2((i - ((icons.Count - 1) / 2f)) * (size + gap), 0f);
        }

        // A radius of half the size turns the square into a circle, as does the 10 on the badge of
        // 20 below.
        var image = icon.Owner.AddComponent<Image>(i => (i.CornerRadius, i.BorderWidth, i.RaycastTarget) = (size / 2f, 0f, false));
        var badge = icon.Owner.CreateUiChild("Best win", new Vector2(1, 1), new Vector2(1, 1), new Vector2(2, 2), new Vector2(20, 20));
        var badgeImage = badge.Owner.AddComponent<Image>(i => (i.CornerRadius, i.RaycastTarget) = (10f, false));
        var badgeText = UiBuilder.Label(badge.Owner, "Difficulty", new Vector2(0.5f), Vector2.Zero, new Vector2(20, 20), new(14, Rgba.White));
        // The badge stays hidden until the element shows it, so a civilisation without a win has
        // no empty circle in its corner.
        badge.Owner.SetActive(false);
        return icon.Owner.AddComponent<LevelSelectionCivElement>(c =>
        {
            c.Icon = image;
            c.DifficultyIcon = badge.Owner;
            c.DifficultyImage = badgeImage;
            c.DifficultyText = badgeText;
            c.Icons = DifficultyBadges;
        });
    }

    /// <summary>
    /// Builds the settings from top to bottom, with y as the running position of the next row, and
    /// returns the Back button for the MainMenu to connect. The rows write to the setup's settings
    /// store through their own components.
    /// </summary>
    private static Button BuildSettings(SceneObject root, MenuSetup setup, UIManager manager)
    {
        var panel = root.CreateUiChild("Settings", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(620, 660));
        panel.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Parchment, 18));
        // Registered with the manager under the Settings tag, hidden at first. Passing the setup
        // as the last argument is what gives this panel its opening and closing sounds.
        manager.ExistingUIs.Add(new UIManager.PanelEntry { Panel = AddScreenPanel(panel.Owner, MenuScreenTags.Settings, PanelState.Hide, setup.Tweens, setup), SingleView = true });
        UiBuilder.Label(panel.Owner, "Title", UiBuilder.Middle, new Vector2(0, 265), new Vector2(560, 56), new(40, Ink)).Follow(TABLE, "Settings_Title", setup.Texts);
        var y = 185f;
        var tick = ScreenSounds.Get(setup.Audio, ScreenSounds.SLIDER_TICK);
        // One row for each channel, each moving the rest down by 60, while Back stays fixed at
        // -275. With four channels the last row of the panel lands at -185; a fifth would push it
        // to -245, into the height of the Back button.
        foreach (var channel in AudioChannels.All)
        {
            // The channel's name serves both as the row's name and, after "Settings_", as its
            // table entry, so a new or renamed channel needs a matching entry. Volumes run from 0
            // to 1.
            var slider = AddSliderRow(panel.Owner, channel.ToString(), y, "Settings_" + channel, 0f, 1f, tick, setup.Texts, out _);
            slider.Owner.AddComponent<AudioVolumeSlider>(v => (v.Slider, v.Channel, v.Settings, v.Audio) = (slider, channel, setup.Settings, setup.Audio));
            y -= 60f;
        }

        // Unlike the volume rows, this one keeps the value label, which the speed component fills
        // with the multiplier or the word for the maximum.
        var speed = AddSliderRow(panel.Owner, "Speed", y, "Settings_Speed", EndOfTurnSpeed.MIN, EndOfTurnSpeed.MAX, tick, setup.Texts, out var speedText);
        speed.Owner.AddComponent<SliderTurnSequenceSpeed>(s =>
        {
            (s.Slider, s.Text, s.Value, s.Settings) = (speed, speedText, setup.EtsSpeed, setup.Settings);
        });
        // The speed's words follow the language like every other text of the screen: the word at the slider's
        // maximum and the format of a speed below it ("{0}x").
        var speedWords = speed.Owner.GetComponent<SliderTurnSequenceSpeed>()!;
        // This component and the next show nothing themselves; each keeps one table text up to
        // date so that Relabel can read it.
        var skip = speed.Owner.AddComponent<LocalizedTextEvents>(t => (t.String, t.Texts) = (LocalizableString.Localized(TABLE, "Settings_Skip"), setup.Texts));
        var format = speed.Owner.AddComponent<LocalizedTextEvents>(t => (t.String, t.Texts) = (LocalizableString.Localized(TABLE, "Settings_SpeedValue"), setup.Texts));
        // Copies both texts at once, whichever of the two changed. On a change of language the two
        // components report separately, so after the first report the other text may still be the
        // old one, and the second call puts it right.
        void Relabel()
        {
            (speedWords.Skip, speedWords.ValueFormat) = (skip.Text, format.Text);
            // Setting the words alone does not touch the label; SetText writes the current speed
            // again with them.
            speedWords.SetText();
        }

        skip.OnLocalizationUpdated += Relabel;
        format.OnLocalizationUpdated += Relabel;
        // Called once by hand, so the words are in place from the start and don't wait for the
        // first change of language.
        Relabel();
        y -= 70f;

        UiBuilder.Label(panel.Owner, "Language label", UiBuilder.Middle, new Vector2(-150, y), new Vector2(260, 40), new(24, Ink)).Follow(TABLE, "Settings_Language", setup.Texts).Alignment = TextAnchor.MiddleLeft;
        // Has no Follow of its own, as its content is the language chosen and not a fixed entry;
        // the LocalizedText on it is handed to the LanguageCycle as its Text.
        var languageName = UiBuilder.Label(panel.Owner, "Language", new Vector2(0.5f), new Vector2(140, y), new Vector2(160, 40), new(24, Ink));
        var languageText = languageName.Owner.AddComponent<LocalizedText>(t => (t.Label, t.Texts) = (languageName, setup.Texts));
        var previous = MenuUi.AddButton(panel.Owner, "Language previous", new Vector2(30, y), new Vector2(44, 44), null, "<", texts: setup.Texts);
        var next = MenuUi.AddButton(panel.Owner, "Language next", new Vector2(250, y), new Vector2(44, 44), null, ">", texts: setup.Texts);
        // Steps through the languages of the setup with the two arrow buttons. Looping is on, so
        // the step after the last language leads to the first. Without string tables, Tables is
        // null and there is nothing to switch.
        panel.Owner.AddComponent<LanguageCycle>(c =>
        {
            (c.Text, c.Entries, c.Tables, c.Looping) = (languageText, setup.Languages, setup.Texts, true);
            (c.PreviousButton, c.NextButton) = (previous, next);
        });
        y -= 60f;

        UiBuilder.Label(panel.Owner, "Skip book label", UiBuilder.Middle, new Vector2(-150, y), new Vector2(260, 40), new(24, Ink)).Follow(TABLE, "Settings_SkipBook", setup.Texts).Alignment = TextAnchor.MiddleLeft;
        // Carries the button prefix although it holds a Toggle, so it is found by name in the same
        // way as the buttons.
        var box = panel.Owner.CreateUiChild(BUTTON_PREFIX + "Skip book", new Vector2(0.5f), new Vector2(0.5f), new Vector2(140, y), new Vector2(40, 40));
        var boxImage = box.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Leather with { A = 0.35f }, 8));
        var check = box.Owner.CreateUiChild("Check", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(26, 26));
        var checkImage = check.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (ButtonFace, 6, false));
        // The box is the graphic that takes the pointer and the check is the mark switched on and
        // off. The check is no raycast target, so a click on the mark still reaches the box.
        var toggle = box.Owner.AddComponent<Toggle>(t => (t.Checkmark, t.TargetGraphic) = (checkImage, boxImage));
        panel.Owner.AddComponent<ScreenLevelSelectionSkipAnimation>(s => (s.Settings, s.Toggle) = (setup.Settings, toggle));
        return MenuUi.AddButton(panel.Owner, "Back", new Vector2(0, -275), new Vector2(220, 56), "Menu_Back", texts: setup.Texts);
    }

    /// <summary>
    /// Makes a row of label, track and value label at the height y and returns the slider; the
    /// caller attaches what the slider controls. The value label is handed out empty, and a null
    /// tick gives SliderSounds no sound to play.
    /// </summary>
    private static Slider AddSliderRow(SceneObject parent, string name, float y, string entry, float min, float max, ScriptableSound? tick, ILocalizedTextSource? texts, out Label value)
    {
        UiBuilder.Label(parent, name + " label", UiBuilder.Middle, new Vector2(-150, y), new Vector2(260, 40), new(24, Ink)).Follow(TABLE, entry, texts).Alignment = TextAnchor.MiddleLeft;
        var track = parent.CreateUiChild(name + " slider", new Vector2(0.5f), new Vector2(0.5f), new Vector2(130, y), new Vector2(220, 22));
        track.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Leather with { A = 0.35f }, 8));
        var fill = track.Owner.CreateUiChild("Fill");
        fill.StretchToParent();
        fill.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (ButtonFace, 8, false));
        // Anchored to the left edge over the full height of the track, so its size of 6 is added
        // to the track's 22 and the handle stands 28 high, a little over it. Its width is 22, and
        // the radius of 11 rounds the ends.
        var handle = track.Owner.CreateUiChild("Handle", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(22, 6));
        handle.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Ink, 11, false));
        value = UiBuilder.Label(parent, name + " value", new Vector2(0.5f), new Vector2(280, y), new Vector2(70, 40), new(20, Ink));
        var slider = track.Owner.AddComponent<Slider>(s =>
        {
            (s.MinValue, s.MaxValue) = (min, max);
            (s.FillRect, s.HandleRect) = (fill, handle);
        });
        track.Owner.AddComponent<SliderSounds>(t => (t.Slider, t.ChangeSound) = (slider, tick));
        return slider;
    }

    /// <summary>Makes an object one screen of the menu: a panel of the tag that fades in and out, and sleeps
    /// inactive while hidden, so nothing on it catches a pointer.</summary>
    private static UIPanel AddScreenPanel(SceneObject screen, UITag tag, PanelState start, TweenRunner? tweens, MenuSetup? sounds = null)
    {
        // All parts of a screen go on the one object: the group that is faded, the panel that runs
        // the fades, and the component that deactivates the object when hidden.
        screen.AddComponent<ScreenSingle>();
        var group = screen.AddComponent<CanvasGroup>();
        var panel = screen.AddComponent<UIPanel>(p =>
        {
            p.Tag = tag;
            p.StartState = start;
            // Showing and hiding drive the same CanvasGroup towards 1 and 0, so both must keep
            // pointing at this group, or a screen would fade in and never out.
            p.ShowAnimators = [new AnimateCanvasGroup { CanvasGroup = group, TargetAlpha = 1f, Duration = SCREEN_FADE, Tweens = tweens }];
            p.HideAnimators = [new AnimateCanvasGroup { CanvasGroup = group, TargetAlpha = 0f, Duration = SCREEN_FADE, Tweens = tweens }];
        });
        screen.AddComponent<UIPanelDisableObject>();
        // The setup is optional and serves only for the sounds; leaving it out makes a silent
        // panel.
        if (sounds is not null)
        {
            AddPanelSounds(screen, panel, sounds);
        }

        return panel;
    }

    /// <summary>The sounds of a screen or popup opening and closing.</summary>
    private static void AddPanelSounds(SceneObject owner, UIPanel panel, MenuSetup setup) =>
        owner.AddComponent<UIPanelSounds>(p =>
        {
            p.Popup = panel;
            p.Show = ScreenSounds.Get(setup.Audio, ScreenSounds.PANEL_SHOW);
            p.Hide = ScreenSounds.Get(setup.Audio, ScreenSounds.PANEL_HIDE);
        });

    private static Button AddBookButton(SceneObject book, string name, float y, string entry, ILocalizedTextSource? texts)
    {
        var button = MenuUi.AddButton(book, name, new Vector2(0, y), new Vector2(300, 56), entry, texts: texts);
        // Ties the button to BookKey, which the carousel locks while the level selection is open.
        // A book button made without this agent would remain usable behind the selection.
        button.Owner.AddComponent<InteractionAgentSelectable>(a => a.Key = BookKey);
        return button;
    }

    /// <summary>A suggestion under the book, a moment after it opens, for a player who never opened the help.</summary>
    private static void BuildSuggestion(SceneObject book, MenuSetup setup, UIManager manager)
    {
        // Only the presence of the key counts, not its value. Once it is stored, no part of the
        // suggestion is built.
        if (setup.Settings.HasKey(ScreenHelp.SAVE_KEY))
        {
            return;
        }

        // The host carries the popup's component and the bar is its child. The bar sleeps inactive
        // while hidden, so the component that decides when to show it has to sit on an object that
        // stays awake.
        var host = book.CreateUiChild("Suggestion host");
        host.StretchToParent();
        // The host fills the book, whose half height is 280, so a bar placed at -318 hangs just
        // under the lower edge. At 720 it is also wider than the book's 600.
        var bar = host.Owner.CreateUiChild("Suggestion", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -318), new Vector2(720, 64));
        bar.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Parchment, 14));
        var group = bar.Owner.AddComponent<CanvasGroup>();
        // This panel has no tag and isn't entered in the manager: it is shown directly through
        // Show below, so opening it doesn't count as changing the menu's screen.
        var panel = bar.Owner.AddComponent<UIPanel>(p =>
        {
            p.StartState = PanelState.Hide;
            p.ShowAnimators = [new AnimateCanvasGroup { CanvasGroup = group, TargetAlpha = 1f, Duration = SCREEN_FADE, Tweens = setup.Tweens }];
            p.HideAnimators = [new AnimateCanvasGroup { CanvasGroup = group, TargetAlpha = 0f, Duration = SCREEN_FADE, Tweens = setup.Tweens }];
        });
        bar.Owner.AddComponent<UIPanelDisableObject>();
        AddPanelSounds(bar.Owner, panel, setup);
        var text = UiBuilder.Label(bar.Owner, "Text", UiBuilder.Middle, new Vector2(-130, 0), new Vector2(420, 56), new(20, Ink)).Follow(TABLE, "Menu_SuggestHelp", setup.Texts);
        text.Wrap = true;
        text.AutoSize = true;
        var read = MenuUi.AddButton(bar.Owner, "Suggestion help", new Vector2(170, 0), new Vector2(150, 44), "Menu_SuggestRead", fontSize: 22, texts: setup.Texts);
        var later = MenuUi.AddButton(bar.Owner, "Not now", new Vector2(300, 0), new Vector2(90, 44), "Menu_SuggestLater", fontSize: 22, texts: setup.Texts);
        // Puts the whole host to sleep first, at once and without a fade, which also stops the
        // popup's component, and then asks the manager for the help screen by its tag.
        read.Clicked += () =>
        {
            host.Owner.SetActive(false);
            manager.ShowUI(MenuScreenTags.Help);
        };
        // Only hides the suggestion in this menu. Nothing is stored, so it is offered again when
        // the menu is next built, for as long as the help key is missing.
        later.Clicked += () => host.Owner.SetActive(false);
        var settings = setup.Settings;
        // The component decides the moment and raises ShowPopup; the handler then checks the key a
        // second time, as the check at the top of the method dates from when the menu was built.
        host.Owner.AddComponent<StorySuggestPopup>(s => s.ShowPopup += () =>
        {
            // The help was opened since the menu was built: the suggestion has done its work.
            if (!settings.HasKey(ScreenHelp.SAVE_KEY))
            {
                panel.Show();
            }
        });
    }
}
