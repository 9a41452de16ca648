using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Foundation.UI.Async;
using HexCrowns.Game;
using HexCrowns.Game.EndGame;
using HexCrowns.MapView.Input;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;

namespace HexCrowns.Screens.EndGame;

/// <summary>The end and defeat screens of the gameplay scene: the winner's HUD banner flies into a splash that
/// is swept in with the civilisation's name, the main picture and its crowns or the others' gems, then the
/// summary with the ranking, and the final choice. The player may hide the screen to look at the map and bring
/// it back. Requests are shown one after another: a second request waits until the first screen is closed.</summary>
public sealed class ScreenGameEnd : Component, IEndGameScreens
{
    /// <summary>The priority of the screen's map taps: above every other map tap.</summary>
    public const int MAP_PRIORITY = 999;

    /// <summary>Seconds the button back to the results stays after the map was shown or tapped, and longer while a
    /// pointer rests on it.</summary>
    public const float AUTO_HIDE_SECONDS = 2f;

    /// <summary>The default seconds before a tutorial without a summary loads the menu.</summary>
    public const float DEFAULT_MENU_DELAY = 1f;

    /// <summary>Seconds a banner copy flies into the splash.</summary>
    public const float BANNER_FLIGHT = 0.5f;

    /// <summary>Seconds the splash waits after the banner set off, before it is revealed.</summary>
    public const float BANNER_WAIT = 0.4f;

    private Task _last = Task.CompletedTask;
    private MapClickHandler? _subscribedClicks;
    private CancellationTokenSource? _autoHide;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The source of the texts; their entry keys when none.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The object shown while a screen is open.</summary>
    public SceneObject? Root { get; set; }

    /// <summary>The splash page.</summary>
    public SceneObject? Splash { get; set; }

    /// <summary>The summary page.</summary>
    public SceneObject? Summary { get; set; }

    /// <summary>The splash heading ("Victory!" or "Defeat").</summary>
    public Label? Heading { get; set; }

    /// <summary>The civilisation's name.</summary>
    public Label? Title { get; set; }

    /// <summary>The line under the name.</summary>
    public Label? BottomText { get; set; }

    /// <summary>The row of crowns or of the other civilisations' gems.</summary>
    public RectTransform? BottomList { get; set; }

    /// <summary>The row layout of <see cref="BottomList"/>, whose spacing follows the crowns.</summary>
    public HorizontalLayoutGroup? BottomLayout { get; set; }

    /// <summary>The summary's title.</summary>
    public Label? ResultTitle { get; set; }

    /// <summary>The container of the result rows.</summary>
    public RectTransform? Rows { get; set; }

    /// <summary>The ranking graph.</summary>
    public EndGameGraph? Graph { get; set; }

    /// <summary>The difficulty under the summary's title.</summary>
    public Label? DifficultyTitle { get; set; }

    /// <summary>The panel of a civilisation's wonders, shown while its row is pressed.</summary>
    public WinInfoPanel? WinInfoPanel { get; set; }

    /// <summary>The main picture of the splash.</summary>
    public EndGamePicture? MainImage { get; set; }

    /// <summary>The splash's reveal.</summary>
    public MaskAutoProgression? Reveal { get; set; }

    /// <summary>The HUD's banners, whose copy flies into the splash; none flies without them.</summary>
    public ScreenGameplayBanners? Banners { get; set; }

    /// <summary>Where the copies of the banner fly to.</summary>
    public RectTransform? IconParent { get; set; }

    /// <summary>The screen over the map (its dimming and its panel), hidden while the map is looked at.</summary>
    public SceneObject? SummaryPanel { get; set; }

    /// <summary>The small panel with the button back to the results.</summary>
    public SceneObject? HideMapPanel { get; set; }

    /// <summary>Shown while the player looks at the map.</summary>
    public SceneObject? ViewMapObject { get; set; }

    /// <summary>Hides the screen to look at the map.</summary>
    public Button? ViewMapButton { get; set; }

