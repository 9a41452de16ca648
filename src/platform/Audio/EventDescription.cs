using HexCrowns.Platform.Audio.Synthesis;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Audio;

/// <summary>A named parameter of a sound event; values are kept within Min..Max.</summary>
/// <param name="Name">The name instances set it by.</param>
/// <param name="Min">The lowest value.</param>
/// <param name="Max">The highest value.</param>
/// <param name="Default">The value of a new instance.</param>
/// <param name="SeekSpeed">Units per second at which a playing instance glides to a new value; 0 at once.</param>
public sealed record ParameterDescription(string Name, float Min, float Max, float Default, float SeekSpeed = 0f)
{
    /// <summary>value clamped to the range (NaN gives the default).</summary>
    public float Clamp(float value) => float.IsNaN(value) ? Default : Math.Clamp(value, Min, Max);
}

/// <summary>A pitch that follows a parameter: (value − Center) × SemitonesPerUnit semitones.</summary>
public sealed record PitchMapping(string Parameter, float Center, float SemitonesPerUnit);

/// <summary>One render of an event, chosen by a parameter when an instance starts.</summary>
/// <param name="Name">The render's name (empty for an event with one render).</param>
/// <param name="When">The parameter value it stands for; null when the event has one render.</param>
/// <param name="Buffer">The samples.</param>
public sealed record SoundVariant(string Name, float? When, SampleBuffer Buffer);

/// <summary>What a sound event is: its renders, how it plays (one-shot or looping, 3D or not, channel,
/// volume, fade-out, instance limit) and its named parameters.</summary>
/// <remarks>Read-only once made; shared by every instance. An event made from a recipe
/// (<see cref="FromRecipe(SoundRecipe, int)"/>) knows at once how it plays and renders its samples the first time they are
/// needed, on whichever thread asks first (<see cref="Prepare"/>, from a worker, renders ahead of play).</remarks>
public sealed class EventDescription
{
    /// <summary>The fade of an instance stopped to make room for a new one.</summary>
    public const float STEAL_FADE = 0.05f;

    private readonly Lazy<SoundVariant[]> _variants;
    private readonly ParameterDescription[] _parameters;

    /// <summary>An event named name playing one of variants.</summary>
    public EventDescription(string name, IReadOnlyList<SoundVariant> variants, bool isOneShot = true, bool is3D = false,
        AudioBus bus = AudioBus.Sound, float volume = 1f, float fadeOut = 0.1f, int maxInstances = 8,
        float panRange = 120f, IReadOnlyList<ParameterDescription>? parameters = null, string? variantParameter = null,
        PitchMapping? pitch = null)
        : this(name, new Lazy<SoundVariant[]>(Checked(variants)), isOneShot, is3D, bus, volume, fadeOut, maxInstances, panRange,
            parameters, variantParameter, pitch)
    {
    }

