using System.Globalization;
using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.MapView.Modes;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Foundation.StateMachines;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.MapView.Purchase;

/// <summary>The popup that explains a purchase marker's price line by line while the marker is held. Every
/// change of view mode hides it, and so does <see cref="OnHideAll"/>.</summary>
public sealed class PopupHexInfoAtBuy : PopupBaseWithOverlay
{
    private IDisposable? _modeChanges;
    private IDisposable? _hideAll;

    /// <summary>Raised after every hide.</summary>
    public event Action? OnHidden;

    /// <summary>The running game, whose inspected civilisation the popup speaks of.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The view modes; every change hides the popup.</summary>
    public ViewModeStateMachine? ViewMode { get; set; }

    /// <summary>Hides the popup when raised.</summary>
    public ScriptableEvent? OnHideAll { get; set; }

    /// <summary>The title line.</summary>
    public Label? Title { get; set; }

    /// <summary>The price lines.</summary>
    public Label? Lines { get; set; }

    /// <summary>The civilisation or warning line.</summary>
    public Label? Civ { get; set; }

    /// <summary>The texts.</summary>
    public BuyPopupTexts Texts { get; set; } = new();

    /// <summary>Where the texts come from (none: their entry keys).</summary>
    public ILocalizedTextSource? TextSource { get; set; }

    private ILocalizedTextSource Source => TextSource ?? KeyTextSource.Instance;

    /// <summary>The popup's drawing order: above the HUD's (20), under the card screens' (30).</summary>
    public const int CANVAS_ORDER = 25;

    /// <summary>Builds the popup on its own canvas, near the top of the screen under the HUD's banners, hidden
    /// once it starts. The canvas scales with the window as the HUD's does, and draws above it.</summary>
    public static PopupHexInfoAtBuy Create(Scene scene, GameController controller, ViewModeStateMachine machine, int canvasOrder = CANVAS_ORDER,
        ILocalizedTextSource? texts = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = Canvas.Create(scene, "Buy popup", canvasOrder);
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 1f;
        var panel = canvas.Owner.CreateUiChild("Panel", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -116f), new Vector2(560f, 200f), new Vector2(0.5f, 1f));
        panel.Owner.AddComponent<Image>(i =>
        {
            i.Color = Rgba.FromBytes(40, 32, 24);
            i.CornerRadius = 12f;
            i.RaycastTarget = false;
        });
        var lineStyle = new LabelStyle(18f, Rgba.FromBytes(246, 238, 222)) { Alignment = TextAnchor.UpperLeft, Wrap = true };
        var title = UiBuilder.LabelAcrossTop(panel.Owner, "Title", 12f, 32f, 30f, lineStyle with { FontSize = 22f });
        var lines = UiBuilder.LabelAcrossTop(panel.Owner, "Lines", 48f, 32f, 112f, lineStyle);
        var civ = UiBuilder.LabelAcrossTop(panel.Owner, "Civilisation", 164f, 32f, 28f, lineStyle);
        return panel.Owner.AddComponent<PopupHexInfoAtBuy>(p =>
        {
            p.GameController = controller;
            p.ViewMode = machine;
            p.Title = title;
            p.Lines = lines;
            p.Civ = civ;
            p.TextSource = texts;
        });
    }

    /// <summary>Explains the price of a flag: terrain and total, each line, and who defends the hex how strongly.</summary>
    public void Show(PlaceFlagIndicator marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (Inspected() is not { } civ)
        {
            return;
        }

        Show();
        var hex = marker.InputHex;
        var lines = civ.HexSystem.GetFlagCost(hex);
        var terrain = TerrainName(civ, hex);
        SetText(Lines, PriceLineText.Describe(lines, Context(civ, terrain), Texts, Source));
        SetText(Title, PriceLineText.Fill(Texts.FlagTitle, Source, ("Terrain", terrain), ("Cost", Number(lines.Calculate(0)))));
        SetText(Civ, PriceLineText.Fill(Texts.CivNameTemplate, Source,
            ("CivName", civ.CivInfo.Name?.GetText(Source) ?? civ.UniqueId),
            ("You", Texts.You.GetText(Source)),
            ("TotalPower", Number(civ.PowerSystem.CalculateDefendPower(hex)))));
    }

    /// <summary>Explains the price of a city's growth, with a warning when the player cannot pay it.</summary>
    public void Show(UpgradeCityIndicator marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (Inspected() is not { } civ || marker.City is not { } city)
        {
            return;
        }

        Show();
        SetText(Lines, string.Empty);
        var lines = civ.CitySystem.GetUpgradeCost(city);
        var terrain = TerrainName(civ, city.Position);
        SetText(Lines, PriceLineText.Describe(lines, Context(civ, terrain), Texts, Source));
        var total = lines.Calculate(0);
        SetText(Title, PriceLineText.Fill(Texts.UpgradeCity, Source,
            ("from", Number(city.Population)), ("to", Number(city.Population + 1)), ("Cost", Number(total))));
        SetText(Civ, civ.ResourcesState[Resource.Food] < total ? Texts.CannotAffordUpgradeCity.GetText(Source) : string.Empty);
    }

    /// <summary>Explains the price of a new city, with a warning when the player cannot pay it.</summary>
    public void Show(BuildCityIndicator marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (Inspected() is not { } civ)
        {
            return;
        }

        Show();
        SetText(Lines, string.Empty);
        var lines = civ.CitySystem.GetBuildCost(marker.InputHex);
        var terrain = TerrainName(civ, marker.InputHex);
        SetText(Lines, PriceLineText.Describe(lines, Context(civ, terrain), Texts, Source));
        var total = lines.Calculate(0);
        SetText(Title, PriceLineText.Fill(Texts.BuildCity, Source, ("Cost", Number(total))));
        SetText(Civ, civ.ResourcesState[Resource.Food] < total ? Texts.CannotAffordBuildCity.GetText(Source) : string.Empty);
    }

    /// <inheritdoc />
    public override void Hide()
    {
        base.Hide();
        OnHidden?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _modeChanges = Subscription.To(ViewMode, s => s.StateChanged += HideOnModeChange, s => s.StateChanged -= HideOnModeChange);

        _hideAll = Subscription.To(OnHideAll, s => s.OnInvoked += Hide, s => s.OnInvoked -= Hide);
    }

    /// <inheritdoc />
    protected override void OnStart() => Hide();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _modeChanges?.Dispose();

        _hideAll?.Dispose();
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static PriceLineContext Context(CivController civ, string terrain) =>
        new(terrain, civ.CitySystem.UpgradeCostPerCity(), civ.CityState.Cities.Count);

    private string TerrainName(CivController civ, Model.HexGrid.Hex hex) =>
        civ.HexSystem.MapData.TryGetValue(hex, out var config) ? config.LocalizedName?.GetText(Source) ?? string.Empty : string.Empty;

    private CivController? Inspected() => GameController is { Started: true } controller ? controller.InspectedCivilisation : null;

    private void HideOnModeChange(StateMachine machine) => Hide();
}
