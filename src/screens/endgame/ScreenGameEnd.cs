using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.UI.Async;
using HexCrowns.Game;
using HexCrowns.Game.EndGame;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;

namespace HexCrowns.Screens.EndGame;

/// <summary>The end and defeat screens of the gameplay scene: a splash with the civilisation's name, its
/// crowns or the others' gems, then the summary with the ranking, and the final choice. Requests are shown
/// one after another: a second request waits until the first screen is closed.</summary>
public sealed class ScreenGameEnd : Component, IEndGameScreens
{
    private Task _last = Task.CompletedTask;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The source of the texts; the application's when none.</summary>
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

    /// <summary>The ranking graph's area.</summary>
    public RectTransform? Graph { get; set; }

    /// <summary>Opens the summary.</summary>
    public Button? SummaryButton { get; set; }

    /// <summary>Plays on after a win.</summary>
    public Button? KeepPlayingButton { get; set; }

    /// <summary>Leaves for the main menu.</summary>
    public Button? MainMenuButton { get; set; }

    /// <summary>The scene loaded by the main-menu button; when the app has no such scene the button is hidden.</summary>
    public string MenuScene { get; set; } = "MainMenu";

    /// <summary>Whether the screen currently shows a win.</summary>
    public bool Win { get; private set; }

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

    /// <inheritdoc />
    protected override void OnCreate() => Root?.SetActive(false);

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
        var local = IsLocal(civ);
        if (rules is not null)
        {
            // The win is the local player's, whichever civilisation is inspected.
            SetWin(local);
            ShowCrowns(crowns);
            SetBottomText(null);
        }
        else
        {
            // The last one standing wins the game; when that is the player, it is the player's win.
            SetWin(local);
            ShowOthers(civ);
            SetBottomText(EndGameTexts.Get(Texts, EndGameTexts.LAST_STANDING, "is the last civilisation standing"));
        }

        await SummaryButton.WaitClickAsync(token);
        ShowPage(summary: true);
        var canKeepPlaying = rules is not null && GameController?.GameConfig is not TutorialGameConfig;
        KeepPlayingButton?.Owner.SetActive(canKeepPlaying);
        if (canKeepPlaying)
        {
            var chosen = await new[] { KeepPlayingButton, MainMenuButton }.WaitClickAsync(token);
            if (ReferenceEquals(chosen, KeepPlayingButton))
            {
                Root?.SetActive(false);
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
        SetWin(false);
        SetBottomText(EndGameTexts.Get(Texts, EndGameTexts.DEFEATED, "has been defeated"));
        await SummaryButton.WaitClickAsync(token);
        if (!IsLocal(civ))
        {
            Root?.SetActive(false);
            return;
        }

        ShowPage(summary: true);
        KeepPlayingButton?.Owner.SetActive(false);
        await MainMenuButton.WaitClickAsync(token);
        LoadMenu();
    }

    private bool IsLocal(CivController civ) => GameController is { Started: true } game && ReferenceEquals(game.LocalPlayer, civ);

    private void Open(CivController civ)
    {
        Root?.SetActive(true);
        ShowPage(summary: false);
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

    private void ShowPage(bool summary)
    {
        Splash?.SetActive(!summary);
        Summary?.SetActive(summary);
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
                .Replace("{MapName}", game.GameConfig.MapData.Name, StringComparison.Ordinal);
        }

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
            l.Alignment = TextAnchor.MiddleLeft;
            l.Color = Rgba.FromBytes(40, 30, 20);
            l.RaycastTarget = false;
        });
    }

    // The graph is drawn as a dot per civilisation and stored turn, at the height of its place.
    private void DrawGraph(GameController game)
    {
        if (Graph is null)
        {
            return;
        }

        ClearChildren(Graph);
        var places = ResultsGraph.ExtractTurns(game);
        var count = game.Civilisations.Count;
        var size = Graph.Size;
        for (var i = 0; i < places.Length; i++)
        {
            var color = game.Civilisations[i].Trait.Color;
            foreach (var point in ResultsGraph.NormalizedPoints(places[i], count))
            {
                var dot = Graph.Owner.CreateUiChild("Point", Vector2.Zero, Vector2.Zero, new Vector2(point.X * size.X, point.Y * size.Y), new Vector2(10, 10), new Vector2(0.5f, 0.5f));
                dot.Owner.AddComponent<Image>(img =>
                {
                    img.CornerRadius = 5;
                    img.Color = color;
                    img.RaycastTarget = false;
                });
            }
        }

        for (var k = 1; k <= count; k++)
        {
            var label = Graph.Owner.CreateUiChild("Rank " + k, Vector2.Zero, Vector2.Zero, new Vector2(-24, ResultsGraph.PlaceHeight(k, count) * size.Y), new Vector2(40, 20), new Vector2(0.5f, 0.5f));
            label.Owner.AddComponent<Label>(l =>
            {
                l.Text = EndGameTexts.Rank(Texts, k);
                l.FontSize = 14;
                l.Color = Rgba.FromBytes(60, 50, 40);
                l.RaycastTarget = false;
            });
        }

        var turns = Math.Max(1, game.TurnStates.Count);
        foreach (var turn in ResultsGraph.LabelTurns(turns))
        {
            var x = turn / (float)(turns - 1) * size.X;
            var label = Graph.Owner.CreateUiChild("Turn " + turn, Vector2.Zero, Vector2.Zero, new Vector2(x, -14), new Vector2(40, 20), new Vector2(0.5f, 0.5f));
            label.Owner.AddComponent<Label>(l =>
            {
                l.Text = turn.ToString(System.Globalization.CultureInfo.InvariantCulture);
                l.FontSize = 14;
                l.Color = Rgba.FromBytes(60, 50, 40);
                l.RaycastTarget = false;
            });
        }
    }

    private void LoadMenu()
    {
        Root?.SetActive(false);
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
