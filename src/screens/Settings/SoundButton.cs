using HexCrowns.Foundation.Sound;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Settings;

/// <summary>Plays a sound when the button on its object is clicked.</summary>
public sealed class SoundButton : ButtonBase
{
    /// <summary>The sound played.</summary>
    public ScriptableSound? Sound { get; set; }

    /// <inheritdoc />
    public override void Click() => Sound?.Play();

    /// <summary>Gives every button under <paramref name="root"/> (inactive ones too) that has no sound yet the
    /// click <paramref name="sound"/>, leaving out the buttons that play a sound of their own; nothing without
    /// a sound.</summary>
    public static void AddToButtons(SceneObject root, ScriptableSound? sound, params IEnumerable<Button?> except)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (sound is null)
        {
            return;
        }

        var skipped = except.OfType<Button>().ToHashSet();
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (!skipped.Contains(button) && button.GetComponent<SoundButton>() is null)
            {
                button.Owner.AddComponent<SoundButton>(b => b.Sound = sound);
            }
        }
    }
}
