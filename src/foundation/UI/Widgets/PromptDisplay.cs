using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Widgets;

/// <summary>A prompt banner that shows a text while a handle is held.</summary>
/// <remarks>Prompts do not stack: a new prompt replaces the text, and only the handle of the prompt shown
/// last hides the banner; an older handle's disposal does nothing.</remarks>
public sealed class PromptDisplay : Component
{
    private int _generation;

    /// <summary>Raised when a prompt is shown.</summary>
    public event Action? ShowEvent;

    /// <summary>Raised when the banner hides.</summary>
    public event Action? HideEvent;

    /// <summary>The label the prompt is written into.</summary>
    public Label? Text { get; set; }

    /// <summary>True while a prompt is shown.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Shows the text; the banner stays until the returned handle is disposed (once is enough).</summary>
    public IDisposable DisplayPrompt(string text)
    {
        var generation = ++_generation;
        if (Text is not null)
        {
            Text.Text = text ?? string.Empty;
        }

        IsShown = true;
        ShowEvent.SafeInvoke();
        return new Handle(() =>
        {
            // A handle of a prompt that was since replaced must not take the newer one down.
            if (generation == _generation)
            {
                HidePrompt();
            }
        });
    }

    /// <summary>Hides the banner.</summary>
    public void HidePrompt()
    {
        IsShown = false;
        HideEvent.SafeInvoke();
    }
}