    /// <summary>Brings the screen back from the map.</summary>
    public Button? HideMapButton { get; set; }

    /// <summary>The map's taps; while the screen is open a tap on the map brings the button back.</summary>
    public MapClickHandler? MapClicks { get; set; }

    /// <summary>Whether a pointer rests on the button back to the results or presses it; the button then stays.</summary>
    public bool IsHideMapButtonHeld => HideMapButton is { IsActiveAndEnabled: true, State: SelectionState.Highlighted or SelectionState.Pressed };

    /// <summary>Whether the player is looking at the map.</summary>
    public bool ViewingMap => ViewMapObject is { ActiveSelf: true };

    /// <summary>Opens the summary.</summary>
    public Button? SummaryButton { get; set; }

    /// <summary>Plays on after a win.</summary>
    public Button? KeepPlayingButton { get; set; }

    /// <summary>Leaves for the main menu.</summary>
    public Button? MainMenuButton { get; set; }

    /// <summary>The scene loaded by the main-menu button; when the app has no such scene the button is hidden.</summary>
    public string MenuScene { get; set; } = "MainMenu";

    /// <summary>The scene loader that takes a tutorial without a summary back to the menu, with the screen to open
    /// there; none leaves such a tutorial by the main-menu button as any other game.</summary>
    public SceneLoadHelper? SceneLoader { get; set; }

    /// <summary>The main menu's scene, loaded through <see cref="SceneLoader"/>.</summary>
    public SceneTag? MainMenuTag { get; set; }

    /// <summary>Seconds between the summary button of a tutorial without a summary and the menu's load.</summary>
    public float MenuDelay { get; set; } = DEFAULT_MENU_DELAY;

    /// <summary>Whether the screen currently shows a win.</summary>
    public bool Win { get; private set; }

    /// <summary>Raised when a tutorial skips its summary and goes back to the menu.</summary>
    public event Action? NoSummary;

    /// <summary>Raised with the win presentation (the win sound's cue).</summary>
    public event Action? WinShown;

    /// <summary>Raised with the loss presentation (the lose sound's cue).</summary>
    public event Action? LoseShown;

    /// <summary>Raised when the summary page opens.</summary>
    public event Action? ShowSummary;

    /// <summary>Whether a screen is open.</summary>
    public bool IsOpen => Root is { ActiveSelf: true };

    /// <summary>The bottom row's spacing for a number of crowns: 20 up to 9, falling to −20 at 14 and more.</summary>
    public static float CrownSpacing(int crowns) => 20f - (40f * Math.Clamp((crowns - 9) / 5f, 0f, 1f));

    /// <inheritdoc />
    public Task<bool> ShowEndAsync(CivController civilisation, IReadOnlyList<WinRule>? completedRules, int crowns, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        var previous = _last;
        var run = OnLoop(() => RunAfter(previous, () => EndAsync(civilisation, completedRules, crowns, token)));
        _last = run;
        return run;
    }

    /// <inheritdoc />
    public Task ShowDefeatAsync(CivController civilisation, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        var previous = _last;
        var run = OnLoop(() => RunAfter(previous, async () =>
        {
            await DefeatAsync(civilisation, token);
            return false;
        }));
        _last = run;
        return run;
    }

    /// <summary>Hides the screen to show the map, with the button back for a moment.</summary>
    public void ViewMap()
    {
        ScheduleAutoHide();
        ViewMapObject?.SetActive(true);
        HideMapPanel?.SetActive(true);
        SummaryPanel?.SetActive(false);
    }

    /// <summary>Brings the screen back from the map.</summary>
    public void HideMap()
    {
        CancelAutoHide();
        ViewMapObject?.SetActive(false);
        HideMapPanel?.SetActive(false);
        SummaryPanel?.SetActive(true);
    }

