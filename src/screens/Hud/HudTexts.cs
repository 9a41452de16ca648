using HexCrowns.Foundation.Shared;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Localization;

namespace HexCrowns.Screens.Hud;

/// <summary>The HUD's texts: the game's string table entries it uses, looked up in a given source.</summary>
public static class HudTexts
{
    /// <summary>The string table of the game's texts.</summary>
    public const string TABLE = "Game";

    /// <summary>"Turn {TurnNumber}".</summary>
    public const string TURNS = "Hud_Turns";

    /// <summary>The template around the turns text.</summary>
    public const string TURN_LABEL = "Hud_TurnLabel";

    /// <summary>The wonders panel's title.</summary>
    public const string WONDERS_TITLE = "Hud_Wonders_Title";

    /// <summary>Shown in the wonders panel when the game is played to the death.</summary>
    public const string TO_THE_DEATH = "Hud_Wonders_ToTheDeath";

    /// <summary>The heading of the crowns the player holds.</summary>
    public const string YOUR_CROWNS = "Hud_Wonders_YourCrowns";

    /// <summary>The crowns label's text when the game is played to the death.</summary>
    public const string TO_THE_DEATH_SHORT = "Hud_Wonders_ToTheDeathShort";

    /// <summary>The line under a stock: its next-turn forecast.</summary>
    public const string NEXT_TURN = "Hud_NextTurn";

    /// <summary>The line under a stock: its yield per turn.</summary>
    public const string PER_TURN = "Hud_PerTurn";

    /// <summary>A count of hexes or people: "x{0}".</summary>
    public const string COUNT = "Hud_Count";

    /// <summary>The name of a unit type in the spending panel: the prefix and the type ("Hud_Unit_Army").</summary>
    public const string UNIT_PREFIX = "Hud_Unit_";

    /// <summary>A localised entry of the game's table.</summary>
    public static LocalizableString Entry(string entry) => LocalizableString.Localized(TABLE, entry);

    /// <summary>The text of an entry of the game's table.</summary>
    public static string Get(ILocalizedTextSource? source, string entry) => Entry(entry).GetText(source ?? KeyTextSource.Instance);

    /// <summary>The text of a localisable string, or the empty string.</summary>
    public static string Get(ILocalizedTextSource? source, LocalizableString? text) => text?.GetText(source ?? KeyTextSource.Instance) ?? string.Empty;

    /// <summary>A civilisation's name, or its id when it has no name text.</summary>
    public static string CivName(ILocalizedTextSource? source, CivController civ)
    {
        ArgumentNullException.ThrowIfNull(civ);
        var name = Get(source, civ.CivInfo.Name);
        return name.Length > 0 ? name : civ.UniqueId;
    }

    /// <summary>Up to two capital letters of a name ("The Crown Keepers" gives "CK"), the emblem drawn on a banner.</summary>
    public static string Initials(string name)
    {
        var words = (name ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(w => !string.Equals(w, "The", StringComparison.OrdinalIgnoreCase))
            .ToList();
        if (words.Count == 0)
        {
            return "?";
        }

        return string.Concat(words.Take(2).Select(w => char.ToUpperInvariant(w[0])));
    }
}
