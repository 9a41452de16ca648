using HexCrowns.Platform.Audio;
using System.Globalization;
using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.StateMachines;
using HexCrowns.Foundation.UI.Async;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Opportunities.Ui;

/// <summary>The card offer popup: shows the offered cards and lets the player pick one, reject both while
/// three cards are active (then also asking which active card to give up for the new one), or look at the
/// map behind it. The answer becomes card-state changes before any animation plays.</summary>
public sealed class PopupOpportunities : Component
{
    /// <summary>Seconds the popup waits after hiding before its widgets are let go.</summary>
    public const float HIDE_SECONDS = 0.3f;

    /// <summary>Above this many active cards the player may reject both offered cards or replace an active one.</summary>
    public const int MAX_ACTIVE_WITHOUT_REPLACING = 2;

    private static readonly Rgba DisabledGrey = new(0.6f, 0.6f, 0.6f, 1f);

    private readonly List<OpportunityElement> _pickElements = [];
    private readonly List<OpportunityElement> _cancelableElements = [];
    private PopupBaseWithOverlay? _popupBaseWithOverlay;
    private InteractionController? _interactionController;
    private DisposablesList? _viewMapHandle;

    /// <summary>Raised each time the popup opens.</summary>
    public event Action? OpportunitiesShown;

    public Label? Title { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder).</summary>
    public TweenRunner? Tweens { get; set; }
    
    /// <summary>The audio system its sounds play on (set by the scene's builder); with none it is silent.</summary>
    public AudioSystem? Audio { get; set; }

    /// <summary>Rejects both offered cards; shown only while three or more cards are active.</summary>
    public Button? RejectBoth { get; set; }

    public Button? ButtonViewMap { get; set; }

    public Button? ButtonHideMap { get; set; }

    /// <summary>Active only while the map is viewed.</summary>
    public SceneObject? GoViewMap { get; set; }

    /// <summary>Inactive while the map is viewed.</summary>
    public IReadOnlyList<SceneObject> GoOpportunities { get; set; } = [];

    /// <summary>Locked while the map is viewed.</summary>
    public IReadOnlyList<InteractionKey> ViewMapKeys { get; set; } = [];

    /// <summary>Where the widgets of the offered cards go.</summary>
    public RectTransform? NewOppsPanel { get; set; }

    /// <summary>Where the widgets of the active cards go.</summary>
    public RectTransform? OldOppsPanel { get; set; }

    /// <summary>Makes one more card widget under a panel: the popup has a widget for every card it shows.</summary>
    public Func<RectTransform, OpportunityElement>? CreateElement { get; set; }

    /// <summary>The source of the titles; their entry keys when none is set.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    public LocalizableString SelectNewOpportunityText { get; set; } = LocalizableString.Fixed(string.Empty);

    public LocalizableString CancelText { get; set; } = LocalizableString.Fixed(string.Empty);

    public string? SoundPick { get; set; } = CardSounds.PICK;

    public string? SoundCancel { get; set; } = CardSounds.CANCEL;

    public PopupOpportunitiesAnimator? OpportunitiesAnimator { get; set; }

    /// <summary>Sets every HUD purchase row to disabled while the map is viewed; the handle sets them back.</summary>
    public Func<IDisposable>? DisableHudRows { get; set; }

    /// <summary>The interaction controller that takes the map view's locks when none is among the parents.</summary>
    public InteractionController? Interactions { get; set; }

    /// <summary>The map's view modes, left when the player goes back from the map to the cards.</summary>
    public StateMachine? ViewModes { get; set; }

    /// <summary>The widgets of the offered cards, made as needed.</summary>
    public IReadOnlyList<OpportunityElement> PickOpportunityElements => _pickElements;

    /// <summary>The widgets of the active cards, made as needed.</summary>
    public IReadOnlyList<OpportunityElement> CancelableOpportunityElements => _cancelableElements;

    /// <summary>The buttons the flow waits on now; empty when it waits on none.</summary>
    public IReadOnlyList<Button> WaitingButtons { get; private set; } = [];

    /// <summary>Whether the map is viewed.</summary>
    public bool IsViewingMap => _viewMapHandle is not null;

    /// <summary>Sets up one widget per card, making more widgets when the list holds too few (or raising
    /// "Too many opportunities: {0}" when it cannot); the widgets left over are deactivated.</summary>
    public static List<OpportunityElement> SetUpElements(OpportunitySystem system, IReadOnlyList<OpportunityConfig> cards, List<OpportunityElement> elements,
        Func<OpportunityElement>? create = null)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentNullException.ThrowIfNull(cards);
        ArgumentNullException.ThrowIfNull(elements);
        while (elements.Count < cards.Count)
        {
            if (create is null)
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Too many opportunities: {0}", cards.Count));
            }

