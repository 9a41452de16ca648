using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Hud.Visibility;

/// <summary>Switches parts of the HUD by a condition: each time it is enabled (and whenever a subclass asks),
/// its objects are activated and its behaviours enabled exactly while the condition holds (while it does not,
/// when <see cref="Inverted"/>).</summary>
public abstract class ShowBy : Component
{
    /// <summary>True to show the parts while the condition does not hold.</summary>
    public bool Inverted { get; set; }

    /// <summary>The objects activated while shown; empty entries are skipped.</summary>
    public IReadOnlyList<SceneObject?> Objects { get; set; } = [];

    /// <summary>The behaviours enabled while shown; empty entries are skipped.</summary>
    public IReadOnlyList<Component?> Behaviours { get; set; } = [];

    /// <summary>The condition.</summary>
    public abstract bool Show { get; }

    /// <summary>Whether the parts are shown now.</summary>
    public bool Visible => Show != Inverted;

    /// <summary>Brings every part in step with the condition.</summary>
    public void SetShow()
    {
        var visible = Visible;
        foreach (var item in Objects)
        {
            if (item.IsAlive())
            {
                item!.SetActive(visible);
            }
        }

        foreach (var behaviour in Behaviours)
        {
            if (behaviour is { IsDestroyed: false })
            {
                behaviour.Enabled = visible;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => SetShow();
}
