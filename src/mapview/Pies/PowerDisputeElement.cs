using System.Globalization;
using System.Numerics;
using System.Text;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Shared;
using HexCrowns.MapView.Purchase;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.MapView.Pies;

/// <summary>The texts of a dispute row, each a localised entry of the "Game" table.</summary>
public sealed class PowerDisputeTexts
{
    /// <summary>The units around the hex: "{Bonus}", "{NumUnits}", may carry a plural choice.</summary>
    public LocalizableString Units { get; set; } = Game("Dispute_Units");

    /// <summary>The power technology of the terrain: "{Bonus}", may carry a plural choice.</summary>
    public LocalizableString Tech { get; set; } = Game("Dispute_Tech");

    /// <summary>The cities' support: "{Bonus}".</summary>
    public LocalizableString Cities { get; set; } = Game("Dispute_Cities");

    /// <summary>The terrain's defence bonus for its owner.</summary>
    public LocalizableString Defensive { get; set; } = Game("Dispute_Defensive");

    private static LocalizableString Game(string entry) => LocalizableString.Localized(BuyPopupTexts.TABLE, entry);
}

/// <summary>Where one side's power on a disputed hex comes from: its total and one line per source.</summary>
public sealed record PowerBreakdown(int Total, IReadOnlyList<string> Lines);

/// <summary>One row of the dispute panel: a civilisation's name and power on the hex, and where it comes from.</summary>
public sealed class PowerDisputeElement : Component
{
    /// <summary>The marker of a plural choice in a text.</summary>
    public const string PLURAL_MARKER = "|plural";

    /// <summary>The name and total line.</summary>
    public Label? Title { get; set; }

    /// <summary>The source lines.</summary>
    public Label? Info { get; set; }

    /// <summary>The texts of the lines.</summary>
    public PowerDisputeTexts Texts { get; set; } = new();

    /// <summary>Where the texts come from (none: their entry keys).</summary>
    public ILocalizedTextSource? TextSource { get; set; }

    /// <summary>The civilisation shown, once initialised.</summary>
    public CivController? Civilisation { get; private set; }

    /// <summary>The height the row needs for its lines, in canvas units.</summary>
    public float PreferredHeight { get; private set; }

    private ILocalizedTextSource Source => TextSource ?? KeyTextSource.Instance;

    /// <summary>The row on its own UI object under parent.</summary>
    public static PowerDisputeElement Create(SceneObject parent, ILocalizedTextSource? texts = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var row = parent.CreateUiChild("Dispute row", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 40f), new Vector2(0.5f, 1f));
        var title = UiBuilder.LabelAcrossTop(row.Owner, "Title", 6f, 24f, 26f, new LabelStyle(20f, Rgba.FromBytes(246, 238, 222)) { Alignment = TextAnchor.UpperLeft, Wrap = true });
        var info = UiBuilder.LabelAcrossTop(row.Owner, "Info", 32f, 24f, 80f, new LabelStyle(16f, Rgba.FromBytes(222, 210, 188)) { Alignment = TextAnchor.UpperLeft, Wrap = true });
        return row.Owner.AddComponent<PowerDisputeElement>(e =>
        {
            e.Title = title;
            e.Info = info;
            e.TextSource = texts;
        });
    }

    /// <summary>Fills the row for a civilisation on a hex.</summary>
    public void Init(Hex hex, CivController civ, IReadOnlyDictionary<Hex, CivController> owners)
    {
        ArgumentNullException.ThrowIfNull(civ);
        ArgumentNullException.ThrowIfNull(owners);
        Civilisation = civ;
        var breakdown = Describe(hex, civ, owners, Texts, Source);
        var name = civ.CivInfo.Name?.GetText(Source) ?? civ.UniqueId;
        var text = new StringBuilder();
        foreach (var line in breakdown.Lines)
        {
            text.Append(line).Append('\n');
        }

        if (Title is not null)
        {
            Title.Text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}{2}", name, breakdown.Total, TextTag<FontCharacters>.Get(FontCharacters.Power));
        }

        if (Info is not null)
        {
            Info.Text = text.ToString();
        }

        PreferredHeight = 40f + (breakdown.Lines.Count * 20f);
        if (Owner.GetComponent<RectTransform>() is { } rect)
        {
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, PreferredHeight);
        }
    }

    /// <summary>A side's power on a hex by source. A defender or claimant counts its units, its power
    /// technology of the terrain, its cities' support and, on its own hex, the terrain's defence; an attacker
    /// counts its units and, only with units, its technology.</summary>
    public static PowerBreakdown Describe(Hex hex, CivController civ, IReadOnlyDictionary<Hex, CivController> owners, PowerDisputeTexts texts, ILocalizedTextSource source)
    {
        ArgumentNullException.ThrowIfNull(civ);
        ArgumentNullException.ThrowIfNull(owners);
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(source);
        var lines = new List<string>();
        var total = 0;
        if (!civ.HexSystem.MapData.TryGetValue(hex, out var config))
        {
            return new PowerBreakdown(0, lines);
        }

        var tech = civ.TechState[new TechId(TechResource.Power, config.HexType)];
        var owner = owners.GetValueOrDefault(hex);
        var holds = owner is null || ReferenceEquals(owner, civ);
        var unitPower = civ.PowerSystem.CumulativeUnitPower(hex, out var count);
        if (unitPower >= 1)
        {
            lines.Add(Fill(PatchPlural(texts.Units.GetText(source), unitPower), ("Bonus", unitPower), ("NumUnits", count)));
            total = unitPower;
        }

        if (tech >= 1 && (holds || unitPower >= 1))
        {
            lines.Add(Fill(PatchPlural(texts.Tech.GetText(source), tech), ("Bonus", tech)));
            total += tech;
        }

        if (!holds)
        {
            return new PowerBreakdown(total, lines);
        }

        var city = civ.PowerSystem.CumulativeCityPower(hex);
        if (city >= 1)
        {
            lines.Add(Fill(texts.Cities.GetText(source), ("Bonus", city)));
            total += city;
        }

        if (owner is not null && config.DefensivePowerBonus >= 1)
        {
            lines.Add(texts.Defensive.GetText(source));
            total += config.DefensivePowerBonus;
        }

        return new PowerBreakdown(total, lines);
    }

    /// <summary>Picks the word of a plural choice ("|plural(one=unit,other=units)") for a value: the first
    /// for 1, the second otherwise, with a space on each side. A text without the marker, or whose choice
    /// is not written as two key=word entries in brackets, is returned unchanged.</summary>
    public static string PatchPlural(string text, int value)
    {
        ArgumentNullException.ThrowIfNull(text);
        var start = text.IndexOf(PLURAL_MARKER, StringComparison.Ordinal);
        if (start < 0)
        {
            return text;
        }

        var open = text.IndexOf('(', start);
        var close = text.IndexOf(')', start);
        if (open < 0 || close < open)
        {
            return text;
        }

        var pieces = text[(open + 1)..close].Split(',');
        if (pieces.Length < 2 || !TryWord(pieces[0], out var singular) || !TryWord(pieces[1], out var plural))
        {
            return text;
        }

        return text[..start] + " " + (value == 1 ? singular : plural) + " " + text[(close + 1)..];
    }

    private static bool TryWord(string piece, out string word)
    {
        var equals = piece.IndexOf('=', StringComparison.Ordinal);
        word = equals < 0 ? string.Empty : piece[(equals + 1)..];
        return equals >= 0;
    }

    private static string Fill(string text, params (string Name, int Value)[] values)
    {
        foreach (var (name, value) in values)
        {
            text = text.Replace("{" + name + "}", value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        return text;
    }
}
