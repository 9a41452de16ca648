using HexCrowns.Platform.Text;

namespace HexCrowns.Platform.UI;

/// <summary>The measuring font used where no font library is installed.</summary>
internal static class MeasuringFont
{
    public static Font Instance { get; } = Font.CreateMeasuringOnly();
}
