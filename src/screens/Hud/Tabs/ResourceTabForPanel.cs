using HexCrowns.Foundation.Sound;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.MapView.Sounds;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud.Tabs;

/// <summary>A tab that also slides a side panel out while its click state is current, and holds interaction
/// locks while the panel is out.</summary>
public sealed class ResourceTabForPanel : ResourceTab
{
    /// <summary>Seconds of the slide out.</summary>
    public const float DURATION_SHOW = 0.4f;

    /// <summary>Seconds of the slide in.</summary>
    public const float DURATION_HIDE = 0.2f;

    /// <summary>Seconds before either slide starts.</summary>
    public const float SLIDE_DELAY = 0.3f;

    private Tween? _tween;
    private IDisposable? _handle;

    /// <summary>The side panel; it slides by its horizontal pivot, 1 out and 0 in.</summary>
    public RectTransform? Panel { get; set; }

    /// <summary>Switches the panel's drawing and input.</summary>
    public CanvasGroup? PanelGroup { get; set; }

    /// <summary>The interaction locks taken while the panel is out.</summary>
    public IReadOnlyList<InteractionKey> DisabledKeys { get; set; } = [];

    /// <summary>Where the locks are taken.</summary>
    public InteractionController? Controller { get; set; }

    /// <summary>The map's ambience, switched while the panel is out; none switches nothing.</summary>
    public PlayMapAmbient? Ambience { get; set; }

    /// <summary>The ambience played while the panel is out; the map's plays again when it slides in.</summary>
    public ScriptableSoundForMapAmbience.Type AmbienceType { get; set; } = ScriptableSoundForMapAmbience.Type.Map;

    /// <summary>The panel is out or sliding out.</summary>
    public bool IsOut { get; private set; }

    /// <summary>The lock handle held while the panel is out.</summary>
    public bool HoldsLock => _handle is not null;

    /// <summary>Leaves the click state when the tab is enabled and in it.</summary>
    public void HidePanel()
    {
        if (IsActiveAndEnabled && InState)
        {
            StateMachine?.LeaveState();
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        SetPanelShown(false);
        base.OnCreate();
    }

    /// <inheritdoc />
    protected override void UpdateActive(bool active)
    {
        base.UpdateActive(active);
        AnimatePanel(active);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _tween?.Kill();
        _handle?.Dispose();
        _handle = null;
        base.OnDestroy();
    }

    private void AnimatePanel(bool show)
    {
        if (show == IsOut)
        {
            return;
        }

        IsOut = show;
        if (show)
        {
            SetPanelShown(true);
        }

        _tween?.Kill();
        _tween = null;
        if (Panel is { } panel)
        {
            if (Tweens is { } tweens)
            {
                _tween = tweens.PivotX(panel, show ? 1f : 0f, show ? DURATION_SHOW : DURATION_HIDE).SetDelay(SLIDE_DELAY);
                _tween = show ? _tween.SetEase(Ease.OutBack, 0.5f) : _tween.SetEase(Ease.InCubic).OnComplete(() => SetPanelShown(false));
            }
            else
            {
                panel.Pivot = panel.Pivot with { X = show ? 1f : 0f };
                if (!show)
                {
                    SetPanelShown(false);
                }
            }
        }

        Ambience?.Play(show ? AmbienceType : ScriptableSoundForMapAmbience.Type.Map);
        if (show)
        {
            if (_handle is null && Controller is { } controller && DisabledKeys.Count > 0)
            {
                _handle = controller.GetDisableHandle(DisabledKeys);
            }
        }
        else
        {
            _handle?.Dispose();
            _handle = null;
        }
    }

    private void SetPanelShown(bool shown)
    {
        if (PanelGroup is { } group)
        {
            group.Alpha = shown ? 1f : 0f;
            group.BlocksRaycasts = shown;
            group.Interactable = shown;
        }
    }
}
