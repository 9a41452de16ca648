using System.Diagnostics.CodeAnalysis;

namespace HexCrowns.Platform.Content;

/// <summary>What a kind sees while it completes and validates one asset: where errors go, and every
/// asset read so far.</summary>
public sealed class ContentCheck
{
    private readonly ContentDatabase _database;
    private readonly List<ContentError> _errors;
    private int _count;

    internal ContentCheck(ContentDatabase database, List<ContentError> errors, string kind, string name, string file)
    {
        _database = database;
        _errors = errors;
        Kind = kind;
        Name = name;
        File = file;
    }

    /// <summary>The asset's kind.</summary>
    public string Kind { get; }

    /// <summary>The asset's name.</summary>
    public string Name { get; }

    /// <summary>The asset's file, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>True once an error was reported for this asset.</summary>
    public bool HasErrors => _count > 0;

    /// <summary>Reports a problem with a field of the asset (its JSON path, such as "Hexes[2].Q").</summary>
    public void Error(string field, string message)
    {
        _errors.Add(new ContentError(File, field ?? string.Empty, 0, 0, message));
        _count++;
    }

    /// <summary>Another asset read from the content, by kind and name.</summary>
    public bool TryGet<T>(string kind, string name, [NotNullWhen(true)] out T? asset)
        where T : class => _database.TryGet(kind, name, out asset);
}
