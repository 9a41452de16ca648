using System.Numerics;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Foundation.Sound;

/// <summary>A sound asset: one event of the audio system with default parameter values, played once and
/// let go (<see cref="Play"/>, <see cref="PlayOneShot(Vector3?, Action{EventDescription, EventInstance}?, IReadOnlyList{SoundParameter}?)"/>)
/// or on a channel (<see cref="ScriptableSoundTag"/>).</summary>
/// <remarks>The asset is data (an event name and defaults) bound once to the run's audio system with
/// <see cref="BindTo"/>; an unbound asset or an event no loaded bank holds logs an error and plays
/// nothing. Shared and read-only during play; main thread only.</remarks>
public class ScriptableSound
{
    private const float SCREEN_PAN_RANGE = 120f;

    private readonly SoundParameter[] _parameters;

    /// <summary>A sound asset playing the event named <paramref name="reference"/> with the given default
    /// parameter values (none when absent).</summary>
    public ScriptableSound(string reference, IEnumerable<SoundParameter>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(reference);
        Reference = reference;
        _parameters = [.. parameters ?? []];
    }

    /// <summary>The name of the event played.</summary>
    public string Reference { get; }

    /// <summary>The default parameter values, applied in order to every instance before it starts.</summary>
    public IReadOnlyList<SoundParameter> Parameters => _parameters;

    /// <summary>The audio system the asset plays through, once bound.</summary>
    public AudioSystem? Audio { get; private set; }

    /// <summary>The sound position of a viewport point (x and y from 0 at the left and bottom edge to 1 at
    /// the right and top edge): x from −120 to 120 across the screen, y 0, z from −1 at the bottom to 1 at
    /// the top; beyond the edges the values stay at the edge's.</summary>
    /// <remarks>The map's 3D sounds pass this as their position, so that panning follows the place on the
    /// screen and not the distance in the world.</remarks>
    public static Vector3 MapViewportToScreen(Vector2 viewport)
    {
        var x = viewport.X < 0f ? -SCREEN_PAN_RANGE : ((MathF.Min(viewport.X, 1f) * 2f) - 1f) * SCREEN_PAN_RANGE;
        var z = viewport.Y < 0f ? -1f : (MathF.Min(viewport.Y, 1f) * 2f) - 1f;
        return new Vector3(x, 0f, z);
    }

    /// <summary>The sound position of a world point from where <paramref name="camera"/> shows it on the
    /// screen (see <see cref="MapViewportToScreen"/>); without a camera, the main camera's
    /// (<see cref="Camera.Main"/>).</summary>
    /// <remarks>With no camera given and none current (off the frame loop's thread, or no scene has a
    /// camera) the point is heard at the screen's centre, (0, 0, 0).</remarks>
    public static Vector3 MapWorldToScreen(Vector3 worldPosition, Camera? camera = null)
    {
        if ((camera ?? Camera.Main) is not { } seenBy)
        {
            return Vector3.Zero;
        }

        var viewport = seenBy.WorldToViewportPoint(worldPosition);
        return MapViewportToScreen(new Vector2(viewport.X, viewport.Y));
    }

    /// <summary>Binds the asset to the audio system it plays through.</summary>
    public ScriptableSound BindTo(AudioSystem audio)
    {
        Audio = audio ?? throw new ArgumentNullException(nameof(audio));
        return this;
    }

    /// <summary>Plays the sound once, without position, set-up or extra parameters.</summary>
    public virtual void Play() => PlayOneShot(null, null, null);

    /// <summary>Plays the sound once at an optional position, with extra parameter values applied after
    /// the defaults.</summary>
    public void PlayOneShot(Vector3? position, IReadOnlyList<SoundParameter>? customParameters) =>
        PlayOneShot(position, null, customParameters);

    /// <summary>Plays the sound once and lets it go: a 3D event is placed at <paramref name="position"/>
    /// (the origin when absent), the defaults and then <paramref name="customParameters"/> are set, then
    /// <paramref name="setUp"/> sees the description and the new instance (to set its pitch, say) before it
    /// starts (a failing set-up plays nothing and reaches the caller). A looping event is not played: it logs
    /// an error.</summary>
    public void PlayOneShot(Vector3? position, Action<EventDescription, EventInstance>? setUp,
        IReadOnlyList<SoundParameter>? customParameters)
    {
        if (!TryGetDescription(out var description))
        {
            return;
        }

        if (!description.IsOneShot)
        {
            Log.Error($"{Reference} is not one shot skipping play!");
            return;
        }

        var instance = Audio!.CreateInstance(description);
        if (description.Is3D)
        {
            instance.Position = position ?? Vector3.Zero;
        }

        ApplyParameters(instance, customParameters);
        try
        {
            setUp?.Invoke(description, instance);
        }
        catch
        {
            // A half set-up sound is not played, and its instance is freed rather than left behind.
            instance.Release();
            throw;
        }

        instance.Start();
        instance.Release();
    }

    /// <summary>Whether the sound can start at once: it is bound, a loaded bank holds its event and the event's
    /// samples are rendered (so starting it renders nothing on the calling thread).</summary>
    public bool IsRendered => Audio is { } audio && audio.TryGetEvent(Reference, out var description) && description.IsRendered;

    /// <summary>A new, stopped instance of the sound's event with the default parameter values set, for a
    /// caller that keeps and steers it (its volume, say); null, with an error logged, when the asset is unbound
    /// or no loaded bank holds the event.</summary>
    public EventInstance? CreateInstance()
    {
        if (!TryGetDescription(out var description))
        {
            return null;
        }

        var instance = Audio!.CreateInstance(description);
        ApplyParameters(instance, null);
        return instance;
    }

    /// <inheritdoc />
    public override string ToString() => Reference;

    /// <summary>Sets the defaults and then the extra values on an instance, in order, so an extra value
    /// overrides a default of the same name.</summary>
    internal void ApplyParameters(EventInstance instance, IReadOnlyList<SoundParameter>? extra)
    {
        foreach (var parameter in _parameters)
        {
            instance.SetParameter(parameter.Name, parameter.Value);
        }

        if (extra is null)
        {
            return;
        }

        foreach (var parameter in extra)
        {
            instance.SetParameter(parameter.Name, parameter.Value);
        }
    }

    /// <summary>The event's description, or false with an error logged when the asset is unbound or no
    /// loaded bank holds the event.</summary>
    internal bool TryGetDescription(out EventDescription description)
    {
        if (Audio is null)
        {
            Log.Error($"The sound {Reference} is not bound to an audio system");
            description = null!;
            return false;
        }

        if (!Audio.TryGetEvent(Reference, out description))
        {
            Log.Error($"Unknown sound event {Reference}");
            return false;
        }

        return true;
    }
}