    /// <summary>A tap on the map while the screen is open: the button back shows for a moment again.</summary>
    public void EnableViewMap(PointerEventData tap)
    {
        if (!ViewingMap)
        {
            return;
        }

        HideMapPanel?.SetActive(true);
        ScheduleAutoHide();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Close();
        if (ViewMapButton is not null)
        {
            ViewMapButton.Clicked += ViewMap;
        }

        if (HideMapButton is not null)
        {
            HideMapButton.Clicked += HideMap;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Unsubscribe();
        CancelAutoHide();
        if (ViewMapButton is not null)
        {
            ViewMapButton.Clicked -= ViewMap;
        }

        if (HideMapButton is not null)
        {
            HideMapButton.Clicked -= HideMap;
        }
    }

    // A request waits for the one before, whatever became of it.
    // The screens' flows go on in the frame loop's context whoever asks for them, so every step after a
    // click runs between frames on the loop's thread and never beside a frame on another thread.
    private Task<bool> OnLoop(Func<Task<bool>> flow)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.Context);
        try
        {
            return flow();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static async Task<bool> RunAfter(Task previous, Func<Task<bool>> next)
    {
        try
        {
            await previous;
        }
        catch (Exception)
        {
            // The earlier screen's failure was its caller's to handle.
        }

        return await next();
    }

    private async Task<bool> EndAsync(CivController civ, IReadOnlyList<WinRule>? rules, int crowns, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        Open(civ);
        Reveal?.SetProgress(0f);
        await PlayBannerAnimAsync(civ, token);
        Reveal?.Progress();
        var local = IsLocal(civ);
        if (rules is not null)
        {
            // The win is the local player's, whichever civilisation is inspected.
            SetWin(local);
            if (rules.Count > 0)
            {
                MainImage?.ShowWonder(rules[0], civ.Trait.Color);
            }
            else
            {
                MainImage?.ShowDefeat(civ.Trait.Color);
            }

            ShowCrowns(crowns);
            SetBottomText(null);
        }
        else
        {
            // The last one standing wins the game; when that is the player, it is the player's win.
            SetWin(local);
            MainImage?.ShowDefeat(civ.Trait.Color);
            ShowOthers(civ);
            SetBottomText(EndGameTexts.Get(Texts, EndGameTexts.LAST_STANDING, "is the last civilisation standing"));
        }

        await SummaryButton.WaitClickAsync(token);
        if (HideWithoutSummary() is { } menu)
        {
            await menu;
            return false;
        }

        ShowPage(summary: true);
        var canKeepPlaying = rules is not null && GameController?.GameConfig is not TutorialGameConfig;
        KeepPlayingButton?.Owner.SetActive(canKeepPlaying);
        if (canKeepPlaying)
        {
            var chosen = await new[] { KeepPlayingButton, MainMenuButton }.WaitClickAsync(token);
            if (ReferenceEquals(chosen, KeepPlayingButton))
            {
                Close();
                return true;
            }
        }
        else
        {
            await MainMenuButton.WaitClickAsync(token);
        }

        LoadMenu();
        return false;
    }

    private async Task DefeatAsync(CivController civ, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        Open(civ);
        MainImage?.ShowDefeat(civ.Trait.Color);
        SetWin(false);
        SetBottomText(EndGameTexts.Get(Texts, EndGameTexts.DEFEATED, "has been defeated"));
        Reveal?.SetProgress(0f);
        Reveal?.Progress();
        await SummaryButton.WaitClickAsync(token);
        if (!IsLocal(civ))
        {
            Close();
            return;
        }

        if (HideWithoutSummary() is { } menu)
        {
            await menu;
            return;
        }

        ShowPage(summary: true);
        KeepPlayingButton?.Owner.SetActive(false);
        await MainMenuButton.WaitClickAsync(token);
        LoadMenu();
    }

    /// <summary>A tutorial that shows no summary goes back to the main menu instead: the summary button stops
    /// answering, <see cref="NoSummary"/> is raised, and after <see cref="MenuDelay"/> the menu loads with the
    /// screen of the next tutorial after a win (none after the last one), or of this tutorial after a loss.</summary>
    /// <returns>The delayed load of the menu, or none when the level shows its summary.</returns>
    public Task? HideWithoutSummary()
    {
        if (GameController is not { Initialized: true } game || game.GameConfig is not TutorialGameConfig tutorial
            || (tutorial.Flags & ConfigFlags.DisableEndScreenSummary) == 0)
        {
            return null;
        }

        if (SummaryButton is not null)
        {
            SummaryButton.Interactable = false;
        }

        NoSummary?.Invoke();
        var screen = Win ? tutorial.NextTutorial?.UITag : tutorial.UITag;
        IReadOnlyList<object> arguments = screen is null ? [] : [screen];
        return LoadMainMenuDelayedAsync(arguments);
    }

    private async Task LoadMainMenuDelayedAsync(IReadOnlyList<object> arguments)
    {
        await Tasks.DelayAsync(MenuDelay, DestroyCancellationToken);
        if (SceneLoader is { } loader && MainMenuTag is { } menu)
        {
            await loader.LoadSceneAsync(menu, arguments);
            return;
        }

        LoadMenu();
    }

    private bool IsLocal(CivController civ) => GameController is { Started: true } game && ReferenceEquals(game.LocalPlayer, civ);

    private void Open(CivController civ)
    {
        Root?.SetActive(true);
        HideMap();
        if (_subscribedClicks is null && MapClicks is { } clicks)
        {
            _subscribedClicks = clicks;
            clicks.Sub(EnableViewMap, MAP_PRIORITY);
        }

        ShowPage(summary: false);
        if (SummaryButton is not null)
        {
            SummaryButton.Interactable = true;
        }

        ClearChildren(BottomList);
        if (BottomLayout is not null)
        {
            BottomLayout.Spacing = 20f;
        }

        if (Title is not null)
        {
            Title.Text = HudTexts.CivName(Texts, civ);
            Title.Color = civ.Trait.Color;
        }

        MainMenuButton?.Owner.SetActive(Loop.Scenes.IsRegistered(MenuScene));
    }

    private void SetWin(bool win)
    {
        Win = win;
        if (Heading is not null)
        {
            Heading.Text = win ? EndGameTexts.Get(Texts, EndGameTexts.VICTORY, "Victory!") : EndGameTexts.Get(Texts, EndGameTexts.DEFEAT, "Defeat");
        }

        (win ? WinShown : LoseShown)?.Invoke();
    }

    private void SetBottomText(string? text)
    {
        if (BottomText is null)
        {
            return;
        }

        BottomText.Owner.SetActive(text is not null);
        BottomText.Text = text ?? string.Empty;
    }

    private void ShowCrowns(int crowns)
    {
        if (BottomLayout is not null)
        {
            BottomLayout.Spacing = CrownSpacing(crowns);
        }

        if (BottomList is null)
        {
            return;
        }

        var glyph = TextTag<FontCharacters>.Get(FontCharacters.CrownFilled);
        for (var i = 0; i < crowns; i++)
        {
            var crown = BottomList.Owner.CreateUiChild("Crown");
            crown.SizeDelta = new Vector2(40, 40);
            crown.Owner.AddComponent<Label>(l =>
            {
                l.Text = glyph;
                l.FontSize = 36;
                l.Color = Rgba.FromBytes(230, 180, 40);
                l.RaycastTarget = false;
            });
        }
    }

    private void ShowOthers(CivController winner)
    {
        if (BottomList is null || GameController is not { } game)
        {
            return;
        }

        foreach (var civ in game.Civilisations)
        {
            if (ReferenceEquals(civ, winner))
            {
                continue;
            }

            var gem = BottomList.Owner.CreateUiChild("Civilisation " + civ.UniqueId);
            gem.SizeDelta = new Vector2(44, 44);
            gem.Owner.AddComponent<Image>(i =>
            {
                i.CornerRadius = 22;
                i.Color = civ.Trait.Color;
                i.RaycastTarget = false;
            });
            var label = gem.Owner.CreateUiChild("Initials");
            label.StretchToParent();
            label.Owner.AddComponent<Label>(l =>
            {
                l.Text = HudTexts.Initials(HudTexts.CivName(Texts, civ));
                l.FontSize = 18;
                l.Color = Rgba.White;
                l.RaycastTarget = false;
            });
        }
    }

    private void Close()
    {
        Root?.SetActive(false);
        CancelAutoHide();
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        _subscribedClicks?.Unsub(EnableViewMap);
        _subscribedClicks = null;
    }

    private void ScheduleAutoHide()
    {
        CancelAutoHide();
        var source = new CancellationTokenSource();
        _autoHide = source;
        StartFlow(
            async token =>
            {
                await Tasks.DelayAsync(AUTO_HIDE_SECONDS, token);
                // Never from under the pointer: a player who reached the button late (a slow frame, a slow hand)
                // would tap the bare map instead, which only brings the button back for the next two seconds.
                await Tasks.WaitUntilAsync(() => !IsHideMapButtonHeld, token);
                HideMapPanel?.SetActive(false);
            },
            source.Token);
    }

    private void CancelAutoHide()
    {
        var source = _autoHide;
        _autoHide = null;
        source?.Cancel();
        source?.Dispose();
    }

    /// <summary>Copies of the winner's HUD banner (its round emblem and letters) fly into the splash; a
    /// civilisation without a banner is logged and the flow goes on.</summary>
    private async Task PlayBannerAnimAsync(CivController civ, CancellationToken token)
    {
        if (Banners is null || IconParent is null)
        {
            return;
        }

        if (Banners.GetBanner(civ) is not { Shape: { } shape } banner)
        {
            Log.Warning("Banner not found");
            return;
        }

        FlyCopy(shape.Owner.Rect(), copy => copy.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (shape.Color, shape.CornerRadius, false)));
        if (banner.Icon is { } icon)
        {
            FlyCopy(icon.Owner.Rect(), copy => copy.AddComponent<Label>(l => (l.Text, l.FontSize, l.Color, l.RaycastTarget) = (icon.Text, icon.FontSize, icon.Color, false)));
        }

        token.ThrowIfCancellationRequested();
        await Tasks.DelayAsync(BANNER_WAIT, token);
    }

