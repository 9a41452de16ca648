namespace HexCrowns.Platform.Audio;

/// <summary>A mixer of named groups whose levels are set in decibels.</summary>
public interface IAudioMixer
{
    /// <summary>Sets the named parameter; false when the mixer has none of that name.</summary>
    bool SetFloat(string name, float value);

    /// <summary>The named parameter's value, with true; false when the mixer has none of that name.</summary>
    bool TryGetFloat(string name, out float value);
}
