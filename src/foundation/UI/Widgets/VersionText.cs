using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Widgets;

/// <summary>Shows the application's version in a label.</summary>
public sealed class VersionText : Component
{
    /// <summary>The label.</summary>
    public Label? Text { get; set; }

    /// <summary>The text, with the version in place of "{0}".</summary>
    public string FormatText { get; set; } = "Version:{0}";

    /// <summary>The version shown; when not set, the application's.</summary>
    public string? Version { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Text is not null)
        {
            Text.Text = (FormatText ?? string.Empty).Replace("{0}", Version ?? ApplicationInfo.Version, StringComparison.Ordinal);
        }
    }
}
