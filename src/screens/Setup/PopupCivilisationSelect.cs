using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.MapView.Choice;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Setup;

/// <summary>The slot difficulty of a level with the stamp that shows it.</summary>
/// <param name="Difficulty">The slot difficulty.</param>
/// <param name="Stamp">The stamp's text.</param>
public sealed record DifficultyModule(Difficulty Difficulty, Foundation.Shared.LocalizableString Stamp);

/// <summary>The information popup about the civilisation last tapped: its name, trait and starting stock on
/// the first page, the difficulty on the second; the select button confirms the choice. The back key or a
/// press outside the popup closes it, so the player can look at the other banners and tap another.</summary>
public sealed class PopupCivilisationSelect : Component
{
    private readonly HashSet<int> _down = [];
    private IDisposable? _subscription;
    private IDisposable? _selectClick;

    /// <summary>The selector whose markers open the popup.</summary>
    public CivilizationSelector? Selector { get; set; }

    /// <summary>The input whose presses outside the popup close it (set by the scene's builder); with none it stays open.</summary>
    public Platform.Input.InputSystem? Input { get; set; }

    /// <summary>The scene's game, for the level's slot difficulty.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The map's camera: the popup opens where it covers the fewest banners (the tapped one above
    /// all), so the player can tap another to compare; none keeps the popup where it stands.</summary>
    public Platform.Rendering.Camera? MapCamera { get; set; }

    /// <summary>How far from the canvas's middle the popup stands when it opens at one side.</summary>
    public float SideOffset { get; set; }

    /// <summary>The popup panel, hidden until a marker is tapped.</summary>
    public SceneObject? Popup { get; set; }

    /// <summary>The information page.</summary>
    public SceneObject? Phase1Object { get; set; }

    /// <summary>The difficulty page.</summary>
    public SceneObject? Phase2Object { get; set; }

    /// <summary>The wonders page; none when the popup has no wonders.</summary>
    public SceneObject? Phase3Object { get; set; }

    /// <summary>Confirms the choice.</summary>
    public Button? SelectButton { get; set; }

    /// <summary>The civilisation's description.</summary>
    public Label? Description { get; set; }

    /// <summary>The civilisation's name.</summary>
    public Label? TextCivilisation { get; set; }

    /// <summary>The trait's name.</summary>
    public Label? TextTrait { get; set; }

    /// <summary>The trait's lines.</summary>
    public Label? InfoText { get; set; }

    /// <summary>The stamp of the level's slot difficulty.</summary>
    public Label? DifficultyStamp { get; set; }

    /// <summary>The stamps per slot difficulty.</summary>
    public IReadOnlyList<DifficultyModule> DifficultyModules { get; set; } = [];

    /// <summary>The panel of the starting stock.</summary>
    public CivilisationSelectInfoPanel? InfoPanel { get; set; }

    /// <summary>Where the texts are looked up; when not set, they show their entry keys.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The marker last tapped.</summary>
    public CivilisationSelectIndicator? Current { get; private set; }

    /// <summary>The difficulty the select button passes on.</summary>
    public UserDifficulty UserDifficulty { get; set; } = UserDifficulty.Novice;

    /// <summary>Fills the popup for a tapped marker and shows it on its first page.</summary>
    public void OnCivilisationSelected(CivilisationSelectIndicator marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (marker.Controller is not { } civ)
        {
            return;
        }

        Current = marker;
        var info = civ.CivInfo;
        SetText(Description, info.DescriptionText(Texts ?? KeyTextSource.Instance));
        SetText(TextCivilisation, info.NameText(Texts ?? KeyTextSource.Instance));
        SetText(TextTrait, info.Trait.NameText(Texts ?? KeyTextSource.Instance));
        if (GameController?.SimulationEngine?.GameConfig is { } level && level.TryGetDifficulty(info, out var slot)
            && DifficultyModules.FirstOrDefault(m => m.Difficulty == slot) is { } module)
        {
            SetText(DifficultyStamp, module.Stamp.GetText(Texts ?? KeyTextSource.Instance));
        }

        SetText(InfoText, RichText.LineBreaks(info.Trait.DescriptionText(Texts ?? KeyTextSource.Instance)));
        ShowInformationPage();
        InfoPanel?.Init(info);
        PlaceAwayFrom(marker);
        Popup?.SetActive(true);
    }

    /// <summary>Confirms the marker last tapped with the current difficulty and hides the popup.</summary>
    public void Select()
    {
        if (Current is not { } marker)
        {
            return;
        }

        marker.Select(UserDifficulty);
        Popup?.SetActive(false);
    }