    private void FlyCopy(RectTransform from, Action<SceneObject> dress)
    {
        var parent = IconParent!;
        var scale = parent.WorldRect.Width / MathF.Max(1f, parent.Size.X);
        var start = (from.WorldRect.Center - parent.WorldRect.Center) / MathF.Max(1e-3f, scale);
        var size = from.WorldRect.Size / MathF.Max(1e-3f, scale);
        var copy = parent.Owner.CreateUiChild("Banner copy", new Vector2(0.5f), new Vector2(0.5f), start, size);
        dress(copy.Owner);
        if (Tweens is { } tweens)
        {
            tweens.AnchoredPosition(copy, Vector2.Zero, BANNER_FLIGHT).OnComplete(() => copy.Owner.Destroy());
        }
        else
        {
            copy.Owner.Destroy();
        }
    }

    private void ShowPage(bool summary)
    {
        Splash?.SetActive(!summary);
        Summary?.SetActive(summary);
        ViewMapObject?.SetActive(false);
        if (summary)
        {
            RefreshResults();
            ShowSummary?.Invoke();
        }
    }

    /// <summary>Fills the summary: the title, one row per civilisation in ranking order and the graph.</summary>
    public void RefreshResults()
    {
        if (GameController is not { } game)
        {
            return;
        }

        if (ResultTitle is not null)
        {
            ResultTitle.Text = EndGameTexts.Get(Texts, EndGameTexts.RESULT_TITLE, "Results: {MapName}")
                .Replace("{MapName}", game.GameConfig.MapData.NameText(Texts ?? KeyTextSource.Instance), StringComparison.Ordinal);
        }

        if (DifficultyTitle is not null)
        {
            DifficultyTitle.Text = EndGameTexts.Get(Texts, EndGameTexts.DIFFICULTY_TITLE, "Difficulty: {Difficulty}")
                .Replace("{Difficulty}", EndGameTexts.Difficulty(Texts, game.Difficulty), StringComparison.Ordinal);
        }

        WinInfoPanel?.Hide();
        ClearChildren(Rows);
        if (Rows is not null)
        {
            var ranking = CivState.Sort(game.Civilisations);
            for (var i = 0; i < ranking.Count; i++)
            {
                AddRow(Rows, ranking[i].Civ, ranking[i].State, i + 1, IsLocal(ranking[i].Civ));
            }
        }

        DrawGraph(game);
    }

