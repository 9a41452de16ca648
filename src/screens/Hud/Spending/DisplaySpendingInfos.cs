using System.Globalization;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud.Spending;

/// <summary>The spending panel: the shares of its Wealth the inspected civilisation converts each turn into
/// Knowledge, Food and Power, in steps of 10 % that never add up to more than 100, with each exchange's rate
/// and yield; the main label shows the Wealth consumed.</summary>
/// <remarks>The shares live in the civilisation's exchange record, so undo and loading restore them and the
/// next redraw moves the steppers. Only the local player's shares can be changed.</remarks>
public sealed class DisplaySpendingInfos : DisplayFromGameController
{
    private Module[] _modules = [];
    private Game.GameController? _startWait;

    /// <summary>The Knowledge exchange.</summary>
    public Module? Knowledge { get; set; }

    /// <summary>The Food exchange.</summary>
    public Module? Food { get; set; }

    /// <summary>The Power exchange.</summary>
    public Module? Power { get; set; }

    /// <summary>Lit while the civilisation has a unit to give power to.</summary>
    public ColorChanger? PowerColorChanger { get; set; }

    /// <summary>The modules bound, in the order Knowledge, Food, Power; empty while unbound.</summary>
    public IReadOnlyList<Module> Modules => _modules;

    /// <summary>Redraws every module for the inspected civilisation.</summary>
    public void Redraw()
    {
        if (GameController is not { Started: true } controller || _modules.Length == 0)
        {
            return;
        }

        var civ = controller.InspectedCivilisation;
        var exchange = civ.WealthExchangeSystem;
        var state = exchange.ExchangeState;
        var wealth = civ.ResourcesState[Resource.Wealth];
        foreach (var module in _modules)
        {
            if (module.State is null)
            {
                continue;
            }

            var gain = exchange.Exchange(module.Resource, wealth, out _);
            SetLabel(module.Sum, gain.ToString(CultureInfo.CurrentCulture));
            module.Arrow?.Owner.SetActive(gain > 0);
            switch (module.Calculator)
            {
                case RatioCalculator:
                    var (take, give, glyph) = Rate(module.Resource, state);
                    SetLabel(module.Take, Glyph(FontCharacters.Wealth) + take.ToString(CultureInfo.CurrentCulture));
                    SetLabel(module.Give, glyph + give.ToString(CultureInfo.CurrentCulture));
                    break;
                case PowerCalculator:
                    SetLabel(module.Take, Glyph(FontCharacters.Wealth) + "5+");
                    SetLabel(module.Give, Glyph(FontCharacters.Power) + "1");
                    break;
            }
        }

        SetText((-exchange.GetTotalConsumed(wealth)).ToString(CultureInfo.CurrentCulture));
        foreach (var module in _modules)
        {
            if (module.Percentage is { } stepper)
            {
                var percent = (int)Math.Round(module.NormalizedValue * 100f, MidpointRounding.ToEven);
                stepper.SetCurrentWithoutEvent(percent / Math.Max(1, stepper.Increments));
            }
        }

        var hasUnits = civ.UnitState.Units.Count > 0;
        PowerColorChanger?.Set(hasUnits);
        var local = controller.IsInspectingLocalPlayer;
        foreach (var module in _modules)
        {
            // The stepper's bound check turned its buttons back on; only the local player steps, and power
            // goes only to units that exist.
            if (!local || (!hasUnits && ReferenceEquals(module, Power)))
            {
                module.LockButtons();
            }
        }
    }

    /// <inheritdoc />
    protected override void Display(IState state) => Redraw();

