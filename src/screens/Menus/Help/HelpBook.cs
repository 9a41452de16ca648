using System.Diagnostics.CodeAnalysis;
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Content;
using Newtonsoft.Json;

namespace HexCrowns.Screens.Menus.Help;

/// <summary>The pictures of the help book, each drawn by code.</summary>
public enum HelpPicture
{
    /// <summary>A realm on its hexes under a crown.</summary>
    Welcome,

    /// <summary>Flags on the hexes around a territory.</summary>
    Flags,

    /// <summary>A city growing through its levels.</summary>
    Cities,

    /// <summary>Hexes with what they yield, and a stock that decays.</summary>
    Yields,

    /// <summary>A technology line climbing level by level.</summary>
    Technologies,

    /// <summary>Wealth shared out among Food, Knowledge and power.</summary>
    Spending,

    /// <summary>Units and cities adding up their power on a hex.</summary>
    Power,

    /// <summary>An army and a fleet, and a unit falling back into its land.</summary>
    Units,

    /// <summary>A border hex under threat, and the attack a turn later.</summary>
    Attacks,

    /// <summary>Two cards on offer.</summary>
    Cards,

    /// <summary>Wonders with their crowns.</summary>
    Wonders,

    /// <summary>The stages of the end of a turn.</summary>
    EndOfTurn,
}

/// <summary>One double page of the help book: on the left a title, a picture and its caption; on the right the
/// text.</summary>
public sealed class HelpPage
{
    /// <summary>The title over the picture.</summary>
    public LocalizableString? Title { get; set; }

    /// <summary>The picture drawn on the left page.</summary>
    public HelpPicture Picture { get; set; }

    /// <summary>The line under the picture.</summary>
    public LocalizableString? Caption { get; set; }

    /// <summary>The text of the right page; "\n" starts a paragraph.</summary>
    public LocalizableString? Text { get; set; }

    /// <summary>A web link offered under the text; none for no link.</summary>
    public string? Link { get; set; }

    /// <summary>The label of the link's button.</summary>
    public LocalizableString? LinkText { get; set; }
}

/// <summary>The help book: its double pages in reading order.</summary>
public sealed class HelpBook
{
    /// <summary>The double pages.</summary>
    public IReadOnlyList<HelpPage> Pages { get; set; } = [];
}

/// <summary>The help book's double pages, one file each in "help".</summary>
public sealed class HelpPageContentKind : ContentKind<HelpPage>
{
    /// <summary>The kind's name and folder.</summary>
    public const string NAME = "help";

    /// <summary>The kind of help pages.</summary>
    public HelpPageContentKind()
        : base(NAME)
    {
    }

    /// <inheritdoc />
    protected override void Validate(HelpPage asset, ContentCheck check)
    {
        CheckText(check, nameof(HelpPage.Title), asset.Title, required: true);
        CheckText(check, nameof(HelpPage.Caption), asset.Caption, required: false);
        CheckText(check, nameof(HelpPage.Text), asset.Text, required: true);
        if (!Enum.IsDefined(asset.Picture))
        {
            check.Error(nameof(HelpPage.Picture), $"{(int)asset.Picture} is no picture of the help book");
        }

        if (asset.Link is not null)
        {
            if (!Platform.Links.WebLinks.TryParse(asset.Link, out _))
            {
                check.Error(nameof(HelpPage.Link), "a link must be an absolute http or https address");
            }

            CheckText(check, nameof(HelpPage.LinkText), asset.LinkText, required: true);
        }
    }

    private static void CheckText(ContentCheck check, string field, LocalizableString? text, bool required)
    {
        if (text is null)
        {
            if (required)
            {
                check.Error(field, "missing text");
            }

            return;
        }

        if (text.Invariant || text.LocalizedText is not { } entry || string.IsNullOrWhiteSpace(entry.Table) || string.IsNullOrWhiteSpace(entry.Entry))
        {
            check.Error(field, "a help text is an entry of a string table (a LocalizedText with a Table and an Entry)");
        }
    }
}

/// <summary>The help book, "help/_list.json": its pages by asset name, in reading order.</summary>
public sealed class HelpBookContentKind : ContentKind<HelpBookContentKind.HelpBookFile, HelpBook>
{
    /// <summary>The kind's name.</summary>
    public const string NAME = "helpbook";

    /// <summary>The list's asset name.</summary>
    public const string ASSET_NAME = "_list";

    /// <summary>The kind of the help book.</summary>
    public HelpBookContentKind()
        : base(NAME, HelpPageContentKind.NAME)
    {
    }

    /// <summary>The help book of loaded content.</summary>
    public static bool TryGet(ContentDatabase content, [NotNullWhen(true)] out HelpBook? book)
    {
        ArgumentNullException.ThrowIfNull(content);
        return content.TryGet(NAME, ASSET_NAME, out book);
    }

    /// <summary>Only the list file.</summary>
    public override bool Accepts(string assetName) => assetName == ASSET_NAME;

    /// <inheritdoc />
    protected override HelpBook Create(HelpBookFile file, string name) => new();

    /// <inheritdoc />
    protected override void Complete(HelpBookFile file, HelpBook asset, ContentCheck check)
    {
        var pages = new List<HelpPage>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var entries = file.Pages ?? [];
        if (entries.Count == 0)
        {
            check.Error(nameof(HelpBookFile.Pages), "the help book needs at least one page");
        }

        for (var i = 0; i < entries.Count; i++)
        {
            var field = $"{nameof(HelpBookFile.Pages)}[{i}]";
            if (entries[i] is not { } entry)
            {
                check.Error(field, "missing entry");
            }
            else if (!seen.Add(entry.Name))
            {
                check.Error(field, $"'{entry.Name}' is listed twice");
            }
            else
            {
                pages.Add(entry.Value);
            }
        }

        if (!check.HasErrors)
        {
            asset.Pages = pages;
        }
    }

    /// <summary>The stored form of the help book.</summary>
    public sealed class HelpBookFile
    {
        /// <summary>The pages by asset name.</summary>
        [JsonProperty(Required = Required.Always)]
        public List<ContentRef<HelpPage>?>? Pages { get; set; }
    }
}
