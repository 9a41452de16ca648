namespace HexCrowns.Screens.Settings;

/// <summary>A channel whose default volume is not 1.</summary>
/// <param name="Channel">The channel.</param>
/// <param name="Default">Its volume when nothing is stored.</param>
public sealed record VolumeDefault(AudioChannel Channel, float Default);
