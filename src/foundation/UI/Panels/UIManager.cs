using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Panels;

/// <summary>Finds panels by tag and keeps at most one single-view panel on screen.</summary>
public sealed class UIManager : Component
{
    /// <summary>The panels the manager knows, in order; the first entry with a tag wins.</summary>
    public List<PanelEntry> ExistingUIs { get; set; } = [];

    /// <summary>Shows the panel registered under the tag, brings it in front of its siblings and, when it
    /// is single-view, hides every other visible or showing single-view panel.</summary>
    /// <returns>The panel, or null when the tag is null or no entry carries it (nothing changes then).</returns>
    public UIPanel? ShowUI(UITag? tag)
    {
        if (tag is null || !GetExisting(tag, out var entry))
        {
            return null;
        }

        var panel = entry.Panel!;
        panel.Show();
        panel.Owner.SetAsLastSibling();
        if (entry.SingleView)
        {
            foreach (var other in GetVisible())
            {
                if (!ReferenceEquals(other.Panel, panel) && other.SingleView)
                {
                    other.Panel!.Hide();
                }
            }
        }

        return panel;
    }

    /// <summary>The entries whose panel is visible or showing, in list order, found as the caller steps.</summary>
    public IEnumerable<PanelEntry> GetVisible()
    {
        foreach (var entry in ExistingUIs)
        {
            if (entry.Panel is { State: VisibilityState.Visible or VisibilityState.Showing })
            {
                yield return entry;
            }
        }
    }

    /// <summary>The first entry whose panel carries the tag.</summary>
    public bool GetExisting(UITag tag, out PanelEntry entry)
    {
        foreach (var candidate in ExistingUIs)
        {
            if (candidate.Panel is { } panel && ReferenceEquals(panel.Tag, tag))
            {
                entry = candidate;
                return true;
            }
        }

        entry = null!;
        return false;
    }

    /// <summary>A panel the manager knows and whether it is single-view.</summary>
    public sealed class PanelEntry
    {
        /// <summary>The panel.</summary>
        public UIPanel? Panel { get; set; }

        /// <summary>True when showing it hides the other single-view panels.</summary>
        public bool SingleView { get; set; }
    }
}
