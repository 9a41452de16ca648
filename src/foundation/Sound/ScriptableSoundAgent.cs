using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Sound;

/// <summary>Plays a sound asset when scene-wired callbacks ask for it (a button press, an animation).</summary>
public sealed class ScriptableSoundAgent : Component
{
    /// <summary>The sound played.</summary>
    public ScriptableSound? Sound { get; set; }

    /// <summary>Plays the sound once.</summary>
    public void Play()
    {
        if (HasSound())
        {
            Sound!.Play();
        }
    }

    /// <summary>Plays the sound once at the agent's world position.</summary>
    public void PlayWithPosition()
    {
        if (HasSound())
        {
            Sound!.PlayOneShot(Transform.Position, null, null);
        }
    }

    /// <summary>Plays the sound once at the given pitch (1 as authored).</summary>
    public void PlayWithPitch(float pitch)
    {
        if (HasSound())
        {
            Sound!.PlayOneShot(null, (_, instance) => instance.Pitch = pitch, null);
        }
    }

    private bool HasSound()
    {
        if (Sound is not null)
        {
            return true;
        }

        Log.Error($"{this} has no sound");
        return false;
    }
}
