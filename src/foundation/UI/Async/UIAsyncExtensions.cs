using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Async;

/// <summary>Awaitable waits for the player's click on a button, or on the first of several.</summary>
public static class UIAsyncExtensions
{
    /// <summary>Completes at the next click of the button; ends as cancelled when the token is cancelled or
    /// the button is destroyed. A missing or destroyed button fails the wait (not the call).</summary>
    public static Task WaitClickAsync(this Button? button, CancellationToken token = default) =>
        button.IsAlive() ? button.Loop.BeginOnLoop(() => WaitAsync(button, token)) : Task.FromException(new ArgumentNullException(nameof(button)));

    /// <summary>Completes with the button of the list that is clicked first; the other buttons stop
    /// listening then. Cancelling the token, or destroying any of the buttons, ends the wait as cancelled.
    /// A missing list fails with an argument-null error and an empty one with an argument error.</summary>
    public static Task<Button> WaitClickAsync(this IReadOnlyList<Button?>? buttons, CancellationToken token = default)
    {
        if (buttons is null)
        {
            return Task.FromException<Button>(new ArgumentNullException(nameof(buttons)));
        }

        if (buttons.Count == 0)
        {
            return Task.FromException<Button>(new ArgumentException("There is no button to wait for", nameof(buttons)));
        }

        return buttons.FirstOrDefault(b => b.IsAlive()) is { } alive ? alive.Loop.BeginOnLoop(() => WaitFirstAsync(buttons, token)) : WaitFirstAsync(buttons, token);
    }

    private static async Task WaitAsync(Button button, CancellationToken token)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, button.DestroyCancellationToken);
        var completion = new TaskCompletionSource();
        void OnClick()
        {
            button.Clicked -= OnClick;
            completion.TrySetResult();
        }

        button.Clicked += OnClick;
        // The listener goes as soon as the wait is cancelled, not when the awaiting flow next runs.
        var registration = linked.Token.Register(() =>
        {
            button.Clicked -= OnClick;
            completion.TrySetCanceled(linked.Token);
        });
        try
        {
            await completion.Task;
        }
        finally
        {
            button.Clicked -= OnClick;
            registration.Dispose();
        }
    }

    private static async Task<Button> WaitFirstAsync(IReadOnlyList<Button?> buttons, CancellationToken token)
    {
        using var losers = CancellationTokenSource.CreateLinkedTokenSource(token);
        var waits = new Task[buttons.Count];
        for (var i = 0; i < waits.Length; i++)
        {
            waits[i] = buttons[i].WaitClickAsync(losers.Token);
        }

        var first = await Task.WhenAny(waits);
        // The waits that lost must not keep their listeners on buttons that stay on screen.
        losers.Cancel();
        foreach (var wait in waits)
        {
            if (!ReferenceEquals(wait, first))
            {
                _ = wait.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            }
        }

        await first;
        return buttons[Array.IndexOf(waits, first)]!;
    }
}
