using System.Diagnostics;
using System.Text.RegularExpressions;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Platform.Content;

/// <summary>Reads every asset file of the registered kinds from a content folder, resolves the references
/// between them and validates them. A broken file never half-loads: any problem anywhere gives every
/// problem found and no database.</summary>
/// <remarks>The steps: read each file of each kind (JSON syntax, member types, unknown members, "Kind"
/// discriminators), then resolve every reference by name, then let each kind complete and validate its
/// assets in registration order. Files are visited in the ordinal order of their names, so the errors
/// and the database come out the same on every machine; the files are parsed in parallel, and their assets
/// taken in that order. A kind that completes its assets apart has them completed in parallel too, their
/// problems taken in name order.</remarks>
public sealed partial class ContentLoader
{
    private const string FILE_EXTENSION = ".json";

    private static readonly JsonLoadSettings LoadSettings = new()
    {
        CommentHandling = CommentHandling.Ignore,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        LineInfoHandling = LineInfoHandling.Load,
    };

    // A few threads share out most of the gain (the first use of the JSON code, compiled once for all of
    // them, and the long checks of kinds that complete their assets apart), without crowding out the rest of
    // the start-up.
    private static readonly ParallelOptions SideBySide = new() { MaxDegreeOfParallelism = 4 };

    private readonly ContentKinds _kinds;
    private readonly JsonSerializerSettings _settings;

    /// <summary>A loader of the given kinds.</summary>
    public ContentLoader(ContentKinds kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        _kinds = kinds;
        _settings = kinds.CreateSettings();
    }

    /// <summary>Loads the content folder; see the type's remarks.</summary>
    public ContentLoadResult Load(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var watch = Stopwatch.StartNew();
        var errors = new List<ContentError>();
        if (!Directory.Exists(folder))
        {
            errors.Add(new ContentError(folder, string.Empty, 0, 0, "the content folder does not exist"));
            return new ContentLoadResult(folder, null, errors);
        }

        var database = new ContentDatabase();
        var broken = new HashSet<(string Kind, string Name)>();
        var assets = ReadAll(folder, database, broken, errors);
        database.SortNames();

        // References are checked for broken files too, so one run reports them all.
        foreach (var asset in assets)
        {
            asset.Linked = Resolve(asset, database, broken, errors);
        }

        CompleteAll(assets, database, errors);
        if (errors.Count > 0)
        {
            // Stable: the problems of one file stay in the order they were found.
            return new ContentLoadResult(folder, null, [.. errors.OrderBy(e => e.File, StringComparer.Ordinal)]);
        }

        Log.Info($"Loaded {database.Count} content assets from {folder} in {watch.ElapsedMilliseconds}ms");
        return new ContentLoadResult(folder, database, errors);
    }

    private List<ReadAsset> ReadAll(string folder, ContentDatabase database, HashSet<(string, string)> broken, List<ContentError> errors)
    {
        var assets = new List<ReadAsset>();
        var files = ListFiles(folder, errors).ToList();

        // The files are parsed side by side (each with its own serializer, session and errors); what they
        // hold is then taken in file order, so the database and the errors come out as from one reader.
        var reads = new (ContentReadSession Session, List<ContentError> Errors, object? Stored)[files.Count];
        Parallel.For(0, files.Count, SideBySide, i =>
        {
            var (kind, path) = files[i];
            var session = new ContentReadSession();
            var fileErrors = new List<ContentError>();
            var stored = ReadFile(kind, path, Relative(folder, path), session, fileErrors);
            reads[i] = (session, fileErrors, stored);
        });

        for (var i = 0; i < files.Count; i++)
        {
            var (kind, path) = files[i];
            var (session, fileErrors, stored) = reads[i];
            var name = Path.GetFileNameWithoutExtension(path);
            var file = Relative(folder, path);
            object? asset = null;
            if (stored is not null && fileErrors.Count == 0)
            {
                try
                {
                    asset = kind.CreateAsset(stored, name);
                    database.Add(kind.Name, name, asset);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    fileErrors.Add(new ContentError(file, string.Empty, 0, 0, e.Message));
                }
            }

            if (fileErrors.Count > 0)
            {
                errors.AddRange(fileErrors);
                broken.Add((kind.Name, name));
                asset = null;
            }

            assets.Add(new ReadAsset(kind, name, file, stored, asset, session));
        }

        return assets;
    }

