using HexCrowns.Foundation.StateMachines;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Hud.Tabs;

/// <summary>Dims every tab but the active one; with no tab active none is dimmed.</summary>
public sealed class ResourceTabHighlightController : Component
{
    private readonly List<BaseState> _subscribed = [];

    /// <summary>The tabs, in the order that decides which one is lit when two are active.</summary>
    public IReadOnlyList<ResourceTab> Tabs { get; set; } = [];

    /// <summary>Lights the first active tab and dims the others, or lights them all when none is active.</summary>
    public void Evaluate()
    {
        var lit = Tabs.FirstOrDefault(t => t.InState || t.InHoldState);
        foreach (var tab in Tabs)
        {
            tab.SetHighlight(lit is null || ReferenceEquals(tab, lit));
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        foreach (var tab in Tabs)
        {
            Subscribe(tab.ClickState);
            Subscribe(tab.HoldState);
        }

        Evaluate();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (var state in _subscribed)
        {
            state.StateChanged -= OnStateChanged;
        }

        _subscribed.Clear();
    }

    private void Subscribe(BaseState? state)
    {
        // A tab whose hold state is its click state is listened to once.
        if (state is not null && !_subscribed.Contains(state))
        {
            state.StateChanged += OnStateChanged;
            _subscribed.Add(state);
        }
    }

    private void OnStateChanged(BaseState state) => Evaluate();
}
