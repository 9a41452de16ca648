using System.Globalization;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Foundation.UI.Steppers;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus;

/// <summary>The saved-games screen: every visible save, newest first; choosing one shows its level, civilisation,
/// date and turns with a stepper over the turns; Load resumes it at the chosen turn, Remove deletes it after a
/// second click that confirms.</summary>
/// <remarks>One save that cannot be described (damaged, of a level or civilisation the game does not have, of
/// no stored turn) is logged and left out: it never stops the list and is never deleted from here.</remarks>
public sealed class ScreenLoad : Component
{
    /// <summary>The seconds the remove button waits for its confirming click.</summary>
    public const float CONFIRM_SECONDS = 3f;

    private readonly List<ElementSavedGame> _rows = [];
    private IDisposable? _loadClick;
    private IDisposable? _removeClick;
    private CancellationTokenSource? _confirm;
    private bool _loading;

    /// <summary>The game's files.</summary>
    public SaveController? SaveController { get; set; }

    /// <summary>The shared load request.</summary>
    public ScriptableLoadGameInfo? LoadGameInfo { get; set; }

    /// <summary>Every level, to find the map of the picked save.</summary>
    public GameConfigsDatabase? Levels { get; set; }

    /// <summary>Where the picked save's map begins to be painted while the cover fades in; none to leave it to the map view.</summary>
    public MapView.Pictures.MapPicturesAhead? PicturesAhead { get; set; }

    /// <summary>The container of the rows.</summary>
    public RectTransform? Parent { get; set; }

    /// <summary>Makes one row under the container.</summary>
    public Func<SceneObject, ElementSavedGame>? Template { get; set; }

    /// <summary>The details of the chosen save.</summary>
    public ElementSavedGame? Selected { get; set; }

    /// <summary>The stepper over the chosen save's turns.</summary>
    public CyclerForGeneralInt? Turn { get; set; }

    /// <summary>Shown while no save is chosen.</summary>
    public SceneObject? Unselected { get; set; }

    /// <summary>Shown with the chosen save: its details, the stepper, Load and Remove.</summary>
    public SceneObject? SelectedGroup { get; set; }

    /// <summary>Shown when there is no save at all.</summary>
    public SceneObject? Empty { get; set; }

    /// <summary>Loads the chosen save.</summary>
    public Button? LoadButton { get; set; }

    /// <summary>Removes the chosen save (a second click confirms).</summary>
    public Button? RemoveButton { get; set; }

    /// <summary>The remove button's label, which asks for the confirming click.</summary>
    public Label? RemoveLabel { get; set; }

    /// <summary>The remove button's text, and the text that asks to confirm.</summary>
    public (string Remove, string Confirm) RemoveTexts { get; set; } = ("Remove", "Remove?");

    /// <summary>The scene loader.</summary>
    public SceneLoadHelper? SceneLoader { get; set; }

    /// <summary>The gameplay scene.</summary>
    public SceneTag? SceneTag { get; set; }

    /// <summary>The chosen save; none while nothing is chosen.</summary>
    public GameMeta? Save { get; private set; }

    /// <summary>The rows, newest save first.</summary>
    public IReadOnlyList<ElementSavedGame> Rows => _rows;

    /// <summary>Whether the remove button waits for its confirming click.</summary>
    public bool ConfirmingRemove => _confirm is not null;

    /// <summary>Forgets the choice and lists the visible saves again, newest first.</summary>
    public void Refresh()
    {
        CancelConfirm();
        Save = null;
        Selected?.Init(null);
        Unselected?.SetActive(true);
        SelectedGroup?.SetActive(false);
        foreach (var row in _rows)
        {
            row.Owner.Destroy();
        }

        _rows.Clear();
        if (SaveController is not { } saves || Template is null || Parent is null)
        {
            Empty?.SetActive(true);
            return;
        }

        foreach (var meta in ReadSaves(saves).OrderByDescending(m => m.SaveDate.UtcDateTime))
        {
            var row = Template(Parent.Owner);
            try
            {
                if (!row.Init(meta))
                {
                    row.Owner.Destroy();
                    continue;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"The save {meta.SessionId} cannot be shown; it is left out");
                row.Owner.Destroy();
                continue;
            }

            row.Owner.Name = MenuScenes.BUTTON_PREFIX + "Saved game " + (_rows.Count + 1).ToString(CultureInfo.InvariantCulture);
            var chosen = meta;
            if (row.Button is { } button)
            {
                button.Clicked += () => Select(chosen);
            }

            _rows.Add(row);
        }

        Empty?.SetActive(_rows.Count == 0);
    }