    private void CompleteAll(List<ReadAsset> assets, ContentDatabase database, List<ContentError> errors)
    {
        foreach (var kind in _kinds.Kinds)
        {
            var ready = assets.Where(a => a.Kind == kind && a.Asset is not null && a.Linked).OrderBy(a => a.Name, StringComparer.Ordinal).ToList();
            if (!kind.CompletesAssetsApart || ready.Count < 2)
            {
                foreach (var asset in ready)
                {
                    Complete(kind, asset, database, errors);
                }

                continue;
            }

            // Each asset's problems are kept apart, then taken in name order, as from one after the other.
            var problems = new List<ContentError>[ready.Count];
            Parallel.For(0, ready.Count, SideBySide, i =>
            {
                problems[i] = [];
                Complete(kind, ready[i], database, problems[i]);
            });
            foreach (var assetProblems in problems)
            {
                errors.AddRange(assetProblems);
            }
        }
    }

    private static void Complete(ContentKind kind, ReadAsset asset, ContentDatabase database, List<ContentError> errors)
    {
        var check = new ContentCheck(database, errors, kind.Name, asset.Name, asset.File);
        try
        {
            kind.CompleteAsset(asset.Stored!, asset.Asset!, check);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            check.Error(string.Empty, e.Message);
        }
    }

    private IEnumerable<(ContentKind Kind, string Path)> ListFiles(string folder, List<ContentError> errors)
    {
        var result = new List<(ContentKind, string)>();
        var claimed = new HashSet<string>(StringComparer.Ordinal);
        var folders = new List<string>();
        foreach (var kind in _kinds.Kinds)
        {
            var kindFolder = Path.Combine(folder, kind.Folder);
            if (!Directory.Exists(kindFolder))
            {
                continue;
            }

            if (!folders.Contains(kindFolder))
            {
                folders.Add(kindFolder);
            }

            foreach (var path in JsonFiles(kindFolder))
            {
                if (kind.Accepts(Path.GetFileNameWithoutExtension(path)))
                {
                    result.Add((kind, path));
                    claimed.Add(path);
                }
            }
        }

        // A file that no kind reads is a misspelt list or a misplaced asset, never something to skip quietly.
        foreach (var kindFolder in folders)
        {
            foreach (var path in JsonFiles(kindFolder).Where(p => !claimed.Contains(p)))
            {
                errors.Add(new ContentError(Relative(folder, path), string.Empty, 0, 0, "no asset kind reads this file"));
            }
        }

        return result;
    }

    private static IEnumerable<string> JsonFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*" + FILE_EXTENSION, SearchOption.TopDirectoryOnly)
            .Where(p => Path.GetExtension(p) == FILE_EXTENSION)
            .Order(StringComparer.Ordinal);

    private object? ReadFile(ContentKind kind, string path, string file, ContentReadSession session, List<ContentError> errors)
    {
        JToken token;
        try
        {
            using var text = new StreamReader(path);
            using var reader = new JsonTextReader(text) { DateParseHandling = DateParseHandling.None };
            token = JToken.ReadFrom(reader, LoadSettings);

            // The reader itself refuses text after the asset; only comments may follow it.
            while (reader.Read())
            {
            }
        }
        catch (JsonException e)
        {
            errors.Add(ToError(file, e, null, null));
            return null;
        }
        catch (IOException e)
        {
            errors.Add(new ContentError(file, string.Empty, 0, 0, "the file cannot be read: " + e.Message));
            return null;
        }

