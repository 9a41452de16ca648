using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Panels;

/// <summary>A piece of interface shown and hidden by lists of animators that run side by side; it reports
/// every change of its visibility through <see cref="StateChanged"/>.</summary>
/// <remarks>
/// At most one animated show or hide is live per panel: a new one cancels the one running after its own
/// first state change, and destroying the panel cancels it too. A cancelled operation leaves the state as
/// it stands from that moment on; a failing animator or <see cref="StateChanged"/> subscriber is logged and
/// ends the operation where it is. The awaiting caller always sees normal completion. Main thread only.
/// </remarks>
public class UIPanel : Component
{
    private CancellationTokenSource? _tokenSource;

    /// <summary>Raised with the panel after each change of <see cref="State"/> made by the show and hide
    /// operations.</summary>
    public event Action<UIPanel>? StateChanged;

    /// <summary>The panel's tag, by which a <see cref="UIManager"/> finds it.</summary>
    public UITag? Tag { get; set; }

    /// <summary>The animators that show the panel, played in parallel.</summary>
    public IAnimate[]? ShowAnimators { get; set; }

    /// <summary>The animators that hide the panel, played in parallel.</summary>
    public IAnimate[]? HideAnimators { get; set; }

    /// <summary>What the panel does when it is created: nothing, show or hide at once.</summary>
    public PanelState StartState { get; set; }

    /// <summary>The visibility; <see cref="VisibilityState.Invisible"/> until the creation step runs.</summary>
    public VisibilityState State { get; private set; } = VisibilityState.Invisible;

    /// <summary>True once the creation step has run.</summary>
    public bool Initialized { get; private set; }

    /// <summary>Starts <see cref="ShowAsync"/> without a token and does not wait for it.</summary>
    public void Show() => _ = ShowAsync();

    /// <summary>Starts <see cref="HideAsync"/> without a token and does not wait for it.</summary>
    public void Hide() => _ = HideAsync();

    /// <summary>Shows the panel through its show animators: nothing when it is visible or showing already;
    /// otherwise <see cref="VisibilityState.Showing"/>, then <see cref="VisibilityState.Visible"/> once every
    /// animator has finished.</summary>
    public Task ShowAsync(CancellationToken token = default) =>
        Loop.BeginOnLoop(() => PlayAsync(VisibilityState.Showing, VisibilityState.Visible, ShowAnimators, token));

    /// <summary>Hides the panel through its hide animators, the mirror of <see cref="ShowAsync"/>.</summary>
    public Task HideAsync(CancellationToken token = default) =>
        Loop.BeginOnLoop(() => PlayAsync(VisibilityState.Hiding, VisibilityState.Invisible, HideAnimators, token));

    /// <summary>Shows the panel at once: <see cref="VisibilityState.Showing"/>, every show animator jumped to
    /// its end, <see cref="VisibilityState.Visible"/>. It has no guard and does not stop a running animated
    /// show or hide.</summary>
    public void ShowSync() => Jump(VisibilityState.Showing, VisibilityState.Visible, ShowAnimators);

    /// <summary>Hides the panel at once, the mirror of <see cref="ShowSync"/>.</summary>
    public void HideSync() => Jump(VisibilityState.Hiding, VisibilityState.Invisible, HideAnimators);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        State = VisibilityState.None;
        ShowAnimators ??= [];
        HideAnimators ??= [];
        switch (StartState)
        {
            case PanelState.None:
                break;
            case PanelState.Show:
                ShowSync();
                break;
            case PanelState.Hide:
                HideSync();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(StartState), StartState, "Not a panel start state");
        }

        Initialized = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var source = _tokenSource;
        _tokenSource = null;
        source?.Cancel();
    }

    private void SetState(VisibilityState state)
    {
        State = state;
        StateChanged?.Invoke(this);
    }

    private void Jump(VisibilityState through, VisibilityState final, IAnimate[]? animators)
    {
        SetState(through);
        foreach (var animator in animators ?? [])
        {
            animator.Execute();
        }

        SetState(final);
    }

    private async Task PlayAsync(VisibilityState through, VisibilityState final, IAnimate[]? animators, CancellationToken token)
    {
        if (State == through || State == final)
        {
            return;
        }

        CancellationTokenSource? linked = null;
        try
        {
            SetState(through);
            _tokenSource?.Cancel();
            var source = new CancellationTokenSource();
            _tokenSource = source;
            linked = CancellationTokenSource.CreateLinkedTokenSource(token, source.Token, DestroyCancellationToken);
            var plays = new List<Task>();
            foreach (var animator in animators ?? [])
            {
                plays.Add(animator.PlayAsync(linked.Token));
            }

            await Task.WhenAll(plays);
            // The animators may all have finished in the very frame a newer operation took over.
            linked.Token.ThrowIfCancellationRequested();
            SetState(final);
        }
        catch (OperationCanceledException) when (linked?.IsCancellationRequested ?? token.IsCancellationRequested)
        {
            // Taken over, cancelled by the caller or ended with the panel: the state stays as it stands.
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{(final == VisibilityState.Visible ? "Showing" : "Hiding")} {this} failed");
        }
        finally
        {
            linked?.Dispose();
        }
    }
}
