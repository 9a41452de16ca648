using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus;

/// <summary>The menu's book: shown while the level selection is closed, faded away while it is open.</summary>
public sealed class ScreenLevelSelection : Component
{
    /// <summary>The seconds of the book's fade.</summary>
    public const float FADE = 0.3f;

    private bool _animated;

    /// <summary>The book's group.</summary>
    public CanvasGroup? Book { get; set; }

    /// <summary>True while the book is shown.</summary>
    public bool IsOn { get; private set; } = true;

    /// <summary>Shows or hides the book, at once or with its fade.</summary>
    public void Animate(bool on, bool instant)
    {
        _animated = true;
        IsOn = on;
        if (Book is null)
        {
            return;
        }

        Book.Interactable = on;
        Book.BlocksRaycasts = on;
        var tweens = Loop.Tweens();
        tweens?.Kill(Book);
        if (instant || tweens is null)
        {
            Book.Alpha = on ? 1f : 0f;
            return;
        }

        tweens.Alpha(Book, on ? 1f : 0f, FADE);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (!_animated)
        {
            Animate(true, false);
        }
    }
}
