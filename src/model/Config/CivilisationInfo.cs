using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Localization;

namespace HexCrowns.Model.Config;

/// <summary>A civilisation's identity: its id, texts and trait. Shared by every game.</summary>
public sealed class CivilisationInfo
{
    private const string NO_TEXT = "NULL";

    /// <summary>A civilisation of the given id (its asset name) and trait.</summary>
    public CivilisationInfo(string uniqueId, TraitConfig trait)
    {
        ArgumentException.ThrowIfNullOrEmpty(uniqueId);
        ArgumentNullException.ThrowIfNull(trait);
        UniqueId = uniqueId;
        Trait = trait;
    }

    /// <summary>The civilisation's key in turn snapshots, saves, cards and the computer players: its
    /// asset name.</summary>
    public string UniqueId { get; }

    /// <summary>The civilisation's character.</summary>
    public TraitConfig Trait { get; set; }

    /// <summary>The localised name.</summary>
    public LocalizableString? Name { get; set; }

    /// <summary>The localised description.</summary>
    public LocalizableString? Description { get; set; }

    /// <summary>The text of the name, or "NULL" when the civilisation has no name text.</summary>
    public string NameText(ILocalizedTextSource texts) => Name?.GetText(texts) ?? NO_TEXT;

    /// <summary>The text of the description, or "NULL" when the civilisation has none.</summary>
    public string DescriptionText(ILocalizedTextSource texts) => Description?.GetText(texts) ?? NO_TEXT;

    /// <inheritdoc />
    public override string ToString() => UniqueId;
}
