using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Frames;

namespace HexCrowns.Opportunities.Ui;

/// <summary>The card sounds, played as one-shots through the loop's audio system when it has them.</summary>
public static class CardSounds
{
    public const string PICK = "CardPick";
    public const string COLLECT = "CardCollect";
    public const string COMPLETED = "CardCompleted";
    public const string CANCEL = "CardCancel";

    /// <summary>Plays the event once without position; nothing when there is no audio system or no such
    /// event (a headless game, or no sound bank loaded), since a missing sound must not disturb the cards.</summary>
    public static void Play(FrameLoop loop, string? name)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (string.IsNullOrEmpty(name) || !loop.Services.TryGet<AudioSystem>(out var audio) || !audio.TryGetEvent(name, out _))
        {
            return;
        }

        new ScriptableSound(name).BindTo(audio).Play();
    }
}
