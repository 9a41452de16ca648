namespace HexCrowns.Platform.Localization;

/// <summary>Texts without tables: every lookup shows the entry's key, in a locale that never changes.</summary>
/// <remarks>What a component given no tables shows, so that a missing text reads as its key.</remarks>
public sealed class KeyTextSource : ILocalizedTextSource
{
    /// <summary>The one instance; it holds nothing.</summary>
    public static readonly ILocalizedTextSource Instance = new KeyTextSource();

    private KeyTextSource()
    {
    }

    /// <inheritdoc />
    public string Locale => "en";

    /// <inheritdoc />
    public event Action? LocaleChanged
    {
        add { }
        remove { }
    }

    /// <inheritdoc />
    public string GetString(string table, string entry) => entry;
}
