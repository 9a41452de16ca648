using HexCrowns.Opportunities.Checks;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Opportunities.Ui;

/// <summary>Shows one event card: its texts and colour, its goal as a progress count or as the collect
/// button of an action goal, and a completed and a cancelled mark. The same widget serves the offer popup,
/// the strip of active cards and the reward display; it keeps its goal line current every frame.</summary>
public sealed class OpportunityElement : Component
{
    /// <summary>The progress count's format: current, then target.</summary>
    public const string PROGRESS_FORMAT = "{0}/{1}";

    /// <summary>The placeholder of the goal text that the goal's target replaces.</summary>
    public const string TARGET_PLACEHOLDER = "{Target}";

    private Task? _currentTask;
    private bool _allowInteract;
    // The progress of a card that is not active yet: its goal template binds its expressions on every ask,
    // and the offer does not change while it is shown, so it is asked once per set-up.
    private (int Current, int Target)? _templateProgress;
    private bool _failureLogged;

    /// <summary>Raised after a collect that went through.</summary>
    public event Action? OnCollectExecuted;

    public Label? NameText { get; set; }

    /// <summary>The audio system its sounds play on (set by the scene's builder); with none it is silent.</summary>
    public AudioSystem? Audio { get; set; }

    public Label? DescriptionText { get; set; }

    public Label? RewardText { get; set; }

    public Label? GoalText { get; set; }

    public Label? ProgressText { get; set; }

    /// <summary>Collects an action goal; <see cref="CollectLabel"/> shows the action's text.</summary>
    public Button? CollectButton { get; set; }

    public Label? CollectLabel { get; set; }

    /// <summary>Tinted with the card's colour.</summary>
    public IReadOnlyList<Graphic> ColorGraphics { get; set; } = [];

    /// <summary>Shows the card's picture name as a drawn initial.</summary>
    public Label? Icon { get; set; }

    /// <summary>Alpha of the collect button's graphics while collecting is not possible.</summary>
    public float NotInteractableAlpha { get; set; } = 0.5f;

    public SceneObject? CompletedGo { get; set; }

    public SceneObject? CanceledGo { get; set; }

    /// <summary>The sound event played when the collect button is used.</summary>
    public string? OpportunityTriggeredSound { get; set; } = CardSounds.COLLECT;

    /// <summary>The source of the card texts; their entry keys when none is set.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The card shown; none while the widget is idle.</summary>
    public OpportunityConfig? Config { get; private set; }

    /// <summary>The card system the widget reads and collects through.</summary>
    public OpportunitySystem? OpportunitySystem { get; private set; }

    /// <summary>Whether a collect flow is running.</summary>
    public bool IsCollecting => _currentTask is { IsCompleted: false };

    /// <summary>The button the popup waits on; added by the popup when it first uses the widget.</summary>
    public Button? SelectButton => GetComponent<Button>();

    /// <summary>Binds the widget to a card and fills it; collecting only when allowed here.</summary>
    public void SetUp(OpportunitySystem opportunitySystem, OpportunityConfig opportunityConfig, bool allowInteract)
    {
        ArgumentNullException.ThrowIfNull(opportunitySystem);
        ArgumentNullException.ThrowIfNull(opportunityConfig);
        _allowInteract = allowInteract;
        CompletedGo?.SetActive(false);
        Config = opportunityConfig;
        OpportunitySystem = opportunitySystem;
        _templateProgress = null;
        _failureLogged = false;
        SetText(NameText, opportunityConfig.Name.GetText(Texts ?? KeyTextSource.Instance));
        SetText(DescriptionText, opportunityConfig.FlavourText.GetText(Texts ?? KeyTextSource.Instance));
        SetText(RewardText, opportunityConfig.RewardText.GetText(Texts ?? KeyTextSource.Instance));
        foreach (var graphic in ColorGraphics)
        {
            graphic.Color = opportunityConfig.Color.WithAlpha(graphic.Color.A);
        }

        if (Icon is not null)
        {
            var name = string.IsNullOrWhiteSpace(opportunityConfig.Icon) ? opportunityConfig.Name.GetText(Texts ?? KeyTextSource.Instance) : opportunityConfig.Icon;
            Icon.Text = name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : string.Empty;
        }

        UpdateDynamicInfo(opportunitySystem, opportunityConfig);
    }

    /// <summary>Refreshes the goal line, the progress count and the collect button. A goal that fails is
    /// logged once and shows its plain goal text; the other widgets go on.</summary>
    public void UpdateDynamicInfo(OpportunitySystem opportunitySystem, OpportunityConfig opportunityConfig)
    {
        ArgumentNullException.ThrowIfNull(opportunitySystem);
        ArgumentNullException.ThrowIfNull(opportunityConfig);
        try
        {
            Refresh(opportunitySystem, opportunityConfig);
        }
        catch (Exception e)
        {
            if (!_failureLogged)
            {
                _failureLogged = true;
                Log.Exception(e, "The goal of opportunity " + opportunityConfig.AssetName + " could not be shown");
            }

            ShowPlainGoal(opportunityConfig);
        }
    }

