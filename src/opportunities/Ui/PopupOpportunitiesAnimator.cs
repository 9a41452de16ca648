using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Opportunities.Ui;

/// <summary>Opens and closes the offer popup's two panels (the new cards and the old, active ones) by
/// reference counts, and animates every change of the popup's layout: it records where the layout puts each
/// rectangle, lets the layout change, records again, puts everything back and tweens it to its new place.</summary>
/// <remarks>Layout groups are switched on only for the instant of a forced layout pass, so between passes
/// the tweens alone move the rectangles. A card widget's own inner layout is never switched off.</remarks>
public sealed class PopupOpportunitiesAnimator : Component
{
    /// <summary>Seconds of every layout animation of the popup.</summary>
    public const float DURATION = 0.3f;

    private readonly RefCounter _showOldRefCounter = new();
    private readonly RefCounter _hideOldRefCounter = new();
    private readonly RefCounter _showNewRefCounter = new();
    private readonly RefCounter _hideNewRefCounter = new();
    private InteractionController? _interactionController;
    private IDisposable? _newHandle;

    /// <summary>Its preferred width opens or closes the old-card panel.</summary>
    public LayoutElement? OldOpportunityLayoutElement { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder).</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>Preferred width while the old cards are shown.</summary>
    public float OldVisibleWidth { get; set; } = 512f;

    /// <summary>Preferred width while they are hidden.</summary>
    public float OldHiddenWidth { get; set; }

    /// <summary>Active while the new cards are hidden.</summary>
    public SceneObject? NewOppsHider { get; set; }

    /// <summary>Locked while the new cards are shown.</summary>
    public IReadOnlyList<InteractionKey> NewOppKeys { get; set; } = [];

    /// <summary>The interaction controller that takes the new panel's lock when none is among the parents.</summary>
    public InteractionController? Interactions { get; set; }

    /// <summary>Whether the new-card panel is open.</summary>
    public bool NewVisible => _showNewRefCounter.Count > 0 && _hideNewRefCounter.Count == 0;

    /// <summary>Whether the old-card panel is open.</summary>
    public bool OldVisible => _showOldRefCounter.Count > 0 && _hideOldRefCounter.Count == 0;

    private RectTransform Root => Owner.Rect();

    /// <summary>One count on the new panel's show counter while the handle lives.</summary>
    public IDisposable ShowNewOpportunities() => _showNewRefCounter.GetHandle();

    /// <summary>One count on the new panel's hide counter while the handle lives.</summary>
    public IDisposable HideNewOpportunities() => _hideNewRefCounter.GetHandle();

    /// <summary>One count on the old panel's show counter while the handle lives.</summary>
    public IDisposable ShowOldOpportunities() => _showOldRefCounter.GetHandle();

    /// <summary>One count on the old panel's hide counter while the handle lives.</summary>
    public IDisposable HideOldOpportunities() => _hideOldRefCounter.GetHandle();

