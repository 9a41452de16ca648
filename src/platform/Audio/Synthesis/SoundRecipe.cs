using Newtonsoft.Json;

namespace HexCrowns.Platform.Audio.Synthesis;

/// <summary>How a sound is synthesised and played: the parsed form of one recipe file in content/sounds.</summary>
/// <remarks>
/// <para>A recipe is a JSON object; the file name (without ".json") is the sound event's name. Times are in
/// seconds, frequencies in hertz, pitches in semitones, volumes and gains are linear factors. Every member
/// is optional unless marked; unknown members are refused.</para>
/// <code>
/// {
///   "Kind": "OneShot",           // "OneShot" (default): plays once; "Loop": repeats until stopped
///   "Bus": "Sound",              // volume channel: "Sound" (default), "Ambience", "Music", or "Direct"
///                                //   (only its own volume; for music whose owner sets the volume)
///   "Spatial": false,            // true: a 3D event, panned from its position relative to the listener
///   "PanRange": 120,             // horizontal distance that pans a spatial sound fully to one side
///   "Volume": 1,                 // playback gain of the event (0..1)
///   "FadeOut": 0.1,              // seconds of the fade when an instance stops with fade-out
///   "MaxInstances": 8,           // instances playing at once; starting one more stops the oldest
///   "Length": 2,                 // seconds; required for a loop (its period: tails wrap to the start),
///                                //   optional for a one-shot (otherwise it ends with its last layer)
///   "Seed": 1,                   // seed of the noise layers, so every render is the same
///   "Parameters": [ { "Name": "Outcome", "Min": -1, "Max": 1, "Default": 0, "SeekSpeed": 0 } ],
///                                // named parameters; values are clamped to Min..Max; SeekSpeed (units per
///                                //   second, 0 = at once) glides changes made while the sound plays
///   "Pitch": { "Parameter": "Cycle", "Center": 1, "SemitonesPerUnit": 1 },
///                                // live pitch: (value - Center) × SemitonesPerUnit semitones
///   "Variants": {                // alternative renders chosen when an instance starts, by the case whose
///     "Parameter": "Outcome",    //   "When" is nearest to the parameter's value (the first on a tie)
///     "Cases": [ { "Name": "lose", "When": -1, "Transpose": -2, "Gain": 1, "Layers": [ ... ] } ]
///   },                           // a case without Layers renders the recipe's Layers, transposed and scaled
///   "Layers": [ ... ]            // what sounds, mixed together (required unless every case has its own)
/// }
/// </code>
/// <para>A layer:</para>
/// <code>
/// {
///   "Kind": "Tone",              // "Tone" (one note), "Chord" (Notes together), "Melody" (Steps in time),
///                                //   "Noise" (a burst of noise)
///   "Start": 0,                  // when it begins
///   "Duration": 0.2,             // how long each note is held before its release (Tone, Chord, Noise)
///   "Volume": 0.5,               // gain of the layer
///   "Wave": "Sine",              // "Sine", "Triangle", "Square", "Saw"
///   "Note": "C5",                // Tone: a note name (C4 is middle C, A4 = 440 Hz; # sharp, b flat)...
///   "Frequency": 523.25,         //   ...or a frequency
///   "GlideTo": "G5",             // Tone: the pitch slides there over the Duration (exponentially)
///   "Notes": [ "C4", "E4", "G4" ],   // Chord: the notes
///   "Strum": 0.03,               // Chord: delay between successive notes
///   "Steps": "C4 E4 G4+B4 - . C5",   // Melody: one token per step: a note, notes joined by +, "-" holds
///                                //   the previous step, "." rests
///   "StepLength": 0.25,          // Melody: seconds per step
///   "Legato": 1,                 // Melody: fraction of its steps a note is held
///   "Partials": [ [1, 1], [2, 0.3] ],   // frequency ratio and gain of each partial of a note
///   "Unison": 1, "Detune": 0,    // voices per partial, spread over ±Detune cents
///   "Vibrato": { "Rate": 5, "Depth": 0.1 },   // pitch wobble: hertz, semitones
///   "Tremolo": { "Rate": 0.25, "Depth": 0.5 },// loudness wobble of the whole layer: hertz, 0..1
///   "Envelope": { "Attack": 0.005, "Decay": 0.1, "Sustain": 0.6, "Release": 0.15 },
///   "Color": "White",            // Noise: "White", "Pink" or "Brown"
///   "Filter": { "Type": "LowPass", "Cutoff": 2000, "CutoffTo": 500, "Resonance": 0.7 },
///                                // "LowPass", "HighPass", "BandPass"; the cutoff may sweep to CutoffTo
///   "Repeat": { "Count": 2, "Interval": 0.15, "Gain": 0.5 }   // echoes, each Gain times the one before
/// }
/// </code>
/// </remarks>
public sealed class SoundRecipe
{
    /// <summary>The event's name, taken from the file name.</summary>
    [JsonIgnore]
    public string Name { get; internal set; } = string.Empty;

