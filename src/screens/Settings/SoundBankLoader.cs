using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Synthesis;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;

namespace HexCrowns.Screens.Settings;

/// <summary>Loads the game's sound banks into the audio system when it is enabled: every bank of its list that
/// is not loaded yet, read from the recipes, whose samples one worker then synthesises ahead of play.</summary>
/// <remarks>A bank that is already loaded (the start-up loads them on a worker beside the game data) is left as
/// it is, so enabling the loader costs nothing then; a broken recipe is logged and its bank left out.</remarks>
public sealed class SoundBankLoader : Component
{
    /// <summary>The audio system loaded into.</summary>
    public AudioSystem? Audio { get; set; }

    /// <summary>The folder of the sound recipes.</summary>
    public string? SoundsFolder { get; set; }

    /// <summary>The banks, in the order they are loaded and synthesised.</summary>
    public IReadOnlyList<SoundBankSource> Banks { get; set; } = [];

    /// <summary>The banks this loader loaded itself, in order.</summary>
    public IReadOnlyList<string> Loaded => _loaded;

    private readonly List<string> _loaded = [];

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Audio is not { } audio || SoundsFolder is not { } folder)
        {
            return;
        }

        var before = _loaded.Count;
        foreach (var bank in Banks)
        {
            if (audio.IsBankLoaded(bank.Name))
            {
                continue;
            }

            try
            {
                if (bank.LoadInto(audio, folder))
                {
                    _loaded.Add(bank.Name);
                }
            }
            catch (Exception e) when (e is SoundRecipeException or IOException or UnauthorizedAccessException)
            {
                Log.Exception(e, $"The sound bank {bank.Name} cannot be loaded");
            }
        }

        if (_loaded.Count > before)
        {
            audio.RenderBanksAsync().Forget("Synthesising the sounds");
        }
    }
}
