namespace HexCrowns.Platform.Content;

/// <summary>Finds the content folder: the copy beside the program, unless the environment names another.</summary>
public static class ContentLocation
{
    /// <summary>The environment variable that overrides the content folder.</summary>
    public const string ENVIRONMENT_VARIABLE = "HEXCROWNS_CONTENT";

    /// <summary>The folder's name beside the program.</summary>
    public const string FOLDER_NAME = "content";

    /// <summary>The content folder of this process.</summary>
    public static string Resolve() =>
        Resolve(Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE), AppContext.BaseDirectory);

    /// <summary>The overriding folder when one is given, otherwise "content" in the base directory.</summary>
    public static string Resolve(string? overrideFolder, string baseDirectory) =>
        string.IsNullOrWhiteSpace(overrideFolder)
            ? Path.Combine(baseDirectory, FOLDER_NAME)
            : Path.GetFullPath(overrideFolder);
}
