using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Audio.Backends;

/// <summary>Chooses the backend at start: the sound device when it opens, otherwise silence.</summary>
public static class AudioBackends
{
    /// <summary>The raylib backend, or the silent one (logged) when no audio device opens.</summary>
    public static IAudioBackend OpenDefault() => Open(() => RaylibAudioBackend.TryOpen());

    /// <summary>The backend tryOpenDevice gives, or the silent one when it gives none or fails (logged).</summary>
    public static IAudioBackend Open(Func<IAudioBackend?> tryOpenDevice)
    {
        ArgumentNullException.ThrowIfNull(tryOpenDevice);
        try
        {
            if (tryOpenDevice() is { } device)
            {
                Log.Info($"Audio plays through the {device.Name} device");
                return device;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Opening the audio device failed");
        }

        Log.Warning("No audio device opened; the game runs without sound");
        return new SilentAudioBackend();
    }
}