    /// <inheritdoc />
    protected override void InspectedCivilisationChanged()
    {
        Unbind();
        Bind();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        base.OnStart();
        if (GameController is not { } controller)
        {
            return;
        }

        if (controller.Started)
        {
            Bind();
        }
        else
        {
            _startWait = controller;
            controller.GameStarted += OnGameStarted;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unbind();
        StopWaiting();
    }

    private void OnGameStarted()
    {
        StopWaiting();
        Unbind();
        Bind();
    }

    private void StopWaiting()
    {
        if (_startWait is not null)
        {
            _startWait.GameStarted -= OnGameStarted;
            _startWait = null;
        }
    }

    private void Bind()
    {
        if (GameController is not { Started: true } controller)
        {
            return;
        }

        var exchange = controller.InspectedCivilisation.WealthExchangeSystem;
        _modules = new[] { Knowledge, Food, Power }.OfType<Module>().ToArray();
        foreach (var module in _modules)
        {
            module.Init(exchange.ExchangeState, exchange.GetCalculator(module.Resource));
            module.OnPercentChanged += OnPercentChanged;
        }

        Redraw();
    }

    private void Unbind()
    {
        foreach (var module in _modules)
        {
            module.OnPercentChanged -= OnPercentChanged;
            module.Uninit();
        }

        _modules = [];
    }

    private void OnPercentChanged(Module changed, int value)
    {
        if (GameController is not { Started: true, IsInspectingLocalPlayer: true, AdvancingRound: false })
        {
            // Not the player's to change: the steppers go back to the stored shares.
            Redraw();
            return;
        }

        var excess = -100;
        foreach (var module in _modules)
        {
            if (ReferenceEquals(module, changed))
            {
                module.SetMaxPercent();
            }

            excess += module.Percent;
        }

        if (excess <= 0)
        {
            return;
        }

        foreach (var module in _modules)
        {
            if (ReferenceEquals(module, changed) || module.Percentage is not { } stepper || module.Percent == 0)
            {
                continue;
            }

            var current = module.Percent;
            var reduction = Math.Min(current, excess);
            stepper.SetCurrentWithoutEvent((current - reduction) / Math.Max(1, stepper.Increments));
            module.SetMaxPercent();
            excess -= reduction;
            if (excess <= 0)
            {
                break;
            }
        }
    }

    private static (int Take, int Give, string Glyph) Rate(TechResource resource, ExchangeState state)
    {
        if (resource == Resource.Knowledge)
        {
            return (state.KnowlegeTake, state.KnowlegeGive, Glyph(FontCharacters.Knowledge));
        }

        if (resource == Resource.Food)
        {
            return (state.FoodTake, state.FoodGive, Glyph(FontCharacters.Food));
        }

        Log.Error($"Unknown resource {resource}");
        return (0, 0, string.Empty);
    }

    private static string Glyph(FontCharacters character) => TextTag<FontCharacters>.Get(character);

    private static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>One exchange target of the panel with its stepper and labels.</summary>
    public sealed class Module
    {
        private IDisposable? _subscription;

        /// <summary>The target: Knowledge, Food or Power.</summary>
        public TechResource Resource { get; set; }

        /// <summary>The Wealth taken per exchange.</summary>
        public Label? Take { get; set; }

        /// <summary>What one exchange gives.</summary>
        public Label? Give { get; set; }

        /// <summary>What the exchange yields this turn.</summary>
        public Label? Sum { get; set; }

        /// <summary>The share's stepper.</summary>
        public CyclerForPercentage? Percentage { get; set; }

        /// <summary>Shown while the exchange yields something.</summary>
        public Graphic? Arrow { get; set; }

        /// <summary>The exchange record bound; none while unbound.</summary>
        public ExchangeState? State { get; private set; }

        /// <summary>The exchange's calculator; none while unbound.</summary>
        public ICalculator? Calculator { get; private set; }

        /// <summary>Raised with the module and the stepper's value when the player steps it.</summary>
        public event Action<Module, int>? OnPercentChanged;

        /// <summary>The stored share, as a fraction.</summary>
        public float NormalizedValue => State?[Resource] ?? 0f;

        /// <summary>The percentage the stepper shows.</summary>
        public int Percent => Percentage?.Percent ?? 0;

        /// <summary>Binds the module to a civilisation's exchange and listens to its stepper.</summary>
        public void Init(ExchangeState state, ICalculator calculator)
        {
            Uninit();
            State = state;
            Calculator = calculator;
            _subscription = Subscription.To(Percentage, s => s.OnChanged += OnStepperChanged, s => s.OnChanged -= OnStepperChanged);
        }

        /// <summary>Stops listening to the stepper and forgets the exchange.</summary>
        public void Uninit()
        {
            _subscription?.Dispose();

            State = null;
            Calculator = null;
        }

        /// <summary>Writes the stepper's percentage into the exchange record as a fraction.</summary>
        public void SetMaxPercent()
        {
            if (State is not null && Percentage is { } stepper)
            {
                State[Resource] = stepper.Increments * stepper.Current * 0.01f;
            }
        }

        /// <summary>Makes the stepper's buttons non-tappable until its next change.</summary>
        public void LockButtons()
        {
            if (Percentage?.PreviousButton is { } previous)
            {
                previous.Interactable = false;
            }

            if (Percentage?.NextButton is { } next)
            {
                next.Interactable = false;
            }
        }

        private void OnStepperChanged(int value) => OnPercentChanged?.Invoke(this, value);
    }
}
