using HexCrowns.Platform.Storage;

namespace HexCrowns.MapView.EndOfTurn;

/// <summary>The player's end-of-turn speed: a factor that divides every pause of the end of turn. Its range
/// is the speed slider's: from a quarter of the normal pace up to one step above 2, where the presentation
/// skips its pauses and per-stage effects.</summary>
public static class EndOfTurnSpeed
{
    /// <summary>The settings key of the speed.</summary>
    public const string SETTINGS_KEY = "ETS_SPEED";

    /// <summary>The speed when nothing (or nothing usable) is stored.</summary>
    public const float DEFAULT = 1f;

    /// <summary>The slider's step.</summary>
    public const float STEP = 0.25f;

    /// <summary>The slowest speed.</summary>
    public const float MIN = 0.25f;

    /// <summary>The fastest speed: above <see cref="SKIP_ABOVE"/>, so it skips.</summary>
    public const float MAX = 2.25f;

    /// <summary>Speeds above this show no pauses and no per-stage effects.</summary>
    public const float SKIP_ABOVE = 2f;

    /// <summary>The speed brought into the slider's range: a value that is no number is the default, zero,
    /// negative and tiny values are the slowest speed, huge ones the fastest; so a pause divided by it is
    /// always a finite number of seconds.</summary>
    public static float Clamp(float speed) => float.IsNaN(speed) ? DEFAULT : Math.Clamp(speed, MIN, MAX);

    /// <summary>The stored speed, clamped; the default when the store has none.</summary>
    public static float Read(SettingsStore? settings) =>
        Clamp(settings?.GetFloat(SETTINGS_KEY, DEFAULT) ?? DEFAULT);

    /// <summary>True when the speed skips the pauses and the per-stage effects.</summary>
    public static bool Skips(float speed) => Clamp(speed) > SKIP_ABOVE;
}
