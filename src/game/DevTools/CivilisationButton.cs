using HexCrowns.Foundation;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Game.DevTools;

/// <summary>A developer button bound to the civilisation of the banner popup last shown: hidden until a
/// popup has shown one, and then only while the button applies to it.</summary>
public abstract class CivilisationButton : ButtonBaseWithGameController
{
    private IDisposable? _subscription;

    /// <summary>The popup whose civilisation the button acts on.</summary>
    public ICivilisationInfoPopup? Popup { get; set; }

    /// <summary>The civilisation of the popup last shown.</summary>
    public CivController? Civilisation { get; private set; }

    /// <summary>Whether the button applies to the bound civilisation.</summary>
    public abstract bool IsAvailable { get; }

    /// <summary>Binds the civilisation the popup shows; the button's object shows only when it applies.</summary>
    public void Bind(CivController civilisation)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        Civilisation = civilisation;
        Owner.SetActive(IsAvailable);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        base.OnStart();
        _subscription = Subscription.To(Popup, s => s.OnShow += Bind, s => s.OnShow -= Bind);

        if (Civilisation is null)
        {
            Owner.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();

        base.OnDestroy();
    }
}