    /// <summary>A row's text: rank, name, crowns (none in a game without win rules) and who plays it.</summary>
    public string RowText(CivController civ, CivState state, int rank, bool local)
    {
        ArgumentNullException.ThrowIfNull(civ);
        ArgumentNullException.ThrowIfNull(state);
        var crowns = state.Crowns is { } count ? "  " + string.Concat(Enumerable.Repeat(TextTag<FontCharacters>.Get(FontCharacters.CrownFilled), count)) : string.Empty;
        var player = local ? EndGameTexts.Get(Texts, EndGameTexts.YOU, "You") : EndGameTexts.Get(Texts, EndGameTexts.AI, "AI");
        return $"{EndGameTexts.Rank(Texts, rank)}  {HudTexts.CivName(Texts, civ)}{crowns}  ({player})";
    }

    private void AddRow(RectTransform parent, CivController civ, CivState state, int rank, bool local)
    {
        var row = parent.Owner.CreateUiChild("Row " + rank);
        row.SizeDelta = new Vector2(460, 34);
        // The row catches the press that shows its civilisation's wonders.
        row.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (civ.Trait.Color with { A = 0.12f }, 6));
        if (GameController is { } controller)
        {
            row.Owner.AddComponent<ScreenGameEndResultElement>(e => e.Init(WinInfoPanel, controller, civ));
        }

