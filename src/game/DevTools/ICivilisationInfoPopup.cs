using HexCrowns.Model.Simulation;

namespace HexCrowns.Game.DevTools;

/// <summary>The popup that shows one civilisation at a time: the banner's information popup of the HUD.</summary>
public interface ICivilisationInfoPopup
{
    /// <summary>Raised after every show, with the civilisation shown.</summary>
    event Action<CivController>? OnShow;
}
