namespace HexCrowns.Foundation.UI.Panels;

/// <summary>Shows or hides another panel as part of this one's animation.</summary>
public sealed class AnimateUIPanel : IAnimate
{
    /// <summary>The panel shown or hidden.</summary>
    public UIPanel? Panel { get; set; }

    /// <summary>Show it, hide it, or leave it.</summary>
    public PanelState TargetState { get; set; }

    /// <inheritdoc />
    public void Execute()
    {
        switch (TargetState)
        {
            case PanelState.Show:
                Target.ShowSync();
                break;
            case PanelState.Hide:
                Target.HideSync();
                break;
        }
    }

    /// <inheritdoc />
    public Task PlayAsync(CancellationToken token) => TargetState switch
    {
        PanelState.Show => Target.ShowAsync(token),
        PanelState.Hide => Target.HideAsync(token),
        _ => Task.CompletedTask,
    };

    private UIPanel Target => Panel ?? throw new InvalidOperationException("The animator has no panel");
}
