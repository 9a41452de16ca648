namespace HexCrowns.Foundation.UI.Relays;

/// <summary>Marks scene objects by identity; the name only serves log lines.</summary>
public sealed class ScriptableTag(string name = "")
{
    /// <summary>The tag's name for log lines.</summary>
    public string Name { get; } = name ?? string.Empty;

    /// <inheritdoc />
    public override string ToString() => string.IsNullOrEmpty(Name) ? nameof(ScriptableTag) : Name;
}