    /// <summary>One-shot or loop.</summary>
    public SoundKind Kind { get; init; } = SoundKind.OneShot;

    /// <summary>The volume channel.</summary>
    public AudioBus Bus { get; init; } = AudioBus.Sound;

    /// <summary>Whether the event is panned from a position.</summary>
    public bool Spatial { get; init; }

    /// <summary>The horizontal distance that pans fully to one side.</summary>
    public float PanRange { get; init; } = 120f;

    /// <summary>The playback gain of the event.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Seconds of a stop with fade-out.</summary>
    public float FadeOut { get; init; } = 0.1f;

    /// <summary>Instances allowed to play at once.</summary>
    public int MaxInstances { get; init; } = 8;

    /// <summary>The rendered length in seconds, when fixed.</summary>
    public float? Length { get; init; }

    /// <summary>The seed of the noise layers.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The named parameters.</summary>
    public List<RecipeParameter> Parameters { get; init; } = [];

    /// <summary>The live pitch mapping, if any.</summary>
    public RecipePitch? Pitch { get; init; }

    /// <summary>The variants, if any.</summary>
    public RecipeVariants? Variants { get; init; }

    /// <summary>The layers.</summary>
    public List<RecipeLayer> Layers { get; init; } = [];
}

/// <summary>Whether a sound plays once or repeats.</summary>
public enum SoundKind
{
    OneShot,
    Loop,
}

/// <summary>A named parameter of a recipe.</summary>
public sealed class RecipeParameter
{
    /// <summary>The name (required).</summary>
    public string Name { get; init; } = string.Empty;

    /// <summary>The lowest value.</summary>
    public float Min { get; init; }

    /// <summary>The highest value.</summary>
    public float Max { get; init; } = 1f;

    /// <summary>The value of a new instance.</summary>
    public float Default { get; init; }

    /// <summary>Units per second at which a playing instance's value glides to a new one (0: at once).</summary>
    public float SeekSpeed { get; init; }
}

/// <summary>Pitch driven by a parameter while the sound plays.</summary>
public sealed class RecipePitch
{
    /// <summary>The parameter (required).</summary>
    public string Parameter { get; init; } = string.Empty;

    /// <summary>The value at which the pitch is as rendered.</summary>
    public float Center { get; init; }

    /// <summary>Semitones per unit of the parameter.</summary>
    public float SemitonesPerUnit { get; init; } = 1f;
}

/// <summary>Renders chosen by a parameter when an instance starts.</summary>
public sealed class RecipeVariants
{
    /// <summary>The parameter (required).</summary>
    public string Parameter { get; init; } = string.Empty;

    /// <summary>The cases (at least one).</summary>
    public List<RecipeVariant> Cases { get; init; } = [];
}

/// <summary>One variant: its own layers, or the recipe's transposed and scaled.</summary>
public sealed class RecipeVariant
{
    /// <summary>A name for the render (defaults to the value of When).</summary>
    public string? Name { get; init; }

    /// <summary>The parameter value this case stands for.</summary>
    public float When { get; init; }

    /// <summary>Semitones added to every tone of the case.</summary>
    public float Transpose { get; init; }

    /// <summary>Gain of the case.</summary>
    public float Gain { get; init; } = 1f;

    /// <summary>The case's own layers; when absent, the recipe's.</summary>
    public List<RecipeLayer>? Layers { get; init; }
}

/// <summary>The kinds of layer.</summary>
public enum LayerKind
{
    Tone,
    Chord,
    Melody,
    Noise,
}

/// <summary>Oscillator shapes.</summary>
public enum Wave
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>Noise spectra: white (flat), pink (softer highs), brown (rumble).</summary>
public enum NoiseColor
{
    White,
    Pink,
    Brown,
}

