using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Opportunities;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Tutorial;

/// <summary>A step that completes when the local player makes a purchase of its type: a flag, a city, a city's
/// growth, a technology, a card, a unit, or a hex taken from a rival.</summary>
public sealed class TutorialStepBuy : TutorialStepWithGameController
{
    /// <summary>The seconds the panel's content stays hidden when a card step starts, so the offer comes first.</summary>
    public const float OPPORTUNITY_PAUSE = 0.5f;

    private OpportunitySystem? _cards;
    private int _currentUnitsCount;

    /// <summary>What the step waits for.</summary>
    public enum Type
    {
        /// <summary>A flag planted.</summary>
        BuyFlag = 0,

        /// <summary>A city founded.</summary>
        BuyCity = 1,

        /// <summary>A city grown.</summary>
        UpgradeCity = 2,

        /// <summary>A level of any technology bought.</summary>
        Knowledge = 3,

        /// <summary>A card picked.</summary>
        Opportunity = 4,

        /// <summary>A unit bought, placed or not.</summary>
        BuyUnit = 5,

        /// <summary>A hex captured from a rival.</summary>
        ConquerHex = 6,
    }

    /// <summary>What the step waits for.</summary>
    public Type BuyType { get; set; }

    /// <inheritdoc />
    protected override void Listen(GameController controller, CivController local)
    {
        switch (BuyType)
        {
            case Type.BuyFlag:
                local.HexSystem.FlagPlaced += OnFlagPlaced;
                break;
            case Type.BuyCity:
                local.CitySystem.OnCityBuilt += OnCity;
                break;
            case Type.UpgradeCity:
                local.CitySystem.OnCityGrown += OnCity;
                break;
            case Type.Knowledge:
                local.UpgradeSystem.OnUpgrade += OnUpgrade;
                break;
            case Type.Opportunity:
                _cards = controller.OpportunitySystem as OpportunitySystem;
                if (_cards is not null)
                {
                    _cards.OpportunityPicked += OnPicked;
                }

                PauseThePanel();
                break;
            case Type.BuyUnit:
                _currentUnitsCount = local.UnitState.Units.Count;
                controller.StateChanged += OnStateChanged;
                break;
            case Type.ConquerHex:
                controller.SimulationEngine!.HexCaptured += OnHexCaptured;
                break;
        }
    }

    /// <inheritdoc />
    protected override void StopListening(GameController controller, CivController local)
    {
        switch (BuyType)
        {
            case Type.BuyFlag:
                local.HexSystem.FlagPlaced -= OnFlagPlaced;
                break;
            case Type.BuyCity:
                local.CitySystem.OnCityBuilt -= OnCity;
                break;
            case Type.UpgradeCity:
                local.CitySystem.OnCityGrown -= OnCity;
                break;
            case Type.Knowledge:
                local.UpgradeSystem.OnUpgrade -= OnUpgrade;
                break;
            case Type.Opportunity:
                if (_cards is not null)
                {
                    _cards.OpportunityPicked -= OnPicked;
                    _cards = null;
                }

                break;
            case Type.BuyUnit:
                controller.StateChanged -= OnStateChanged;
                break;
            case Type.ConquerHex:
                if (controller.SimulationEngine is { } engine)
                {
                    engine.HexCaptured -= OnHexCaptured;
                }

                break;
        }
    }

    private void OnFlagPlaced(Hex hex) => CompleteStep();

    private void OnCity(CitySystem system, Hex hex) => CompleteStep();

    private void OnUpgrade(TechId tech, int level) => CompleteStep();

    private void OnPicked(OpportunitySystem system, OpportunityConfig card) => CompleteStep();

    private void OnStateChanged(IState record, CivController owner)
    {
        if (Civ is { } local && local.UnitState.Units.Count > _currentUnitsCount)
        {
            CompleteStep();
        }
    }

    private void OnHexCaptured(CivController oldOwner, CivController newOwner, Hex hex, City? city)
    {
        if (ReferenceEquals(newOwner, Civ))
        {
            CompleteStep();
        }
    }

    // The card offer opens as the step starts: the panel steps aside for a moment, and comes back whatever ends
    // the pause (the pause itself ends with the step).
    private void PauseThePanel()
    {
        if (Owner.Scene.FindFirst<TutorialUI>(includeInactive: true) is not { } panel)
        {
            return;
        }

        panel.SetContentActive(false);
        var token = StepToken;
        _ = Tasks.Run(
            async () =>
            {
                try
                {
                    await Tasks.DelayAsync(OPPORTUNITY_PAUSE, token);
                }
                finally
                {
                    if (panel.IsAlive())
                    {
                        panel.SetContentActive(true);
                    }
                }
            },
            "The card step's pause");
    }
}
