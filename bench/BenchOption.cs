using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using HexCrowns.Game.Loaders;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Content;

namespace HexCrowns.Bench;

/// <summary>The kinds of option the bench commands take, each with its value's checks, a refusal that names the
/// option and a line of help; a default given here is the one the help shows.</summary>
internal static class BenchOption
{
    public static Option<bool> Switch(string name, string description) => new(name) { Description = description };

    /// <summary>A text value that must not be blank, with a default or none.</summary>
    public static Option<string?> Text(string name, string valueName, string description, string? defaultValue = null, bool required = false)
    {
        var option = new Option<string?>(name) { HelpName = valueName, Description = description, Required = required };
        if (defaultValue is not null)
        {
            option.DefaultValueFactory = _ => defaultValue;
        }

        option.Validators.Add(result =>
        {
            if (string.IsNullOrWhiteSpace(result.GetValueOrDefault<string?>()))
            {
                result.AddError($"{name} needs a value that is not blank");
            }
        });
        return option;
    }

    /// <summary>The content folder; none when not given, for the commands to find it.</summary>
    public static Option<string?> Content() => Text("--content", "DIR",
        $"The content folder; else the one {ContentLocation.ENVIRONMENT_VARIABLE} names, else the repository's found upwards from here.");

    /// <summary>A whole number (a sign allowed) of at least <paramref name="min"/>.</summary>
    public static Option<int> Whole(string name, string valueName, int min, int defaultValue, string description) => new(name)
    {
        HelpName = valueName,
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = result =>
        {
            if (TryWhole(Single(result), out var value) && value >= min)
            {
                return value;
            }

            result.AddError(min == int.MinValue ? $"{name} needs a whole number" : $"{name} needs a whole number of at least {min}");
            return defaultValue;
        },
    };

    /// <summary>The seed of a run's first game.</summary>
    public static Option<int> Seed(string description) => Whole("--seed", "N", int.MinValue, 1, description);

    /// <summary>Whole numbers of at least <paramref name="min"/> joined by commas; empty when not given, since a list
    /// given is never empty (the help names the command's own default in the description, written with commas).</summary>
    public static Option<int[]> Wholes(string name, string valueName, int min, string description) => new(name)
    {
        HelpName = valueName,
        Description = description,
        CustomParser = result =>
        {
            var parts = Split(result);
            var values = new int[parts.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                if (!TryWhole(parts[i], out values[i]) || values[i] < min)
                {
                    result.AddError($"{name} needs whole numbers of at least {min}, joined by commas");
                    return [];
                }
            }

            if (values.Length == 0)
            {
                result.AddError($"{name} needs whole numbers of at least {min}, joined by commas");
            }

            return values;
        },
    };

    /// <summary>Names joined by commas; empty when not given, since a list given is never empty.</summary>
    public static Option<string[]> Names(string name, string valueName, string description) => new(name)
    {
        HelpName = valueName,
        Description = description,
        CustomParser = result =>
        {
            var names = Split(result);
            if (names.Length == 0)
            {
                result.AddError($"{name} needs names joined by commas");
            }

            return names;
        },
    };

    /// <summary>One of a few words.</summary>
    public static Option<string> OneOf(string name, string[] words, string defaultValue, string description) => new(name)
    {
        HelpName = string.Join('|', words),
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = result =>
        {
            var word = Single(result);
            if (words.Contains(word, StringComparer.Ordinal))
            {
                return word;
            }

            result.AddError($"{name} needs one of {string.Join(", ", words)}");
            return defaultValue;
        },
    };

    /// <summary>The game's difficulty as its number, 0 (Novice) to 6 (Master).</summary>
    public static Option<UserDifficulty> Difficulty(string description)
    {
        var highest = (int)Enum.GetValues<UserDifficulty>().Max();
        return new Option<UserDifficulty>("--difficulty")
        {
            HelpName = $"0-{highest}",
            Description = description,
            DefaultValueFactory = _ => DeveloperStart.DEFAULT_DIFFICULTY,
            CustomParser = result =>
            {
                if (int.TryParse(Single(result), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && Enum.IsDefined((UserDifficulty)value))
                {
                    return (UserDifficulty)value;
                }

                result.AddError($"--difficulty needs a whole number from 0 to {highest}");
                return DeveloperStart.DEFAULT_DIFFICULTY;
            },
        };
    }

    private static bool TryWhole(string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static string Single(ArgumentResult result) => result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;

    private static string[] Split(ArgumentResult result) =>
        Single(result).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
