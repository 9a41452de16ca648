namespace HexCrowns.Platform.Storage;

/// <summary>The environment switches of the game, read in this one place: the data folder, the config
/// folder and the developer tools. The folders follow the XDG base directories and are never the
/// repository or the working directory.</summary>
/// <param name="DataFolder">Saves, statistics and the log file: $HEXCROWNS_DATA, else
/// $XDG_DATA_HOME/hexcrowns, else ~/.local/share/hexcrowns.</param>
/// <param name="ConfigFolder">The settings file: $HEXCROWNS_CONFIG, else $XDG_CONFIG_HOME/hexcrowns, else
/// ~/.config/hexcrowns.</param>
/// <param name="DeveloperTools">True when $HEXCROWNS_DEV is 1, true, yes or on.</param>
public sealed record AppEnvironment(string DataFolder, string ConfigFolder, bool DeveloperTools)
{
    /// <summary>Overrides the data folder (tests point it at a temporary folder).</summary>
    public const string DATA_VARIABLE = "HEXCROWNS_DATA";

    /// <summary>Overrides the config folder.</summary>
    public const string CONFIG_VARIABLE = "HEXCROWNS_CONFIG";

    /// <summary>Switches the developer tools on.</summary>
    public const string DEVELOPER_VARIABLE = "HEXCROWNS_DEV";

    /// <summary>The name of the game's folder under the XDG folders.</summary>
    public const string FOLDER_NAME = "hexcrowns";

    /// <summary>The name of the settings file in the config folder.</summary>
    public const string SETTINGS_FILE_NAME = "settings.json";

    /// <summary>The path of the settings file.</summary>
    public string SettingsFile => Path.Combine(ConfigFolder, SETTINGS_FILE_NAME);

    /// <summary>The switches of this process's environment.</summary>
    public static AppEnvironment Read() => FromVariables(Environment.GetEnvironmentVariable);

    /// <summary>The switches from the given variables (null or empty: not set).</summary>
    public static AppEnvironment FromVariables(Func<string, string?> variables)
    {
        ArgumentNullException.ThrowIfNull(variables);
        string? Get(string name) => variables(name) is { Length: > 0 } value ? value : null;

        var home = Get("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            // Without a home folder the data goes to the temporary folder, never the working directory.
            home = Path.Combine(Path.GetTempPath(), FOLDER_NAME + "-home");
        }

        var data = Override(Get(DATA_VARIABLE)) ?? Path.Combine(XdgBase(Get("XDG_DATA_HOME"), home, ".local", "share"), FOLDER_NAME);
        var config = Override(Get(CONFIG_VARIABLE)) ?? Path.Combine(XdgBase(Get("XDG_CONFIG_HOME"), home, ".config"), FOLDER_NAME);
        return new AppEnvironment(data, config, IsOn(Get(DEVELOPER_VARIABLE)));
    }

    private static string? Override(string? value) => value is null ? null : Path.GetFullPath(value);

    private static string XdgBase(string? value, string home, params string[] fallback) =>
        value is not null && Path.IsPathRooted(value) ? value : Path.Combine([home, .. fallback]);

    private static bool IsOn(string? value) =>
        value is not null && (value.Trim().ToLowerInvariant() is "1" or "true" or "yes" or "on");
}