    /// <summary>Enables the collect button, or dims it to <see cref="NotInteractableAlpha"/> and disables it.</summary>
    public void SetInteractable(bool interactable)
    {
        if (CollectButton is null)
        {
            return;
        }

        CollectButton.Interactable = interactable;
        foreach (var graphic in CollectButton.Owner.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            graphic.Color = graphic.Color.WithAlpha(interactable ? 1f : NotInteractableAlpha);
        }
    }

    /// <summary>Shows or hides the completed mark.</summary>
    public void SetCompleted(bool completed) => CompletedGo?.SetActive(completed);

    /// <summary>Shows the cancelled mark.</summary>
    public void SetCanceled() => CanceledGo?.SetActive(true);

    /// <summary>Lets go of the card: the widget keeps showing it but stops refreshing it.</summary>
    public void Recycle()
    {
        Config = null;
        OpportunitySystem = null;
    }

    /// <summary>Completes the card and grants its reward at once, without its goal.</summary>
    public void ForceCollect()
    {
        if (OpportunitySystem is { } system && Config is { } config)
        {
            system.ForceCollect(config);
        }
    }

    /// <summary>The collect button's action: starts one collect flow unless one is running.</summary>
    public void CollectClicked()
    {
        if (Config is null || OpportunitySystem is null || IsCollecting)
        {
            return;
        }

        CardSounds.Play(Audio, OpportunityTriggeredSound);
        _currentTask = ExecuteActionAsync();
    }

    /// <summary>The collect flow: the card system does the goal's action; the completed mark shows and
    /// <see cref="OnCollectExecuted"/> is raised only when the card completed.</summary>
    public async Task ExecuteActionAsync()
    {
        if (OpportunitySystem is not { } system || Config is not { } config)
        {
            return;
        }

        try
        {
            if (await system.TryCollectAsync(config))
            {
                SetCompleted(true);
                OnCollectExecuted?.Invoke();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, "Collecting opportunity " + config.AssetName + " failed");
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (CollectButton is not null)
        {
            CollectButton.Clicked += CollectClicked;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => CanceledGo?.SetActive(false);

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Config is { } config && OpportunitySystem is { } system)
        {
            UpdateDynamicInfo(system, config);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (CollectButton is not null)
        {
            CollectButton.Clicked -= CollectClicked;
        }
    }

    private void Refresh(OpportunitySystem system, OpportunityConfig config)
    {
        IOpportunityCheck? check = system.TryGetCheck(config, out var live) ? live : config.Check;
        switch (check)
        {
            case IProgress progress:
            {
                // The live goal; else, for a card that completed, the target it reached (a template would work
                // out a new one from today's state); else the template.
                int current, target;
                if (live is not null)
                {
                    progress.GetProgress(system.Converters, out current, out target);
                }
                else if (!system.TryGetFinalProgress(config, out current, out target))
                {
                    if (_templateProgress is null)
                    {
                        progress.GetProgress(system.Converters, out var c, out var t);
                        _templateProgress = (c, t);
                    }

                    (current, target) = _templateProgress.Value;
                }

                current = Math.Min(current, target);
                Show(ProgressText, string.Format(System.Globalization.CultureInfo.InvariantCulture, PROGRESS_FORMAT, current, target));
                Show(GoalText, FillGoalText(config.GoalText.GetText(Texts ?? KeyTextSource.Instance), check, target));
                CollectButton?.Owner.SetActive(false);
                break;
            }

            case IAction action:
                ProgressText?.Owner.SetActive(false);
                GoalText?.Owner.SetActive(false);
                CollectButton?.Owner.SetActive(true);
                SetText(CollectLabel, action.ActionText(Texts ?? KeyTextSource.Instance));
                SetInteractable(_allowInteract && system.CanCollect(config));
                break;

            default:
                ShowPlainGoal(config);
                break;
        }
    }

    /// <summary>A goal text with every "{Target}" filled in: the check's own target text when it names one
    /// (a minimum cost, a distance), otherwise the progress target.</summary>
    public static string FillGoalText(string goalText, IOpportunityCheck check, int target)
    {
        ArgumentNullException.ThrowIfNull(goalText);
        var targetText = check is IProvideTargetText provider
            ? provider.TargetText
            : target.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return goalText.Replace(TARGET_PLACEHOLDER, targetText, StringComparison.Ordinal);
    }

    private void ShowPlainGoal(OpportunityConfig config)
    {
        ProgressText?.Owner.SetActive(false);
        CollectButton?.Owner.SetActive(false);
        Show(GoalText, config.GoalText.GetText(Texts ?? KeyTextSource.Instance));
    }

    private static void Show(Label? label, string text)
    {
        if (label is null)
        {
            return;
        }

        label.Owner.SetActive(true);
        label.Text = text;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>Shows a cross on its card widget once a collect has gone through, until the object is enabled again.</summary>
public sealed class OpportunityElementShowX : Component
{
    private OpportunityElement? _element;

    /// <summary>The cross.</summary>
    public SceneObject? Go { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _element = GetComponent<OpportunityElement>();
        if (_element is not null)
        {
            _element.OnCollectExecuted += Show;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Go?.SetActive(false);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_element is not null)
        {
            _element.OnCollectExecuted -= Show;
        }
    }

    private void Show() => Go?.SetActive(true);
}