        var icon = row.Owner.CreateUiChild("Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(26, 26), new Vector2(0, 0.5f));
        icon.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 13;
            i.Color = civ.Trait.Color;
            i.RaycastTarget = false;
        });
        var text = row.Owner.CreateUiChild("Text", new Vector2(0, 0), new Vector2(1, 1), new Vector2(40, 0), new Vector2(-40, 0), new Vector2(0, 0.5f));
        text.Owner.AddComponent<Label>(l =>
        {
            l.Text = RowText(civ, state, rank, local);
            l.FontSize = 20;
            l.AutoSize = true;
            l.Alignment = TextAnchor.MiddleLeft;
            l.Color = Rgba.FromBytes(40, 30, 20);
            l.RaycastTarget = false;
        });
    }

    private void DrawGraph(GameController game)
    {
        if (Graph is null)
        {
            return;
        }

        var places = ResultsGraph.ExtractTurns(game);
        var turns = Math.Max(1, game.TurnStates.Count);
        Graph.VerticalLabelsText = [.. Enumerable.Range(1, game.Civilisations.Count).Select(k => EndGameTexts.Rank(Texts, k))];
        Graph.Generate(places, turns, [.. game.Civilisations.Select(c => c.Trait.Color)]);
    }

    private void LoadMenu()
    {
        Close();
        if (Loop.Scenes.IsRegistered(MenuScene))
        {
            Loop.Scenes.LoadScene(MenuScene);
        }
    }

    private static void ClearChildren(RectTransform? parent)
    {
        if (parent is null)
        {
            return;
        }

        foreach (var child in parent.Owner.Children.ToList())
        {
            child.Destroy();
        }
    }
}
