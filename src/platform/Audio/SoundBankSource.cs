using HexCrowns.Platform.Audio.Synthesis;

namespace HexCrowns.Platform.Audio;

/// <summary>Where a bank's sounds come from: its name and the events it holds, each synthesised from the
/// recipe file of the same name in a folder of recipes.</summary>
/// <param name="Name">The bank's name.</param>
/// <param name="Events">The events it holds, in order.</param>
public sealed record SoundBankSource(string Name, IReadOnlyList<string> Events)
{
    /// <summary>Reads the recipes of the bank's events from the folder and loads them as one bank; nothing when
    /// the bank is loaded already. An event another loaded bank already holds, or whose recipe file is missing,
    /// is left out; a bank with no event left is not made. True when the bank is loaded afterwards.</summary>
    /// <exception cref="SoundRecipeException">A recipe file is broken.</exception>
    public bool LoadInto(AudioSystem audio, string soundsFolder)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(soundsFolder);
        if (audio.IsBankLoaded(Name))
        {
            return true;
        }

        var recipes = Events
            .Where(name => !audio.TryGetEvent(name, out _))
            .Select(name => (Name: name, File: Path.Combine(soundsFolder, name + ".json")))
            .Where(entry => File.Exists(entry.File))
            .Select(entry => SoundRecipeReader.Parse(File.ReadAllText(entry.File), entry.Name))
            .ToList();
        if (recipes.Count == 0)
        {
            return false;
        }

        audio.LoadBank(Name, recipes);
        return true;
    }
}
