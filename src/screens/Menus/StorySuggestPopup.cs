using HexCrowns.Foundation;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Menus;

/// <summary>Shows a suggestion a moment after its object is enabled (or after <see cref="Show"/>): once the
/// delay has passed it raises <see cref="ShowPopup"/>; disabling the object drops a pending wait.</summary>
public sealed class StorySuggestPopup : Component
{
    /// <summary>The default seconds before the suggestion shows.</summary>
    public const float DEFAULT_SHOW_DELAY = 1.5f;

    private CancellationTokenSource? _pending;

    /// <summary>Raised when the suggestion is to be shown.</summary>
    public event Action? ShowPopup;

    /// <summary>Seconds before the suggestion shows.</summary>
    public float ShowDelay { get; set; } = DEFAULT_SHOW_DELAY;

    /// <summary>Whether a wait is pending.</summary>
    public bool Pending => _pending is not null;

    /// <summary>Starts the wait, unless one is pending already.</summary>
    public void Show()
    {
        if (_pending is not null)
        {
            return;
        }

        var source = new CancellationTokenSource();
        _pending = source;
        StartFlow(
            async token =>
            {
                try
                {
                    await Tasks.DelayAsync(ShowDelay, token);
                }
                finally
                {
                    if (ReferenceEquals(_pending, source))
                    {
                        _pending = null;
                    }

                    source.Dispose();
                }

                ShowPopup.SafeInvoke();
            },
            source.Token);
    }

    /// <inheritdoc />
    protected override void OnEnable() => Show();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        var source = _pending;
        _pending = null;
        source?.Cancel();
    }
}
