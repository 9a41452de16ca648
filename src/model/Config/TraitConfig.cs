using HexCrowns.Platform.Graphics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Localization;
using HexCrowns.Model.Rules;
using Newtonsoft.Json;

namespace HexCrowns.Model.Config;

/// <summary>A civilisation's character: its colour, starting stocks and the price and income lines of its
/// trait. Shared by every game and read-only during play.</summary>
public sealed class TraitConfig
{
    /// <summary>The stock of each resource a civilisation starts with unless the trait says otherwise.</summary>
    public const int DEFAULT_STARTING_STOCK = 30;

    private const string LINE_BREAK = "<br>";

    /// <summary>The civilisation's colour on the map and in the interface.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The Food stock at the start of a game.</summary>
    public int StartingFood { get; set; } = DEFAULT_STARTING_STOCK;

    /// <summary>The Wealth stock at the start of a game.</summary>
    public int StartingWealth { get; set; } = DEFAULT_STARTING_STOCK;

    /// <summary>The Knowledge stock at the start of a game.</summary>
    public int StartingKnowledge { get; set; } = DEFAULT_STARTING_STOCK;

    /// <summary>The trait's price and income lines; each keeps its own kind, which tells the rule system
    /// that consumes it.</summary>
    public IModifier[] Modifiers { get; set; } = [];

    /// <summary>The localised trait name, written "Name" in content files.</summary>
    [JsonProperty("Name")]
    public LocalizableString? LocalizedName { get; set; }

    /// <summary>The localised description lines.</summary>
    public LocalizableString?[] Traits { get; set; } = [];

    /// <summary>The text of the trait name.</summary>
    public string NameText(ILocalizedTextSource texts) => LocalizedName?.GetText(texts) ?? string.Empty;

    /// <summary>The description lines joined with "&lt;br&gt;" between them; empty without lines.</summary>
    public string DescriptionText(ILocalizedTextSource texts) => string.Join(LINE_BREAK, Traits.Select(t => t?.GetText(texts) ?? string.Empty));
}
