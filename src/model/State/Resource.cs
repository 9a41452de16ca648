using HexCrowns.Foundation.Collections;

namespace HexCrowns.Model.State;

/// <summary>The three resources a civilisation spends.</summary>
public enum Resource : byte
{
    [TextTag(@"\uE000")] Food = 0,
    [TextTag(@"\uE001")] Wealth = 1,
    [TextTag(@"\uE002")] Knowledge = 2,
}