    private EventDescription(string name, Lazy<SoundVariant[]> variants, bool isOneShot, bool is3D, AudioBus bus, float volume,
        float fadeOut, int maxInstances, float panRange, IReadOnlyList<ParameterDescription>? parameters, string? variantParameter,
        PitchMapping? pitch)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxInstances, 1);
        Name = name;
        _variants = variants;
        IsOneShot = isOneShot;
        Is3D = is3D;
        Bus = bus;
        Volume = Math.Max(0f, volume);
        FadeOut = Math.Max(0f, fadeOut);
        MaxInstances = maxInstances;
        PanRange = panRange > 0f ? panRange : 1f;
        _parameters = [.. parameters ?? []];
        VariantParameter = variantParameter;
        Pitch = pitch;
        foreach (var required in new[] { variantParameter, pitch?.Parameter })
        {
            if (required is not null && !TryGetParameter(required, out _))
            {
                throw new ArgumentException($"The event {name} does not declare its parameter {required}",
                    nameof(parameters));
            }
        }
    }

    /// <summary>The event's name, by which it is found.</summary>
    public string Name { get; }

    /// <summary>Whether it plays once (true) or loops until stopped (false).</summary>
    public bool IsOneShot { get; }

    /// <summary>Whether it is placed in space: its pan follows its position relative to the listener.</summary>
    public bool Is3D { get; }

    /// <summary>The volume channel.</summary>
    public AudioBus Bus { get; }

    /// <summary>The event's own gain.</summary>
    public float Volume { get; }

    /// <summary>Seconds of a stop with fade-out.</summary>
    public float FadeOut { get; }

    /// <summary>Instances allowed to play at once; the oldest gives way to a new one.</summary>
    public int MaxInstances { get; }

    /// <summary>The horizontal distance from the listener that pans fully to one side.</summary>
    public float PanRange { get; }

    /// <summary>The parameter that chooses the render, if any.</summary>
    public string? VariantParameter { get; }

    /// <summary>The parameter-driven pitch, if any.</summary>
    public PitchMapping? Pitch { get; }

    /// <summary>The renders (rendered now when they are not yet).</summary>
    public IReadOnlyList<SoundVariant> Variants => _variants.Value;

    /// <summary>Whether the renders exist yet.</summary>
    public bool IsRendered => _variants.IsValueCreated;

    /// <summary>The declared parameters.</summary>
    public IReadOnlyList<ParameterDescription> Parameters => _parameters;

    /// <summary>The length in seconds of the longest render.</summary>
    public float Length => Variants.Max(v => v.Buffer.Duration);

    /// <summary>An event made from a rendered recipe; a render that would clip is clipped and logged.</summary>
    public static EventDescription FromRendered(RenderedSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        return Described(sound.Recipe, new Lazy<SoundVariant[]>(VariantsOf(sound)));
    }

    /// <summary>An event made from a recipe whose samples are rendered when first needed (see the remarks);
    /// a render that would clip is clipped and logged.</summary>
    public static EventDescription FromRecipe(SoundRecipe recipe, int sampleRate = SoundSynthesizer.SAMPLE_RATE)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        return Described(recipe, new Lazy<SoundVariant[]>(() => VariantsOf(SoundSynthesizer.Render(recipe, sampleRate)),
            LazyThreadSafetyMode.ExecutionAndPublication));
    }

    /// <summary>Renders the samples now if they are not yet (safe from any thread; one render however many ask).</summary>
    public void Prepare() => _ = _variants.Value;

    private static EventDescription Described(SoundRecipe recipe, Lazy<SoundVariant[]> variants) =>
        new(
            recipe.Name,
            variants,
            isOneShot: recipe.Kind == SoundKind.OneShot,
            is3D: recipe.Spatial,
            bus: recipe.Bus,
            volume: recipe.Volume,
            fadeOut: recipe.FadeOut,
            maxInstances: recipe.MaxInstances,
            panRange: recipe.PanRange,
            parameters: recipe.Parameters
                .Select(p => new ParameterDescription(p.Name, p.Min, p.Max, p.Default, p.SeekSpeed))
                .ToList(),
            variantParameter: recipe.Variants?.Parameter,
            pitch: recipe.Pitch is { } m ? new PitchMapping(m.Parameter, m.Center, m.SemitonesPerUnit) : null);

    private static SoundVariant[] VariantsOf(RenderedSound sound) =>
        [.. sound.Variants.Select(v => new SoundVariant(v.Name, v.When, Clipped(sound.Name, v)))];

    private static SoundVariant[] Checked(IReadOnlyList<SoundVariant> variants)
    {
        ArgumentNullException.ThrowIfNull(variants);
        if (variants.Count == 0)
        {
            throw new ArgumentException("An event needs at least one render", nameof(variants));
        }

        return [.. variants];
    }

    /// <summary>Finds a declared parameter by name.</summary>
    public bool TryGetParameter(string name, out ParameterDescription parameter)
    {
        parameter = _parameters.FirstOrDefault(p => p.Name == name)!;
        return parameter is not null;
    }

    /// <summary>The render for a value of the variant parameter: the case nearest to it, the first on a tie.</summary>
    public SoundVariant ChooseVariant(float value)
    {
        var variants = _variants.Value;
        if (VariantParameter is null)
        {
            return variants[0];
        }

        var best = variants[0];
        foreach (var variant in variants)
        {
            if (Math.Abs((variant.When ?? 0f) - value) < Math.Abs((best.When ?? 0f) - value))
            {
                best = variant;
            }
        }

        return best;
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    private static SampleBuffer Clipped(string name, RenderedVariant variant)
    {
        var buffer = variant.Buffer;
        if (buffer.Peak < 1f)
        {
            return buffer;
        }

        Log.Warning($"The sound {name} {variant.Name} peaks at {buffer.Peak:0.00} and is clipped");
        return new SampleBuffer([.. buffer.Samples.ToArray().Select(s => Math.Clamp(s, -1f, 1f))], buffer.SampleRate);
    }
}