    /// <summary>Switches the layout groups on, lays the popup out now and switches them off again.</summary>
    public void UpdateLayout()
    {
        SetLayoutsActive(Root, true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(Root);
        SetLayoutsActive(Root, false);
    }

    /// <summary>Records the anchored position and size of every layout-managed rectangle under the popup,
    /// leaving out those <paramref name="shouldIgnore"/> is true for.</summary>
    public LayoutRectsBackup Backup(Func<RectTransform, bool>? shouldIgnore = null)
    {
        var entries = new List<(RectTransform, (Vector2, Vector2))>();
        Record(Root, shouldIgnore, entries);
        return new LayoutRectsBackup(entries, (Tweens ?? throw new InvalidOperationException("PopupOpportunitiesAnimator was given no tween runner")), Tasks);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _interactionController = GetComponentInParent<InteractionController>(includeInactive: true) ?? Interactions;
        _showNewRefCounter.CountChanged += OnNewChanged;
        _hideNewRefCounter.CountChanged += OnNewChanged;
        _showOldRefCounter.CountChanged += OnOldChanged;
        _hideOldRefCounter.CountChanged += OnOldChanged;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _showNewRefCounter.CountChanged -= OnNewChanged;
        _hideNewRefCounter.CountChanged -= OnNewChanged;
        _showOldRefCounter.CountChanged -= OnOldChanged;
        _hideOldRefCounter.CountChanged -= OnOldChanged;
        _newHandle?.Dispose();
        _newHandle = null;
    }

    private void OnNewChanged(IRefCounter counter)
    {
        SetLayoutsActive(Root, true);
        var visible = NewVisible;
        NewOppsHider?.SetActive(!visible);
        if (visible && _newHandle is null && _interactionController is not null)
        {
            _newHandle = _interactionController.GetDisableHandle(NewOppKeys);
        }
        else if (!visible)
        {
            _newHandle?.Dispose();
            _newHandle = null;
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(Root);
        SetLayoutsActive(Root, false);
    }

    private void OnOldChanged(IRefCounter counter)
    {
        SetLayoutsActive(Root, true);
        if (OldOpportunityLayoutElement is not null)
        {
            OldOpportunityLayoutElement.PreferredWidth = OldVisible ? OldVisibleWidth : OldHiddenWidth;
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(Root);
        SetLayoutsActive(Root, false);
    }

    private static void SetLayoutsActive(RectTransform rect, bool active)
    {
        foreach (var child in rect.Owner.Children)
        {
            if (child.TryGetComponent<RectTransform>(out var childRect) && !child.TryGetComponent<OpportunityElement>(out _))
            {
                SetLayoutsActive(childRect, active);
            }
        }

        if (rect.Owner.TryGetComponent<LayoutGroup>(out var group))
        {
            group.Enabled = active;
            if (rect.Owner.TryGetComponent<ContentSizeFitter>(out var fitter))
            {
                fitter.Enabled = active;
            }
        }
    }

    private static void Record(RectTransform rect, Func<RectTransform, bool>? shouldIgnore, List<(RectTransform, (Vector2, Vector2))> entries)
    {
        foreach (var child in rect.Owner.Children)
        {
            if (child.TryGetComponent<RectTransform>(out var childRect) && !child.TryGetComponent<OpportunityElement>(out _))
            {
                Record(childRect, shouldIgnore, entries);
            }
        }

        if (!rect.Owner.TryGetComponent<LayoutGroup>(out _))
        {
            return;
        }

        foreach (var child in rect.Owner.Children)
        {
            if (!child.TryGetComponent<RectTransform>(out var childRect) || IgnoresLayout(child) || shouldIgnore?.Invoke(childRect) == true)
            {
                continue;
            }

            entries.Add((childRect, (childRect.AnchoredPosition, childRect.SizeDelta)));
        }
    }

    private static bool IgnoresLayout(SceneObject child)
    {
        var ignorers = child.GetComponents<LayoutElement>().ToList();
        return ignorers.Count > 0 && ignorers.All(l => l.IgnoreLayout);
    }

    /// <summary>The recorded places of the popup's layout rectangles.</summary>
    public sealed class LayoutRectsBackup
    {
        private readonly List<(RectTransform Rect, (Vector2 Position, Vector2 Size) Values)> _backup;
        private readonly TweenRunner _tweens;
        private readonly Platform.Tasks.FrameTasks _tasks;

        internal LayoutRectsBackup(List<(RectTransform, (Vector2, Vector2))> backup, TweenRunner tweens, Platform.Tasks.FrameTasks tasks)
        {
            _backup = backup;
            _tweens = tweens;
            _tasks = tasks;
        }

        /// <summary>The recorded rectangles with their anchored position and size, in the walk's order.</summary>
        public IReadOnlyList<(RectTransform Rect, (Vector2 Position, Vector2 Size) Values)> Entries => _backup;

        /// <summary>Puts every recorded rectangle at its recorded place at once.</summary>
        public void Apply()
        {
            foreach (var (rect, (position, size)) in _backup)
            {
                rect.AnchoredPosition = position;
                rect.SizeDelta = size;
            }
        }

        /// <summary>Tweens every recorded rectangle to its recorded place, stopping what moved it before,
        /// and completes after the duration.</summary>
        public async Task ApplyAsync(float duration, CancellationToken token = default)
        {
            foreach (var (rect, (position, size)) in _backup)
            {
                _tweens.Kill(rect);
                _tweens.AnchoredPosition(rect, position, duration);
                _tweens.To(rect, () => rect.SizeDelta, v => rect.SizeDelta = v, size, duration);
            }

            await _tasks.DelayAsync((int)(duration * 1000f) / 1000f, token);
        }
    }
}