    /// <summary>Chooses a save: its details, and the stepper over its turns at the latest.</summary>
    public void Select(GameMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        CancelConfirm();
        if (Turn?.DisplayText is { } label)
        {
            label.Enabled = true;
        }

        Save = meta;
        Unselected?.SetActive(false);
        SelectedGroup?.SetActive(true);
        Selected?.Init(meta);
        if (Turn is { } turn)
        {
            turn.Max = meta.Turn + 1;
            turn.Min = 1;
            turn.SetCurrentWithoutEvent(meta.Turn);
        }

        if (LoadButton is not null)
        {
            LoadButton.Interactable = !_loading;
        }

        // A picked save is most often loaded: its map's pictures are painted from the pick on, and Load finds
        // them painting or painted.
        BeginPictures(meta);
    }

    /// <summary>Resumes the chosen save at the stepper's turn; nothing without a choice, and only once.</summary>
    public void Load()
    {
        if (Save is not { } meta || _loading)
        {
            return;
        }

        _loading = true;
        if (LoadButton is not null)
        {
            LoadButton.Interactable = false;
        }

        var turn = Turn?.Current ?? meta.Turn;
        if (LoadGameInfo is not null)
        {
            // The file is read and checked while the cover fades in, before the gameplay scene exists.
            var level = Levels is { } levels && levels.TryGetGameConfig(meta.GameConfigUniqueId, out var found) ? found : null;
            LoadGameInfo.Value = SaveController is { } saves
                ? Game.Loaders.LoadGameInfo.ReadingNow(saves, meta.SessionId, turn - 1, level)
                : new LoadGameInfo(meta.SessionId, turn - 1);
        }

        BeginPictures(meta);
        Log.Info($"Loading the save {meta.SessionId} at turn {turn}");
        if (SceneLoader is { } loader && SceneTag is { } tag)
        {
            loader.LoadScene(tag);
        }
    }

    /// <summary>The first click asks to confirm; a second click within a few seconds removes the chosen save
    /// (its meta first, so it is never listed half removed) and lists the saves again.</summary>
    public void Remove()
    {
        if (Save is not { } meta || _loading)
        {
            return;
        }

        if (_confirm is null)
        {
            var source = new CancellationTokenSource();
            _confirm = source;
            SetRemoveLabel(RemoveTexts.Confirm);
            StartFlow(
                async token =>
                {
                    await Tasks.DelayAsync(CONFIRM_SECONDS, token);
                    if (ReferenceEquals(_confirm, source))
                    {
                        CancelConfirm();
                    }
                },
                source.Token);
            return;
        }

        CancelConfirm();
        Log.Info($"Removing the save {meta.SessionId}");
        SaveController?.RemoveSave(meta.SessionId);
        Refresh();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (Turn?.DisplayText is { } label)
        {
            label.Enabled = false;
        }

        _loadClick = Subscription.To(LoadButton, s => s.Clicked += Load, s => s.Clicked -= Load);

        _removeClick = Subscription.To(RemoveButton, s => s.Clicked += Remove, s => s.Clicked -= Remove);

        Refresh();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // The pictures of a save picked and left unloaded are not kept: the next pick paints its own.
        if (!_loading)
        {
            PicturesAhead?.Forget();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CancelConfirm();
        _loadClick?.Dispose();

        _removeClick?.Dispose();
    }

    // One listing that fails part way keeps what it read: the saves before the failure are still shown.
    private static List<GameMeta> ReadSaves(SaveController saves)
    {
        var metas = new List<GameMeta>();
        try
        {
            foreach (var meta in saves.GetSaves(includeHidden: false))
            {
                metas.Add(meta);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "The saved games could not all be listed");
        }

        return metas;
    }

    private void BeginPictures(GameMeta meta)
    {
        if (PicturesAhead is { } pictures && Levels is { } levels && levels.TryGetGameConfig(meta.GameConfigUniqueId, out var level))
        {
            pictures.Begin(level.MapData);
        }
    }

    private void CancelConfirm()
    {
        var source = _confirm;
        _confirm = null;
        source?.Cancel();
        source?.Dispose();
        SetRemoveLabel(RemoveTexts.Remove);
    }

    private void SetRemoveLabel(string text)
    {
        if (RemoveLabel is not null)
        {
            RemoveLabel.Text = text;
        }
    }
}

/// <summary>One saved game in the list, and the details of the chosen one: the level's name, the player's
/// civilisation, the date ("HH:mm, dd MMMM yy" in the player's culture) and the number of turns.</summary>
public sealed class ElementSavedGame : Component
{
    /// <summary>The pattern of the date.</summary>
    public const string DATE_PATTERN = "HH:mm, dd MMMM yy";