/// <summary>Filter responses.</summary>
public enum FilterType
{
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>One layer of a recipe; which members apply depends on its kind.</summary>
public sealed class RecipeLayer
{
    /// <summary>What the layer plays.</summary>
    public LayerKind Kind { get; init; } = LayerKind.Tone;

    /// <summary>When it begins.</summary>
    public float Start { get; init; }

    /// <summary>How long a note is held before its release.</summary>
    public float Duration { get; init; }

    /// <summary>The layer's gain.</summary>
    public float Volume { get; init; } = 0.5f;

    /// <summary>The oscillator shape.</summary>
    public Wave Wave { get; init; } = Wave.Sine;

    /// <summary>The note name of a tone.</summary>
    public string? Note { get; init; }

    /// <summary>The frequency of a tone.</summary>
    public float? Frequency { get; init; }

    /// <summary>Where a tone's pitch slides to.</summary>
    public string? GlideTo { get; init; }

    /// <summary>The notes of a chord.</summary>
    public List<string>? Notes { get; init; }

    /// <summary>Delay between a chord's notes.</summary>
    public float Strum { get; init; }

    /// <summary>The steps of a melody.</summary>
    public string? Steps { get; init; }

    /// <summary>Seconds per melody step.</summary>
    public float StepLength { get; init; }

    /// <summary>Fraction of its steps a melody note is held.</summary>
    public float Legato { get; init; } = 1f;

    /// <summary>Frequency ratio and gain of each partial.</summary>
    public List<float[]>? Partials { get; init; }

    /// <summary>Voices per partial.</summary>
    public int Unison { get; init; } = 1;

    /// <summary>Spread of the unison voices in cents.</summary>
    public float Detune { get; init; }

    /// <summary>Pitch wobble.</summary>
    public RecipeModulation? Vibrato { get; init; }

    /// <summary>Loudness wobble.</summary>
    public RecipeModulation? Tremolo { get; init; }

    /// <summary>The loudness shape of each note.</summary>
    public RecipeEnvelope Envelope { get; init; } = new();

    /// <summary>The spectrum of a noise layer.</summary>
    public NoiseColor Color { get; init; } = NoiseColor.White;

    /// <summary>A filter over the layer.</summary>
    public RecipeFilter? Filter { get; init; }

    /// <summary>Echoes of the layer.</summary>
    public RecipeRepeat? Repeat { get; init; }
}

/// <summary>An attack, decay, sustain, release envelope.</summary>
public sealed class RecipeEnvelope
{
    /// <summary>Seconds from silence to full level.</summary>
    public float Attack { get; init; } = 0.005f;

    /// <summary>Seconds from full level to the sustain level.</summary>
    public float Decay { get; init; } = 0.05f;

    /// <summary>The level held until the note is released (0..1).</summary>
    public float Sustain { get; init; } = 0.7f;

    /// <summary>Seconds from release to silence.</summary>
    public float Release { get; init; } = 0.1f;
}

/// <summary>A slow periodic wobble.</summary>
public sealed class RecipeModulation
{
    /// <summary>Cycles per second.</summary>
    public float Rate { get; init; } = 5f;

    /// <summary>How far it wobbles (semitones for vibrato, a fraction for tremolo).</summary>
    public float Depth { get; init; }
}

/// <summary>A filter over one layer.</summary>
public sealed class RecipeFilter
{
    /// <summary>The response.</summary>
    public FilterType Type { get; init; } = FilterType.LowPass;

    /// <summary>The cutoff (or centre) frequency at the start (required).</summary>
    public float Cutoff { get; init; }

    /// <summary>The cutoff at the end of the layer, when it sweeps.</summary>
    public float? CutoffTo { get; init; }

    /// <summary>The filter's Q; 0.707 is flat.</summary>
    public float Resonance { get; init; } = 0.707f;
}

/// <summary>Echoes of a layer.</summary>
public sealed class RecipeRepeat
{
    /// <summary>The number of echoes after the first.</summary>
    public int Count { get; init; } = 1;

    /// <summary>Seconds between echoes.</summary>
    public float Interval { get; init; }

    /// <summary>Gain of each echo relative to the one before.</summary>
    public float Gain { get; init; } = 0.5f;
}