    /// <summary>Whether the popup is open.</summary>
    public bool IsShown => Popup is { ActiveSelf: true };

    /// <summary>Closes the popup without choosing; the marker last tapped stays the current one.</summary>
    public void Close() => Popup?.SetActive(false);

    /// <summary>Moves back to the information page.</summary>
    public void ShowInformationPage() => ShowPage(Phase1Object);

    /// <summary>Moves to the difficulty page.</summary>
    public void ShowDifficultyPage() => ShowPage(Phase2Object);

    /// <summary>Moves to the wonders page.</summary>
    public void ShowWondersPage() => ShowPage(Phase3Object);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscription = Subscription.To(Selector, s => s.CivilisationTapped += OnCivilisationSelected, s => s.CivilisationTapped -= OnCivilisationSelected);

        _selectClick = Subscription.To(SelectButton, s => s.Clicked += Select, s => s.Clicked -= Select);
    }

    // Hidden from the first frame on, not at creation: the popup's steppers and rows wake with the scene, so
    // what is set on them before the popup is first shown is not reset when they wake.

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (Current is null)
        {
            Popup?.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Input is not { } input)
        {
            return;
        }

        // Presses are told from the pointers' states: a pointer down now that was not down the frame before.
        var outside = false;
        var popupRect = Popup?.GetComponent<RectTransform>();
        foreach (var pointer in input.Current.Pointers)
        {
            if (pointer.IsDown && _down.Add(pointer.Id) && popupRect is not null && !popupRect.WorldRect.Contains(pointer.Position))
            {
                outside = true;
            }
        }

        _down.RemoveWhere(id => !input.Current.Pointers.Any(p => p.Id == id && p.IsDown));
        if (IsShown && (outside || input.WasBackPressed))
        {
            // A press on another banner closes this one's popup; the tap then opens that banner's.
            Close();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();

        _selectClick?.Dispose();
    }

    // The middle, the left or the right: the first place that covers the fewest banners, counting the tapped
    // one thrice, and the middle first among equals.
    private void PlaceAwayFrom(CivilisationSelectIndicator marker)
    {
        if (MapCamera is not { } camera || Popup?.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var banners = (Selector?.Markers ?? [marker]).Select(m => (Tapped: ReferenceEquals(m, marker), At: camera.WorldToScreenPoint(m.Owner.Transform.Position)));
        var best = rect.AnchoredPosition.X;
        var fewest = int.MaxValue;
        foreach (var x in new[] { 0f, -SideOffset, SideOffset })
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
            var area = rect.WorldRect;
            var covered = banners.Where(b => area.Contains(new System.Numerics.Vector2(b.At.X, b.At.Y))).Sum(b => b.Tapped ? 3 : 1);
            if (covered < fewest)
            {
                (best, fewest) = (x, covered);
            }
        }

        rect.AnchoredPosition = rect.AnchoredPosition with { X = best };
    }

    private void ShowPage(SceneObject? page)
    {
        foreach (var each in new[] { Phase1Object, Phase2Object, Phase3Object })
        {
            each?.SetActive(ReferenceEquals(each, page));
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>The panel of a civilisation's starting stock and trait lines, shown while it is pressed.</summary>
public sealed class CivilisationSelectInfoPanel : Component, Platform.Input.IPointerDownHandler, Platform.Input.IPointerUpHandler
{
    /// <summary>The panel's text.</summary>
    public Label? Text { get; set; }

    /// <summary>The panel shown while pressed.</summary>
    public SceneObject? Panel { get; set; }

    /// <summary>The starting stock line, with "{Food}", "{Knowledge}" and "{Wealth}".</summary>
    public Foundation.Shared.LocalizableString? StartsWith { get; set; }

    /// <summary>Where the text is looked up; when not set, it shows its entry keys.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>Fills the text for a civilisation.</summary>
    public void Init(CivilisationInfo civilisation)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        var trait = civilisation.Trait;
        var line = (StartsWith?.GetText(Texts ?? KeyTextSource.Instance) ?? string.Empty)
            .Replace("{Food}", trait.StartingFood.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{Knowledge}", trait.StartingKnowledge.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{Wealth}", trait.StartingWealth.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (Text is not null)
        {
            Text.Text = line + "\n" + RichText.LineBreaks(trait.DescriptionText(Texts ?? KeyTextSource.Instance));
        }
    }

    /// <inheritdoc />
    public void OnPointerDown(Platform.Input.PointerEventData data) => Panel?.SetActive(true);

    /// <inheritdoc />
    public void OnPointerUp(Platform.Input.PointerEventData data) => Panel?.SetActive(false);
}
