using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Screens.Tutorial;

/// <summary>A step that completes when the inspected civilisation's share of Wealth sent to a target, in whole
/// tens of percent, compares as asked with a value.</summary>
public sealed class TutorialStepExchange : TutorialStepWithGameController
{
    /// <summary>How the share is compared with <see cref="Value"/>.</summary>
    public enum Comparison
    {
        /// <summary>Equal.</summary>
        Exactly = 0,

        /// <summary>At least the value.</summary>
        AtLeast = 1,

        /// <summary>At most the value.</summary>
        AtMost = 2,

        /// <summary>Anything but the value.</summary>
        Different = 3,
    }

    /// <summary>The target of the share: Food, Knowledge or power.</summary>
    public TechResource Resource { get; set; }

    /// <summary>How the share is compared.</summary>
    public Comparison Compare { get; set; }

    /// <summary>The value in percent, in tens.</summary>
    public int Value { get; set; }

    /// <summary>A share in whole tens of percent: the tenths rounded, halves to even (0.25 gives 20, 0.3 gives 30).</summary>
    public static int Percent(float share) => (int)Math.Round((double)share * 10, MidpointRounding.ToEven) * 10;

    /// <summary>Whether a percentage meets the comparison; a comparison of no known kind is never met.</summary>
    public static bool Meets(Comparison comparison, int percent, int value) => comparison switch
    {
        Comparison.Exactly => percent == value,
        Comparison.AtLeast => percent >= value,
        Comparison.AtMost => percent <= value,
        Comparison.Different => percent != value,
        _ => false,
    };

    /// <inheritdoc />
    protected override void Listen(GameController controller, CivController local) => controller.StateChanged += OnStateChanged;

    /// <inheritdoc />
    protected override void StopListening(GameController controller, CivController local) => controller.StateChanged -= OnStateChanged;

    private void OnStateChanged(IState record, CivController owner)
    {
        if (record is not ExchangeState exchange || GameController is not { HasInspectedCivilisation: true } controller
            || !ReferenceEquals(owner, controller.InspectedCivilisation) || !exchange.State.TryGetValue(Resource, out var share))
        {
            return;
        }

        if (Meets(Compare, Percent(share), Value))
        {
            CompleteStep();
        }
    }
}
