using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;

namespace HexCrowns.MapView;

/// <summary>Shows the game's prompts (a card reward that asks for a choice on the map) in the map view's prompt
/// banner once the map view exists; until then, and without a banner, a prompt shows nothing.</summary>
public sealed class GamePromptsRelay : IGamePrompts
{
    /// <summary>The banner the prompts go to, or null.</summary>
    public PromptDisplay? Target { get; set; }

    /// <inheritdoc />
    public IDisposable DisplayPrompt(string text) =>
        Target is { IsDestroyed: false } banner ? banner.DisplayPrompt(text) : NoGamePrompts.Instance.DisplayPrompt(text);
}
