namespace HexCrowns.Foundation.UI.Panels;

/// <summary>Stands for one panel by identity; the name only serves log lines.</summary>
public sealed class UITag(string name = "")
{
    /// <summary>The tag's name for log lines.</summary>
    public string Name { get; } = name ?? string.Empty;

    /// <inheritdoc />
    public override string ToString() => string.IsNullOrEmpty(Name) ? nameof(UITag) : Name;
}