    /// <summary>Every level, to find the save's.</summary>
    public GameConfigsDatabase? Database { get; set; }

    /// <summary>The row's button; none on the details view.</summary>
    public Button? Button { get; set; }

    /// <summary>The date.</summary>
    public Label? Time { get; set; }

    /// <summary>The level's name.</summary>
    public Label? Map { get; set; }

    /// <summary>The player's civilisation.</summary>
    public Label? Empire { get; set; }

    /// <summary>The number of turns; optional.</summary>
    public Label? TurnLabel { get; set; }

    /// <summary>The turns' text with "{0}" for the number; the number alone when none.</summary>
    public Func<int, string>? TurnText { get; set; }

    /// <summary>The culture of the date; the current one when none.</summary>
    public CultureInfo? Culture { get; set; }

    /// <summary>Where the map's and the civilisation's names are looked up; when not set, they show their entry keys.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The save described; none while the labels are empty.</summary>
    public GameMeta? Meta { get; private set; }

    /// <summary>Describes a save, or empties every label without one.</summary>
    /// <returns>False (logged) when the save cannot be described: its level or civilisation is not in the game,
    /// or it holds no turn; the labels are then emptied.</returns>
    public bool Init(GameMeta? meta)
    {
        Meta = null;
        if (meta is null)
        {
            SetAll(string.Empty, string.Empty, string.Empty, string.Empty);
            return true;
        }

        if (meta.Turn < 1)
        {
            Log.Warning($"The save {meta.SessionId} holds no turn; it is left out");
            SetAll(string.Empty, string.Empty, string.Empty, string.Empty);
            return false;
        }

        if (Database is null || !Database.TryGetGameConfig(meta.GameConfigUniqueId, out var level))
        {
            Log.Warning($"The save {meta.SessionId} is of the level {SaveIds.Describe(meta.GameConfigUniqueId)}, which the game does not have; it is left out");
            SetAll(string.Empty, string.Empty, string.Empty, string.Empty);
            return false;
        }

        var slot = level.Civilisations.FirstOrDefault(s => string.Equals(s.Info.UniqueId, meta.LocalPlayerId, StringComparison.Ordinal));
        if (slot is null)
        {
            Log.Warning($"The save {meta.SessionId} is played by {SaveIds.Describe(meta.LocalPlayerId)}, who is not in {level.UniqueId}; it is left out");
            SetAll(string.Empty, string.Empty, string.Empty, string.Empty);
            return false;
        }

        var turns = TurnText?.Invoke(meta.Turn) ?? meta.Turn.ToString(CultureInfo.InvariantCulture);
        SetAll(FormatDate(meta.SaveDate, Culture ?? CultureInfo.CurrentCulture), level.MapData.NameText(Texts ?? KeyTextSource.Instance), slot.Info.NameText(Texts ?? KeyTextSource.Instance), turns);
        Meta = meta;
        return true;
    }

    /// <summary>A save's date as the list shows it, at the clock time it was saved.</summary>
    public static string FormatDate(DateTimeOffset date, CultureInfo culture) => date.ToString(DATE_PATTERN, culture);

    private void SetAll(string time, string map, string empire, string turn)
    {
        Set(Time, time);
        Set(Map, map);
        Set(Empire, empire);
        Set(TurnLabel, turn);
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
