using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Localization;
using HexCrowns.Model.State;
using Newtonsoft.Json;

namespace HexCrowns.Model.Config;

/// <summary>A win rule (a wonder to the player): one measure of a civilisation against rising thresholds;
/// meeting the threshold at index i is worth i + 1 crowns.</summary>
public abstract class WinRule
{
    /// <summary>The rule's persistent key; saves name each chosen rule by it.</summary>
    [JsonProperty(Required = Required.Always)]
    public string UniqueId { get; set; } = string.Empty;

    /// <summary>The localised name, written "Name" in content files.</summary>
    [JsonProperty("Name")]
    public LocalizableString? LocalizedName { get; set; }

    /// <summary>The localised description, written "Description" in content files.</summary>
    [JsonProperty("Description")]
    public LocalizableString? LocalizedDescription { get; set; }

    /// <summary>The rule's script name; scripts find a chosen rule by this text exactly.</summary>
    public string ModeId { get; set; } = string.Empty;

    /// <summary>The targets, positive and rising; entry i is worth i + 1 crowns.</summary>
    public int[] Thresholds { get; set; } = [];

    /// <summary>The text of the name.</summary>
    public string NameText(ILocalizedTextSource texts) => LocalizedName?.GetText(texts) ?? string.Empty;

    /// <summary>The text of the description.</summary>
    public string DescriptionText(ILocalizedTextSource texts) => LocalizedDescription?.GetText(texts) ?? string.Empty;

    /// <summary>The threshold at index.</summary>
    /// <exception cref="IndexOutOfRangeException">The rule has no threshold at index.</exception>
    public int GetThreshold(int index) => Thresholds[index];

    /// <summary>Whether the rule has a threshold at index; a saved choice is checked with it before use.</summary>
    public bool HasThreshold(int index) => index >= 0 && index < Thresholds.Length;

    /// <summary>The rule's measure of the civilisation now.</summary>
    public abstract int GetCurrentValue(ICivilisationRecords civ);

    /// <inheritdoc />
    public override string ToString() => UniqueId;
}
