using System.Globalization;
using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Collections;
using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>A HUD number of the inspected civilisation that redraws whenever one of its records changes.</summary>
/// <remarks>Nothing is drawn at start: the first <see cref="GameController.StateChanged"/> of the inspected
/// civilisation (a new game inspects the local player, which announces every record) draws it.</remarks>
public abstract class DisplayFromGameController : Component
{
    private readonly DisposablesList _subscriptions = new();

    /// <summary>The label written.</summary>
    public Label? Text { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The civilisation whose numbers are shown.</summary>
    protected CivController InspectedCivilisation => GameController!.InspectedCivilisation;

    /// <summary>Writes the label.</summary>
    public void SetText(string text)
    {
        if (Text is not null)
        {
            Text.Text = text;
        }
    }

    /// <summary>Called when another civilisation is inspected, before its records are announced.</summary>
    protected virtual void InspectedCivilisationChanged()
    {
    }

    /// <summary>Draws the value; state is the record that changed.</summary>
    protected abstract void Display(IState state);

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscriptions.Add(Subscription.To(GameController, s => s.StateChanged += OnStateChanged, s => s.StateChanged -= OnStateChanged));
        _subscriptions.Add(Subscription.To(GameController, s => s.InspectedCivilisationChanged += InspectedCivilisationChanged, s => s.InspectedCivilisationChanged -= InspectedCivilisationChanged));
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
    }

    private void OnStateChanged(IState state, CivController civ)
    {
        if (ReferenceEquals(civ, GameController?.InspectedCivilisation))
        {
            Display(state);
        }
    }
}

/// <summary>The stock of one resource, with a rising "+N" or "-N" that fades in and out when it changes
/// under the player's eyes (never on a switch of civilisation or an undo).</summary>
public sealed class DisplayResourceValue : DisplayFromGameController
{
    /// <summary>Seconds of each half of the change label's fade.</summary>
    public const float FADE_DURATION = 0.5f;

    /// <summary>How far the change label rises, in canvas pixels.</summary>
    public const float RISE = 20f;

    private int? _cValue;
    private Vector2 _localChangePos;
    private Tween? _tween;

    /// <summary>The resource shown.</summary>
    public Resource Resource { get; set; }

    /// <summary>The label of the change; none shows no change.</summary>
    public Label? ChangeText { get; set; }

    /// <summary>The colour of a gain.</summary>
    public Rgba PositiveColor { get; set; } = new(0f, 1f, 0f, 1f);

    /// <summary>The colour of a loss.</summary>
    public Rgba NegativeColor { get; set; } = new(1f, 0f, 0f, 1f);

    /// <summary>The stock last shown; none before the first draw.</summary>
    public int? ShownValue => _cValue;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (ChangeText is { } change)
        {
            change.Text = string.Empty;
            change.Owner.SetActive(false);
            _localChangePos = change.RectTransform.AnchoredPosition;
        }
    }

    /// <inheritdoc />
    protected override void InspectedCivilisationChanged()
    {
        _cValue = InspectedCivilisation.ResourcesState[Resource];
        Show(_cValue.Value);
    }

    /// <inheritdoc />
    protected override void Display(IState state)
    {
        if (state is not ResourcesState stocks)
        {
            return;
        }

        var value = stocks[Resource];
        if (_cValue == value)
        {
            return;
        }

        if (_cValue is { } old && GameController is { Resetting: false } && ChangeText is { } change)
        {
            ShowChange(change, value - old);
        }

        _cValue = value;
        Show(value);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _tween?.Kill();
        base.OnDestroy();
    }

    private void Show(int value) => SetText(value.ToString("N0", CultureInfo.CurrentCulture));

    private void ShowChange(Label change, int difference)
    {
        change.Text = string.Create(CultureInfo.CurrentCulture, $"{(difference > 0 ? "+" : string.Empty)}{difference}");
        change.Color = (difference > 0 ? PositiveColor : NegativeColor).WithAlpha(0f);
        var rect = change.RectTransform;
        rect.AnchoredPosition = _localChangePos;
        change.Owner.SetActive(true);
        if (Tweens is not { } tweens)
        {
            return;
        }

        // The rise belongs to the fade-in: a new change kills both and starts again from the rest position.
        _tween?.Kill();
        tweens.Kill(rect);
        tweens.AnchoredPosition(rect, _localChangePos + new Vector2(0, RISE), FADE_DURATION).SetEase(Ease.OutQuad);
        _tween = tweens.Fade(change, 1f, FADE_DURATION).OnComplete(() =>
        {
            _tween = tweens.Fade(change, 0f, FADE_DURATION).OnComplete(() => change.Owner.SetActive(false));
        });
    }
}

/// <summary>The power of one unit of the inspected civilisation.</summary>
public sealed class DisplayTotalPower : DisplayFromGameController
{
    /// <inheritdoc />
    protected override void Display(IState state) =>
        SetText(InspectedCivilisation.PowerSystem.TotalUnitPower.ToString(CultureInfo.CurrentCulture));
}

/// <summary>The power icon and the power of one unit next turn.</summary>
public sealed class DisplayWealthNextTurnForPower : DisplayFromGameController
{
    /// <inheritdoc />
    protected override void Display(IState state) =>
        SetText(TextTag<FontCharacters>.Get(FontCharacters.Power) + HudForecasts.Power(InspectedCivilisation).ToString(CultureInfo.CurrentCulture));
}

/// <summary>A resource's icon and its stock next turn.</summary>
public sealed class DisplayWealthNextTurnForResource : DisplayFromGameController
{
    /// <summary>The resource forecast.</summary>
    public Resource Resource { get; set; }

    /// <inheritdoc />
    protected override void Display(IState state) =>
        SetText(TextTag<Resource>.Get(Resource) + HudForecasts.Resource(InspectedCivilisation, Resource).ToString(CultureInfo.CurrentCulture));
}

/// <summary>The per-turn yield of a resource with its recurring bonus ("5+2"), or the recurring power bonus.</summary>
public sealed class DisplayWealthYield : DisplayFromGameController
{
    /// <summary>The line shown: a resource or Power; Flag shows nothing.</summary>
    public TechResource Res { get; set; } = Resource.Food;

    /// <inheritdoc />
    protected override void Display(IState state)
    {
        var civ = InspectedCivilisation;
        var bonus = civ.ResourcesState.GetRecurringBonus(Res);
        if (Res.TryGetResource(out var resource))
        {
            var text = civ.YieldSystem.GetTotalYield(resource).ToString(CultureInfo.CurrentCulture);
            SetText(bonus != 0 ? string.Create(CultureInfo.CurrentCulture, $"{text}+{bonus}") : text);
        }
        else if (Res == TechResource.Power)
        {
            SetText(bonus != 0 ? bonus.ToString(CultureInfo.CurrentCulture) : string.Empty);
        }
    }
}
