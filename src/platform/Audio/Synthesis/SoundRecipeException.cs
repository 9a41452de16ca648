namespace HexCrowns.Platform.Audio.Synthesis;

/// <summary>A sound recipe that cannot be used, with the file and the field at fault.</summary>
public sealed class SoundRecipeException : Exception
{
    /// <summary>A refusal of field in source (a file name) for the reason given.</summary>
    public SoundRecipeException(string source, string field, string reason, Exception? inner = null)
        : base($"{source}: {(field.Length == 0 ? string.Empty : field + ": ")}{reason}", inner)
    {
        RecipeSource = source;
        Field = field;
    }

    /// <summary>The file (or name) of the recipe.</summary>
    public string RecipeSource { get; }

    /// <summary>The path of the field at fault, such as "Layers[0].Note"; empty for the whole recipe.</summary>
    public string Field { get; }
}
