namespace HexCrowns.Foundation.Sound;

/// <summary>A named parameter value of a sound event, applied to an instance before it starts.</summary>
/// <param name="Name">The parameter's name in the event.</param>
/// <param name="Value">The value to set.</param>
public readonly record struct SoundParameter(string Name, float Value);
