using HexCrowns.Foundation;
using HexCrowns.Foundation.Collections;
using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>A row of purchase cells that redraws for the inspected civilisation whenever its records change.</summary>
/// <remarks>Two things switch a row off, and they do not meet: its <see cref="Mode"/>, which the map's modes and
/// the card popup force (<see cref="Force"/>, or <see cref="PurchaseRows"/> for many rows at once), and its
/// <see cref="Locked"/> flag, which follows the interaction lock on purchases of the game's phases. A locked
/// row draws as a disabled one and takes no taps, whatever its mode; unlocked, it is back in its mode.</remarks>
public abstract class PurchaseRow : Component
{
    private readonly DisposablesList _subscriptions = new();
    private DisplayViewMode _mode;
    private bool _locked;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>Normal, disabled or making the next purchase free; setting it redraws at once.</summary>
    public DisplayViewMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            if (GameController is { Started: true })
            {
                Refresh();
            }
        }
    }

    /// <summary>While true, nothing in the row can be bought, whatever its mode; setting it redraws at once.</summary>
    public bool Locked
    {
        get => _locked;
        set
        {
            if (_locked == value)
            {
                return;
            }

            _locked = value;
            if (GameController is { Started: true })
            {
                Refresh();
            }
        }
    }

    /// <summary>The mode the row draws in: <see cref="DisplayViewMode.ForceDisable"/> while locked, else <see cref="Mode"/>.</summary>
    protected DisplayViewMode EffectiveMode => _locked ? DisplayViewMode.ForceDisable : _mode;

    /// <summary>Puts the row into a mode until the returned handle is disposed, which sets it back to
    /// <see cref="DisplayViewMode.Normal"/> (once, however often it is disposed).</summary>
    public IDisposable Force(DisplayViewMode mode)
    {
        Mode = mode;
        return new Foundation.Handle(() =>
        {
            if (!IsDestroyed)
            {
                Mode = DisplayViewMode.Normal;
            }
        });
    }

    /// <summary>Redraws the row for the inspected civilisation.</summary>
    public abstract void Refresh();

    /// <summary>The stock of a resource of a civilisation.</summary>
    protected static int Stock(CivController civ, Resource resource) => civ.ResourcesState[resource];

    /// <summary>The glyph of a font character.</summary>
    protected static string Glyph(FontCharacters character) => TextTag<FontCharacters>.Get(character);

    /// <summary>Whether the row draws before the first change of the records.</summary>
    protected virtual bool RefreshAtStart => true;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscriptions.Add(Subscription.To(GameController, c => c.FullStateChanged += OnFullStateChanged, c => c.FullStateChanged -= OnFullStateChanged));
        // A game that has started already is drawn at once, as a later start is.
        _subscriptions.Add(GameStart.Follow(GameController, OnGameStarted));
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _subscriptions.Dispose();

    private void OnGameStarted()
    {
        if (RefreshAtStart)
        {
            Refresh();
        }
    }

    private void OnFullStateChanged(CivController civ)
    {
        if (GameController is { Started: true } controller && ReferenceEquals(civ, controller.InspectedCivilisation))
        {
            Refresh();
        }
    }
}