        var serializer = JsonSerializer.Create(_settings);
        serializer.Converters.Insert(0, new ContentRefConverter(session));
        using var tokenReader = new JTokenReader(token);
        serializer.Error += (_, args) =>
        {
            args.ErrorContext.Handled = true;
            var error = ToError(file, args.ErrorContext.Error, args.ErrorContext.Path, tokenReader);

            // A member whose value failed to read is also missing; its own error says enough.
            var required = MissingRequired().Match(args.ErrorContext.Error.Message);
            if (required.Success && errors.Any(e => e.Field == Join(error.Field, required.Groups[1].Value)))
            {
                return;
            }

            errors.Add(error);
        };

        object? stored;
        try
        {
            stored = serializer.Deserialize(tokenReader, kind.FileType);
        }
        catch (JsonException e)
        {
            errors.Add(ToError(file, e, null, tokenReader));
            return null;
        }

        if (stored is null && errors.Count == 0)
        {
            errors.Add(new ContentError(file, string.Empty, 0, 0, "the file holds no asset"));
        }

        return stored;
    }

    private bool Resolve(ReadAsset asset, ContentDatabase database, HashSet<(string, string)> broken, List<ContentError> errors)
    {
        var linked = true;
        foreach (var (reference, path, line, position) in asset.Session.References)
        {
            var kind = _kinds.KindHolding(reference.AssetType);
            if (kind is null)
            {
                errors.Add(new ContentError(asset.File, path, line, position, $"no asset kind holds {reference.AssetType.Name} assets"));
                linked = false;
                continue;
            }

            if (!database.TryGet(kind.Name, reference.Name, out var target))
            {
                // A reference to a file that failed to read adds nothing to that file's own error.
                if (!broken.Contains((kind.Name, reference.Name)))
                {
                    errors.Add(new ContentError(asset.File, path, line, position, $"no {kind.Name} asset named '{reference.Name}'"));
                }

                linked = false;
                continue;
            }

            if (!reference.TryResolve(target))
            {
                errors.Add(new ContentError(asset.File, path, line, position, $"the {kind.Name} asset '{reference.Name}' is not a {reference.AssetType.Name}"));
                linked = false;
            }
        }

        return linked;
    }

    private static ContentError ToError(string file, Exception error, string? path, IJsonLineInfo? position)
    {
        var (line, column) = error switch
        {
            JsonReaderException r => (r.LineNumber, r.LinePosition),
            JsonSerializationException s => (s.LineNumber, s.LinePosition),
            _ => (0, 0),
        };
        if (line == 0 && position is { } info && info.HasLineInfo())
        {
            (line, column) = (info.LineNumber, info.LinePosition);
        }

        path ??= error switch
        {
            JsonReaderException r => r.Path,
            JsonSerializationException s => s.Path,
            _ => null,
        };
        return new ContentError(file, path ?? string.Empty, line, column, CleanMessage(error.Message));
    }

    // The JSON library appends the path and position to its messages; the error carries them apart.
    private static string CleanMessage(string message)
    {
        message = PositionSuffix().Replace(message, string.Empty);
        var unknown = UnknownMember().Match(message);
        if (unknown.Success)
        {
            return $"unknown member '{unknown.Groups[1].Value}'";
        }

        return message.Length > 1 && char.IsUpper(message[0]) && char.IsLower(message[1])
            ? char.ToLowerInvariant(message[0]) + message[1..]
            : message;
    }

    private static string Join(string path, string member) => path.Length == 0 ? member : path + "." + member;

    private static string Relative(string folder, string path) =>
        Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/');

    [GeneratedRegex(@"\s*Path '[^']*'(, line \d+, position \d+)?\.$")]
    private static partial Regex PositionSuffix();

    [GeneratedRegex(@"^Required property '([^']*)' ")]
    private static partial Regex MissingRequired();

    [GeneratedRegex(@"^Could not find member '([^']*)' on object of type '[^']*'\.?$")]
    private static partial Regex UnknownMember();

    private sealed class ReadAsset(ContentKind kind, string name, string file, object? stored, object? asset, ContentReadSession session)
    {
        public ContentKind Kind { get; } = kind;

        public string Name { get; } = name;

        public string File { get; } = file;

        public object? Stored { get; } = stored;

        public object? Asset { get; } = asset;

        public ContentReadSession Session { get; } = session;

        public bool Linked { get; set; }
    }
}
