using System.Globalization;
using System.Text;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Platform.Storage;

/// <summary>The player's settings: int, float and string values by key, kept in a JSON file. Changes are
/// held in memory and written (atomically) by <see cref="Flush"/>; attached to a frame loop, the store
/// flushes at the end of every frame that changed it and at shut-down. A damaged file is logged, kept
/// beside as ".damaged" and replaced by defaults; it never stops the game.</summary>
/// <remarks>A key holds one value of one kind: setting it as another kind replaces it, and reading it as
/// another kind gives the default. The file is {"Ints": {..}, "Floats": {..}, "Strings": {..}} with keys in
/// ordinal order.</remarks>
public sealed class SettingsStore
{
    /// <summary>The largest settings file read; a real one is a few hundred bytes.</summary>
    public const long MAX_FILE_BYTES = 1L << 20;

    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private bool _dirty;
    private bool _failing;
    private long _changes;
    private long _failedChange = -1;

    private SettingsStore(string? path) => FilePath = path;

    /// <summary>The settings file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    /// <summary>A store that is never written (for tests and tools).</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>Reads the store from its file; a missing file gives an empty store, a damaged one is logged,
    /// moved aside and replaced by defaults, and one that is no regular file (or is far too large) is logged
    /// and not read. Temporary files of interrupted writes of earlier runs are removed first.</summary>
    public static SettingsStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = new SettingsStore(Path.GetFullPath(path));
        if (Path.GetDirectoryName(store.FilePath) is { Length: > 0 } folder)
        {
            AtomicFile.RemoveStaleTemporaryFiles(folder, Path.GetFileName(store.FilePath!));
        }

        store.Load();
        return store;
    }

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>The int under the key, or the default when there is none (or it is of another kind).</summary>
    public int GetInt(string key, int defaultValue = 0) => TryGet<int>(key, out var value) ? value : defaultValue;

    /// <summary>The float under the key, or the default.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => TryGet<float>(key, out var value) ? value : defaultValue;

    /// <summary>The string under the key, or the default.</summary>
    public string GetString(string key, string defaultValue = "") => TryGet<string>(key, out var value) ? value : defaultValue;

    /// <summary>Stores an int under the key.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float under the key; a value that is not a finite number is refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Settings hold finite numbers only");
        }

        Set(key, value);
    }

    /// <summary>Stores a string under the key.</summary>
    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>Removes the key's value, if any.</summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                _dirty = true;
                _changes++;
            }
        }
    }

    /// <summary>Writes the changes to the file; true when there was nothing to write or the write
    /// succeeded, false when it failed, in which case the changes stay pending.</summary>
    /// <remarks>A failure is logged once; further failures stay quiet until a write succeeds again, which
    /// is logged too.</remarks>
    public bool Flush()
    {
        string text;
        long change;
        lock (_gate)
        {
            if (!_dirty || FilePath is null)
            {
                _dirty = false;
                return true;
            }

            text = Serialise();
            change = _changes;
            _dirty = false;
        }

        var written = AtomicFile.TryWriteAllBytes(FilePath, Encoding.UTF8.GetBytes(text), out var failure);
        bool report;
        lock (_gate)
        {
            report = written ? _failing : !_failing;
            _failing = !written;
            if (!written)
            {
                _dirty = true;
                _failedChange = change;
            }
        }

        if (report && written)
        {
            Log.Info($"The settings file {FilePath} is written again");
        }
        else if (report)
        {
            Log.Exception(failure!, $"Could not write the settings file {FilePath}; it is tried again at the next change and at exit");
        }

        return written;
    }

    /// <summary>Flushes at the end of every frame of the loop that changed the store, and at its shut-down.
    /// After a failed write the store waits for the next change before it tries again, so a folder that
    /// cannot be written costs one attempt per change, not one per frame. Dispose the result to stop.</summary>
    public IDisposable FlushWith(FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var system = loop.AddSystem(FrameStage.EndOfFrame, _ =>
        {
            if (HasChangesToTry)
            {
                Flush();
            }
        });
        void OnStopped() => Flush();
        loop.Stopped += OnStopped;
        return new Registration(() =>
        {
            system.Dispose();
            loop.Stopped -= OnStopped;
        });
    }

    // Pending changes that no failed write has tried yet.
    private bool HasChangesToTry
    {
        get
        {
            lock (_gate)
            {
                return _dirty && _changes != _failedChange;
            }
        }
    }

    private bool TryGet<T>(string key, out T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var stored) && stored is T typed)
            {
                value = typed;
                return true;
            }
        }

        value = default!;
        return false;
    }

    private void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value))
            {
                return;
            }

            _values[key] = value;
            _dirty = true;
            _changes++;
        }
    }

    private string Serialise()
    {
        var ints = new JObject();
        var floats = new JObject();
        var strings = new JObject();
        foreach (var (key, value) in _values)
        {
            switch (value)
            {
                case int i:
                    ints[key] = i;
                    break;
                case float f:
                    floats[key] = f;
                    break;
                case string s:
                    strings[key] = s;
                    break;
            }
        }

        var root = new JObject { ["Ints"] = ints, ["Floats"] = floats, ["Strings"] = strings };
        return root.ToString(Formatting.Indented);
    }

    private void Load()
    {
        var path = FilePath!;
        var kind = RegularFile.Inspect(path, out _);
        if (kind == FileKind.Missing)
        {
            return;
        }

        // A pipe or a device in the settings' place would block the start or never end.
        if (!RegularFile.TryReadAllText(path, MAX_FILE_BYTES, out var text, out var problem))
        {
            Log.Warning($"The settings file {path} is not read: {problem}; defaults are used");
            return;
        }

        try
        {
            var root = JObject.Parse(text, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            ReadSection(root, "Ints", token => token.Type == JTokenType.Integer && token.Value<long>() is >= int.MinValue and <= int.MaxValue
                ? token.Value<int>()
                : null);
            ReadSection(root, "Floats", token => token.Type is JTokenType.Float or JTokenType.Integer && float.IsFinite(token.Value<float>())
                ? token.Value<float>()
                : null);
            ReadSection(root, "Strings", token => token.Type == JTokenType.String ? token.Value<string>() : null);
        }
        catch (JsonException e)
        {
            Log.Error($"The settings file {path} is damaged ({e.Message}); it is kept as {path}.damaged and defaults are used");
            _values.Clear();
            try
            {
                File.Copy(path, path + ".damaged", overwrite: true);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not keep the damaged settings file: {copy.Message}");
            }

            _dirty = true;
            Flush();
        }
    }

    private void ReadSection(JObject root, string name, Func<JToken, object?> read)
    {
        if (root[name] is not JObject section)
        {
            if (root[name] is { } other && other.Type != JTokenType.Null)
            {
                Log.Warning($"The settings file {FilePath} has no object under \"{name}\"; it is ignored");
            }

            return;
        }

        foreach (var property in section.Properties())
        {
            object? value;
            try
            {
                value = read(property.Value);
            }
            catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException)
            {
                value = null;
            }

            if (value is not null)
            {
                _values[property.Name] = value;
            }
            else
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "The setting \"{0}\" under \"{1}\" has an unusable value and is ignored", property.Name, name));
            }
        }
    }
}
