using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace HexCrowns.Platform.Content;

/// <summary>The outcome of loading the content: every asset, or every problem and no asset at all.</summary>
public sealed class ContentLoadResult
{
    internal ContentLoadResult(string folder, ContentDatabase? database, IReadOnlyList<ContentError> errors)
    {
        Folder = folder;
        Database = database;
        Errors = errors;
    }

    /// <summary>The content folder that was read.</summary>
    public string Folder { get; }

    /// <summary>The loaded assets; null when anything was wrong.</summary>
    public ContentDatabase? Database { get; }

    /// <summary>Every problem found, in file order.</summary>
    public IReadOnlyList<ContentError> Errors { get; }

    /// <summary>True when the content loaded without a problem.</summary>
    [MemberNotNullWhen(true, nameof(Database))]
    public bool Succeeded => Database is not null;

    /// <summary>A message for the person starting the game: the folder and one line per problem.</summary>
    public string Describe()
    {
        if (Succeeded)
        {
            return $"The game content in {Folder} loaded.";
        }

        var text = new StringBuilder();
        text.Append("The game cannot start: the content in ").Append(Folder).Append(" has ")
            .Append(Errors.Count).Append(Errors.Count == 1 ? " problem:" : " problems:");
        foreach (var error in Errors)
        {
            text.AppendLine().Append("  ").Append(error);
        }

        return text.ToString();
    }
}
