using System.Globalization;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>A HUD number of the inspected civilisation that redraws once per poll in which any of its records
/// changed, and once when the game is running.</summary>
public abstract class DisplayOwned : Component
{
    private GameController? _subscribed;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The label written.</summary>
    public Label? Text { get; set; }

    /// <summary>Redraws for the inspected civilisation.</summary>
    public abstract void Refresh();

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscribed = GameController;
        if (_subscribed is null)
        {
            return;
        }

        _subscribed.FullStateChanged += OnFullStateChanged;
        if (_subscribed.Started)
        {
            Refresh();
        }
        else
        {
            _subscribed.GameStarted += Refresh;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.FullStateChanged -= OnFullStateChanged;
            _subscribed.GameStarted -= Refresh;
            _subscribed = null;
        }
    }

    /// <summary>The text of a count; "{0}" takes the number ("x{0}" shows x3).</summary>
    public string CountFormat { get; set; } = "{0}";

    /// <summary>A count in <see cref="CountFormat"/>.</summary>
    protected string Count(int count) => CountFormat.Replace("{0}", count.ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal);

    /// <summary>Writes the label.</summary>
    protected void SetText(string text)
    {
        if (Text is not null)
        {
            Text.Text = text;
        }
    }

    private void OnFullStateChanged(CivController civ)
    {
        if (ReferenceEquals(civ, GameController?.InspectedCivilisation))
        {
            Refresh();
        }
    }
}

/// <summary>The number of owned hexes of one terrain, in the count format; its colour changer lights while there are any.</summary>
public sealed class DisplayOwnedHexes : DisplayOwned
{
    /// <summary>The terrain counted.</summary>
    public HexType HexType { get; set; }

    /// <summary>Switched on while the count is above 0.</summary>
    public ColorChanger? ColorChanger { get; set; }

    /// <inheritdoc />
    public override void Refresh()
    {
        var count = GameController!.InspectedCivilisation.YieldSystem.Count(HexType);
        SetText(Count(count));
        ColorChanger?.Set(count > 0);
    }
}

/// <summary>The population, in the count format, of all the inspected civilisation's cities.</summary>
public sealed class DisplayOwnedPopulation : DisplayOwned
{
    /// <inheritdoc />
    public override void Refresh() =>
        SetText(Count(GameController!.InspectedCivilisation.CityState.TotalCityPop()));
}

/// <summary>The yield of a resource from the territory alone.</summary>
public sealed class DisplayOwnedYield : DisplayOwned
{
    /// <summary>The resource.</summary>
    public Resource Resource { get; set; }

    /// <inheritdoc />
    public override void Refresh() =>
        SetText(GameController!.InspectedCivilisation.YieldSystem.GetOwnedYield(Resource).ToString(CultureInfo.CurrentCulture));
}

/// <summary>The turn number, from two texts: the skip text is the template that embeds the turns text at
/// "{turns}", and "{TurnNumber}" becomes the number of stored turn snapshots.</summary>
public sealed class DisplayTurnNumber : Component
{
    private IDisposable? _subscription;

    /// <summary>The label written.</summary>
    public Label? Text { get; set; }

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The turns text ("Turn {TurnNumber}").</summary>
    public LocalizableString? TurnsLocalization { get; set; }

    /// <summary>The template around it ("{turns}").</summary>
    public LocalizableString? SkipLocalization { get; set; }

    /// <summary>The texts' source; their entry keys when none is set.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>Redraws the label.</summary>
    public void TurnRefresh()
    {
        var source = Texts ?? KeyTextSource.Instance;
        if (TurnsLocalization is not { } turns)
        {
            Log.Error("Turns localization is null");
            return;
        }

        if (SkipLocalization is not { } skip)
        {
            Log.Error("Skip localization is null");
            return;
        }

        var number = GameController?.Turn ?? 0;
        var text = skip.GetText(source)
            .Replace("{turns}", turns.GetText(source), StringComparison.Ordinal)
            .Replace("{TurnNumber}", number.ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal);
        if (Text is not null)
        {
            Text.Text = text;
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscription = Subscription.To(GameController, s => s.TurnRefresh += TurnRefresh, s => s.TurnRefresh -= TurnRefresh);

        TurnRefresh();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
    }
}