            elements.Add(create());
        }

        var result = new List<OpportunityElement>();
        for (var i = 0; i < cards.Count; i++)
        {
            var element = elements[i];
            element.Owner.SetActive(true);
            element.SetUp(system, cards[i], false);
            if (element.GetComponent<LayoutElement>() is { } layout)
            {
                layout.IgnoreLayout = false;
            }

            var button = element.SelectButton ?? element.Owner.AddComponent<Button>();
            button.Colors = button.Colors with { Disabled = DisabledGrey };
            button.Interactable = false;
            result.Add(element);
        }

        for (var i = cards.Count; i < elements.Count; i++)
        {
            elements[i].Owner.SetActive(false);
        }

        return result;
    }

    /// <summary>The whole popup flow; completes when the popup has closed.</summary>
    public async Task ShowAsync(OpportunitySystem opportunitySystem, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(opportunitySystem);
        Resolve();
        SetTitle(SelectNewOpportunityText);
        OpportunitiesShown?.Invoke();
        var active = opportunitySystem.ActiveOpportunities.Select(a => a.Card).ToList();
        var shown = opportunitySystem.Shown.ToList();
        List<OpportunityElement> activeElements = [];
        List<OpportunityElement> optionsElements = [];
        IDisposable? newOppsShowHandle = null;
        try
        {
            activeElements = SetUpElements(opportunitySystem, active, _cancelableElements, Factory(OldOppsPanel));
            optionsElements = SetUpElements(opportunitySystem, shown, _pickElements, Factory(NewOppsPanel));
            var buttons = new List<Button>();
            foreach (var element in optionsElements)
            {
                var button = element.SelectButton!;
                button.Interactable = true;
                buttons.Add(button);
            }

            var allowReject = active.Count > MAX_ACTIVE_WITHOUT_REPLACING;
            RejectBoth?.Owner.SetActive(allowReject);
            if (allowReject && RejectBoth is not null)
            {
                buttons.Add(RejectBoth);
            }

            _popupBaseWithOverlay?.Show();
            var animator = OpportunitiesAnimator;
            animator?.UpdateLayout();
            if (animator is not null)
            {
                var before = animator.Backup();
                newOppsShowHandle = animator.ShowNewOpportunities();
                var after = animator.Backup();
                before.Apply();
                await after.ApplyAsync(PopupOpportunitiesAnimator.DURATION, token);
            }

            var clicked = await WaitAsync(buttons, token);
            if (ReferenceEquals(clicked, RejectBoth))
            {
                foreach (var card in shown)
                {
                    opportunitySystem.Reject(card);
                }

                return;
            }

            var clickedIndex = optionsElements.FindIndex(e => ReferenceEquals(e.SelectButton, clicked));
            var clickedShown = shown[clickedIndex];
            for (var i = 0; i < optionsElements.Count; i++)
            {
                if (i != clickedIndex)
                {
                    opportunitySystem.Reject(shown[i]);
                    optionsElements[i].SetCanceled();
                    optionsElements[i].Owner.SetActive(false);
                }
            }

            CardSounds.Play(Audio, SoundPick);
            var selectedElement = optionsElements[clickedIndex];
            if (!allowReject)
            {
                opportunitySystem.Pick(clickedShown);
                await AnimatePickAsync(token, selectedElement, clickedIndex);
                return;
            }

            SetTitle(CancelText);
            RejectBoth?.Owner.SetActive(false);
            buttons.Clear();
            IDisposable? showOld = null;
            try
            {
                var before = animator?.Backup();
                showOld = animator?.ShowOldOpportunities();
                foreach (var element in activeElements)
                {
                    var button = element.SelectButton!;
                    button.Interactable = true;
                    buttons.Add(button);
                }

                buttons.Add(selectedElement.SelectButton!);
                if (animator is not null)
                {
                    var after = animator.Backup();
                    before!.Apply();
                    await after.ApplyAsync(PopupOpportunitiesAnimator.DURATION, token);
                }

                var second = await WaitAsync(buttons, token);
                CardSounds.Play(Audio, SoundCancel);
                if (ReferenceEquals(second, selectedElement.SelectButton))
                {
                    // The player keeps the cards held: the new one goes back.
                    opportunitySystem.Reject(clickedShown);
                    selectedElement.SetCanceled();
                    await Tasks.DelayAsync(HIDE_SECONDS, token);
                }
                else
                {
                    var given = activeElements[buttons.IndexOf(second)];
                    // The cards change before anything moves, so a flow stopped mid-animation loses no card.
                    opportunitySystem.Cancel(given.Config!, false);
                    given.SetCanceled();
                    opportunitySystem.Pick(clickedShown);
                    await AnimatePickAsync(token, selectedElement, clickedIndex);
                }
            }
            finally
            {
                showOld?.Dispose();
            }
        }
        finally
        {
            WaitingButtons = [];
            newOppsShowHandle?.Dispose();
            // A cancelled flow stops at the wait; the widgets are let go all the same.
            try
            {
                if (_popupBaseWithOverlay is not null)
                {
                    _popupBaseWithOverlay.Hide();
                    await Tasks.DelayAsync(HIDE_SECONDS, token);
                }
            }
            finally
            {
                foreach (var element in activeElements.Concat(optionsElements))
                {
                    element.Recycle();
                }
            }
        }
    }

    /// <summary>Slides a card widget out of the popup to the left.</summary>
    public async Task AnimatePickAsync(CancellationToken token, OpportunityElement clickedElement, int clickedIndex)
    {
        ArgumentNullException.ThrowIfNull(clickedElement);
        if (clickedElement.GetComponent<LayoutElement>() is { } layout)
        {
            layout.IgnoreLayout = true;
        }

        var rect = clickedElement.Owner.Rect();
        var oldParent = clickedElement.Owner.Parent;
        // The panel lays its cards out in the order of its children: the widget goes back to its own place,
        // or the next offer would show its first card last.
        var oldIndex = clickedElement.Owner.SiblingIndex;
        clickedElement.Owner.SetParent(Owner, keepWorldTransform: true);
        try
        {
            (Tweens ?? throw new InvalidOperationException("PopupOpportunities was given no tween runner")).AnchoredPositionX(rect, -(rect.Size.X * rect.LocalScale.X), PopupOpportunitiesAnimator.DURATION);
            token.ThrowIfCancellationRequested();
            await Tasks.DelayAsync(PopupOpportunitiesAnimator.DURATION, token);
        }
        finally
        {
            if (oldParent.IsAlive() && clickedElement.Owner.IsAlive())
            {
                clickedElement.Owner.SetParent(oldParent, keepWorldTransform: true);
                clickedElement.Owner.SiblingIndex = oldIndex;
            }
        }
    }

    /// <summary>Hides the cards so the player can look at the map; the HUD rows are disabled meanwhile.</summary>
    public void ViewMap()
    {
        if (_viewMapHandle is not null)
        {
            return;
        }

        var handle = new DisposablesList();
        if (_interactionController is not null)
        {
            handle.Add(_interactionController.GetDisableHandle(ViewMapKeys));
        }

        GoViewMap?.SetActive(true);
        foreach (var go in GoOpportunities)
        {
            go.SetActive(false);
        }

        _viewMapHandle = handle;
        if (DisableHudRows is not null)
        {
            handle.Add(DisableHudRows());
        }

        if (OpportunitiesAnimator is { } animator)
        {
            var before = animator.Backup();
            handle.Add(animator.HideNewOpportunities());
            var newAfter = animator.Backup(r => !IsInside(r, NewOppsPanel));
            handle.Add(animator.HideOldOpportunities());
            var oldAfter = animator.Backup(r => !IsInside(r, OldOppsPanel));
            before.Apply();
            oldAfter.ApplyAsync(PopupOpportunitiesAnimator.DURATION).Forget("The card panels' animation");
            newAfter.ApplyAsync(PopupOpportunitiesAnimator.DURATION).Forget("The card panels' animation");
        }
    }

    /// <summary>Brings the cards back over the map and leaves any map mode entered meanwhile.</summary>
    public void HideMap()
    {
        var before = OpportunitiesAnimator?.Backup();
        _viewMapHandle?.Dispose();
        _viewMapHandle = null;
        GoViewMap?.SetActive(false);
        foreach (var go in GoOpportunities)
        {
            go.SetActive(true);
        }

        if (OpportunitiesAnimator is { } animator)
        {
            var after = animator.Backup();
            before!.Apply();
            after.ApplyAsync(PopupOpportunitiesAnimator.DURATION).Forget("The card panels' animation");
        }

        ViewModes?.LeaveState();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        GoViewMap?.SetActive(false);
        Resolve();
        if (ButtonViewMap is not null)
        {
            ButtonViewMap.Clicked += ViewMap;
        }

        if (ButtonHideMap is not null)
        {
            ButtonHideMap.Clicked += HideMap;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ButtonViewMap is not null)
        {
            ButtonViewMap.Clicked -= ViewMap;
        }

        if (ButtonHideMap is not null)
        {
            ButtonHideMap.Clicked -= HideMap;
        }

        _viewMapHandle?.Dispose();
        _viewMapHandle = null;
    }

    // The popup waits inactive until its first show, so the flow finds its parts itself as well.
    private void Resolve()
    {
        _popupBaseWithOverlay ??= GetComponent<PopupBaseWithOverlay>();
        _interactionController ??= GetComponentInParent<InteractionController>(includeInactive: true) ?? Interactions;
    }

    private async Task<Button> WaitAsync(List<Button> buttons, CancellationToken token)
    {
        WaitingButtons = [.. buttons];
        try
        {
            return await buttons.WaitClickAsync(token);
        }
        finally
        {
            WaitingButtons = [];
        }
    }

    private Func<OpportunityElement>? Factory(RectTransform? panel) =>
        CreateElement is { } create && panel is not null ? () => create(panel) : null;

    private void SetTitle(LocalizableString text)
    {
        if (Title is not null)
        {
            Title.Text = text.GetText(Texts ?? KeyTextSource.Instance);
        }
    }

    private static bool IsInside(RectTransform rect, RectTransform? panel)
    {
        for (var node = rect.Owner; node is not null; node = node.Parent)
        {
            if (panel is not null && ReferenceEquals(node, panel.Owner))
            {
                return true;
            }
        }

        return false;
    }
}
