namespace HexCrowns.Platform.Tweens;

/// <summary>Something with a playback volume (a sound instance).</summary>
public interface IVolumeTarget
{
    /// <summary>The volume, 0 (silent) to 1 (as authored).</summary>
    float Volume { get; set; }
}
