/*
 * Turns recipe JSON into a SoundRecipe in two passes and stops at the first fault. Parse lets
 * Newtonsoft build the object, which catches bad syntax, unknown members and wrong types, then
 * hands it to a Checker that tests ranges, required fields and references between fields. Faults
 * found by either pass surface as a SoundRecipeException with the path of the field. ReadFolder
 * runs Parse over the recipe files of a folder. MelodySteps splits melody text into tokens for
 * both the checks here and the synthesizer, so the two agree on what a step is.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace HexCrowns.Platform.Audio.Synthesis;

/// <summary>Reads sound recipes from JSON and refuses broken ones with the file and field at fault.</summary>
public static class SoundRecipeReader
{
    /// <summary>The file extension of recipes.</summary>
    public const string EXTENSION = ".json";

    private const float MAX_FREQUENCY = 20000f;
    /// <summary>
    /// Bounds one time field at a time, not their sum: a one-shot without a Length can last longer,
    /// because start, hold, release and echoes add up.
    /// </summary>
    private const float MAX_SECONDS = 60f;

    /// <summary>
    /// A misspelt member would otherwise be dropped and its default used without a word, so it is
    /// an error here. Enums are accepted by name, so "Kind": 1 is refused.
    /// </summary>
    private static readonly JsonSerializerSettings Settings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        Converters = { new StringEnumConverter { AllowIntegerValues = false } },
        FloatParseHandling = FloatParseHandling.Double,
    };

    /// <summary>Parses and checks the recipe named name (the file name without extension) from json.</summary>
    /// <exception cref="SoundRecipeException">The text is not a valid recipe.</exception>
    public static SoundRecipe Parse(string json, string name)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var source = name + EXTENSION;
        SoundRecipe? recipe;
        try
        {
            recipe = JsonConvert.DeserializeObject<SoundRecipe>(json, Settings);
        }
        catch (JsonException e)
        {
            // Both exception types carry the JSON path of the fault, in the same form as the
            // Checker's paths, such as "Layers[0].Kind". Other JSON errors have no path, and the
            // message then leaves the field out.
            var path = e switch
            {
                JsonSerializationException s => s.Path ?? string.Empty,
                JsonReaderException r => r.Path ?? string.Empty,
                _ => string.Empty,
            };
            throw new SoundRecipeException(source, path, FirstSentence(e.Message), e);
        }

        // The JSON text null parses without an error but yields no object.
        if (recipe is null)
        {
            throw new SoundRecipeException(source, string.Empty, "the file holds no recipe");
        }

        // The name does not come from the JSON, where the property is ignored, so it is set here
        // before the recipe is handed out.
        recipe.Name = name;
        new Checker(source).Check(recipe);
        return recipe;
    }

    /// <summary>Reads every recipe file of a folder, in the ordinal order of their names.</summary>
    /// <exception cref="SoundRecipeException">A file is not a valid recipe.</exception>
    public static IReadOnlyList<SoundRecipe> ReadFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        // GetFiles promises no order, so the sort makes the result the same on every machine.
        // ToList parses the files before returning, so a broken recipe throws here and no partial
        // list comes back.
        return Directory.GetFiles(folder, "*" + EXTENSION)
            .OrderBy(Path.GetFileName, StringComparer.Ordinal)
            .Select(file => Parse(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file)))
            .ToList();
    }

    // Newtonsoft appends "Path '...', line n, position m." to its messages; the field is reported apart.
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path '", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>
    /// Holds the file name for the messages and reports a fault by throwing, so code after a check
    /// may rely on it having passed.
    /// </summary>
    private sealed class Checker(string source)
    {
        public void Check(SoundRecipe recipe)
        {
            Range(recipe.Volume, 0f, 1f, "Volume");
            Range(recipe.FadeOut, 0f, 10f, "FadeOut");
            Range(recipe.PanRange, 0.001f, 1e6f, "PanRange");
            if (recipe.MaxInstances < 1)
            {
                Fail("MaxInstances", "must be at least 1");
            }

            // A one-shot may omit Length because its layers give its end. A loop may not: Length
            // is the period at which the synthesizer wraps tails.
            if (recipe.Length is { } length)
            {
                Range(length, 0.01f, MAX_SECONDS, "Length");
            }
            else if (recipe.Kind == SoundKind.Loop)
            {
                Fail("Length", "a loop needs a Length");
            }

            // Names are compared by exact case, so "Speed" and "speed" are two parameters.
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < recipe.Parameters.Count; i++)
            {
                var p = recipe.Parameters[i];
                var at = $"Parameters[{i}]";
                if (string.IsNullOrEmpty(p.Name))
                {
                    Fail(at + ".Name", "a parameter needs a name");
                }

                if (!names.Add(p.Name))
                {
                    Fail(at + ".Name", $"the parameter {p.Name} is declared twice");
                }

                // Written as a negation so that NaN in either bound fails too; a plain Min > Max
                // would let it through.
                if (!(p.Min <= p.Max))
                {
                    Fail(at + ".Max", "must not be below Min");
                }

                // An omitted Default is 0 and is checked like a written one, so a parameter from 1
                // to 2 has to state its Default.
                Range(p.Default, p.Min, p.Max, at + ".Default");
                Range(p.SeekSpeed, 0f, 1e6f, at + ".SeekSpeed");
            }

            if (recipe.Pitch is { } pitch)
            {
                Declared(recipe, pitch.Parameter, "Pitch.Parameter");
                Range(pitch.SemitonesPerUnit, -24f, 24f, "Pitch.SemitonesPerUnit");
            }

            var allCasesHaveLayers = false;
            if (recipe.Variants is { } variants)
            {
                var parameter = Declared(recipe, variants.Parameter, "Variants.Parameter");
                if (variants.Cases.Count == 0)
                {
                    Fail("Variants.Cases", "needs at least one case");
                }

                for (var i = 0; i < variants.Cases.Count; i++)
                {
                    var c = variants.Cases[i];
                    var at = $"Variants.Cases[{i}]";
                    // The parameter's own bounds were checked in the loop above, so they are a
                    // valid range here.
                    Range(c.When, parameter.Min, parameter.Max, at + ".When");
                    Range(c.Transpose, -36f, 36f, at + ".Transpose");
                    Range(c.Gain, 0f, 4f, at + ".Gain");
                    if (c.Layers is { } layers)
                    {
                        Layers(layers, at + ".Layers");
                    }
                }

                // An empty list does not count as a case having its own layers. The empty Cases
                // list was refused above; All would have answered true for it.
                allCasesHaveLayers = variants.Cases.All(c => c.Layers is { Count: > 0 });
            }

            if (recipe.Layers.Count == 0 && !allCasesHaveLayers)
            {
                Fail("Layers", "a recipe needs at least one layer");
            }

            // The shared layers are checked even when no case falls back on them.
            Layers(recipe.Layers, "Layers");
        }

        private void Layers(List<RecipeLayer> layers, string at)
        {
            for (var i = 0; i < layers.Count; i++)
            {
                Layer(layers[i], $"{at}[{i}]");
            }
        }

        private void Layer(RecipeLayer layer, string at)
        {
            Range(layer.Start, 0f, MAX_SECONDS, at + ".Start");
            Range(layer.Volume, 0f, 4f, at + ".Volume");
            // Members that belong to another kind are not looked at: a Strum on a Tone passes
            // whatever its value.
            switch (layer.Kind)
            {
                case LayerKind.Tone:
                    Held(layer, at);
                    if (layer.Note is null && layer.Frequency is null)
                    {
                        Fail(at + ".Note", "a tone needs a Note or a Frequency");
                    }

                    if (layer.Note is not null)
                    {
                        Note(layer.Note, at + ".Note");
                    }

                    // Note and Frequency may both be given and both must be valid; the synthesizer
                    // then uses Frequency.
                    if (layer.Frequency is { } f)
                    {
                        Range(f, 1f, MAX_FREQUENCY, at + ".Frequency");
                    }

                    if (layer.GlideTo is not null)
                    {
                        Note(layer.GlideTo, at + ".GlideTo");
                    }

                    break;
                case LayerKind.Chord:
                    Held(layer, at);
                    if (layer.Notes is not { Count: > 0 })
                    {
                        Fail(at + ".Notes", "a chord needs Notes");
                    }

                    for (var i = 0; i < layer.Notes.Count; i++)
                    {
                        Note(layer.Notes[i], $"{at}.Notes[{i}]");
                    }

                    Range(layer.Strum, 0f, 5f, at + ".Strum");
                    break;
                // A melody has no Duration check, because its notes are held for a number of steps
                // times StepLength and Legato.
                case LayerKind.Melody:
                    Range(layer.StepLength, 0.01f, 10f, at + ".StepLength");
                    Range(layer.Legato, 0.05f, 1f, at + ".Legato");
                    if (string.IsNullOrWhiteSpace(layer.Steps))
                    {
                        Fail(at + ".Steps", "a melody needs Steps");
                    }

                    foreach (var token in MelodySteps.Tokens(layer.Steps))
                    {
                        if (token is not (MelodySteps.HOLD or MelodySteps.REST))
                        {
                            // An empty piece, as in "C4++E4", is refused as a note name, and so is
                            // a hold or rest joined to a note.
                            foreach (var note in token.Split('+'))
                            {
                                Note(note, at + ".Steps");
                            }
                        }
                    }

                    break;
                case LayerKind.Noise:
                    Held(layer, at);
                    break;
                default:
                    Fail(at + ".Kind", $"unknown layer kind {layer.Kind}");
                    break;
            }

            // An empty list passes and sounds like no list at all: one partial at the note's own
            // frequency.
            if (layer.Partials is { } partials)
            {
                for (var i = 0; i < partials.Count; i++)
                {
                    if (partials[i] is not { Length: 2 } pair || !(pair[0] > 0f) || !(pair[1] >= 0f))
                    {
                        Fail($"{at}.Partials[{i}]", "a partial is [ratio above 0, gain of 0 or more]");
                    }
                }
            }

            if (layer.Unison is < 1 or > 8)
            {
                Fail(at + ".Unison", "must be 1 to 8");
            }

            Range(layer.Detune, 0f, 100f, at + ".Detune");
            // The property starts with a default envelope, but an explicit null in the JSON
            // replaces it.
            var e = layer.Envelope ?? Fail<RecipeEnvelope>(at + ".Envelope", "must not be null");
            Range(e.Attack, 0f, MAX_SECONDS, at + ".Envelope.Attack");
            Range(e.Decay, 0f, MAX_SECONDS, at + ".Envelope.Decay");
            Range(e.Sustain, 0f, 1f, at + ".Envelope.Sustain");
            Range(e.Release, 0f, MAX_SECONDS, at + ".Envelope.Release");
            if (layer.Vibrato is { } vibrato)
            {
                Range(vibrato.Rate, 0f, 50f, at + ".Vibrato.Rate");
                Range(vibrato.Depth, 0f, 12f, at + ".Vibrato.Depth");
            }

            if (layer.Tremolo is { } tremolo)
            {
                Range(tremolo.Rate, 0f, 50f, at + ".Tremolo.Rate");
                Range(tremolo.Depth, 0f, 1f, at + ".Tremolo.Depth");
            }

            if (layer.Filter is { } filter)
            {
                // Cutoff is 0 when omitted, so the lower bound is also what makes it required.
                // Duration, StepLength and the echo Interval work the same way.
                Range(filter.Cutoff, 10f, MAX_FREQUENCY, at + ".Filter.Cutoff");
                if (filter.CutoffTo is { } to)
                {
                    Range(to, 10f, MAX_FREQUENCY, at + ".Filter.CutoffTo");
                }

                Range(filter.Resonance, 0.1f, 20f, at + ".Filter.Resonance");
            }

            if (layer.Repeat is { } repeat)
            {
                if (repeat.Count is < 1 or > 32)
                {
                    Fail(at + ".Repeat.Count", "must be 1 to 32");
                }

                Range(repeat.Interval, 0.01f, 10f, at + ".Repeat.Interval");
                Range(repeat.Gain, 0f, 1f, at + ".Repeat.Gain");
            }
        }

        /// <summary>
        /// The lower bound matters to the synthesizer, which divides by the held time when a tone
        /// glides.
        /// </summary>
        private void Held(RecipeLayer layer, string at) => Range(layer.Duration, 0.001f, MAX_SECONDS, at + ".Duration");

        private RecipeParameter Declared(SoundRecipe recipe, string name, string at) =>
            recipe.Parameters.FirstOrDefault(p => p.Name == name)
            ?? Fail<RecipeParameter>(at, $"the parameter {name} is not declared in Parameters");

        /// <summary>
        /// Uses the parser that the synthesizer uses, so a name accepted here has a frequency
        /// there.
        /// </summary>
        private void Note(string? name, string at)
        {
            if (!Notes.TryFrequency(name, out _))
            {
                Fail(at, $"{name} is not a note name (such as C4, F#3 or Bb2)");
            }
        }

        private void Range(float value, float min, float max, string at)
        {
            // Both ends are allowed. The negated test also refuses NaN, for which every comparison
            // is false.
            if (!(value >= min && value <= max))
            {
                Fail(at, string.Create(CultureInfo.InvariantCulture, $"{value} is outside {min} to {max}"));
            }
        }

        /// <summary>
        /// The attribute tells the compiler that control stops here, so a value tested for null
        /// before the call counts as not null after it.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private void Fail(string at, string reason) => throw new SoundRecipeException(source, at, reason);

        /// <summary>
        /// Has a return type so that it can stand to the right of ?? in an expression.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private T Fail<T>(string at, string reason) => throw new SoundRecipeException(source, at, reason);
    }
}

/// <summary>The step tokens of a melody layer.</summary>
internal static class MelodySteps
{
    public const string HOLD = "-";
    public const string REST = ".";

    /// <summary>
    /// A null separator splits at any white space, line breaks included, and runs of it give no
    /// empty tokens: "C4  - ." is three tokens.
    /// </summary>
    public static string[] Tokens(string? steps) =>
        (steps ?? string.Empty).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
}
