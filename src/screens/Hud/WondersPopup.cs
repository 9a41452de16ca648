using HexCrowns.Foundation.Pcg;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.Model.State;
using HexCrowns.Platform.Animation;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>The wonders popup: its panel slides in from the left edge as the overlay fades in, and slides out
/// before the overlay fades.</summary>
public sealed class PopupWonders : PopupBaseWithOverlay
{
    /// <summary>Seconds of the panel's slide.</summary>
    public float PanelDuration { get; set; } = 0.4f;

    /// <inheritdoc />
    protected override float DelayBeforeOverlayFadeOut => PanelDuration;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        if (Panel is { } panel)
        {
            panel.Pivot = new System.Numerics.Vector2(1f, 0f);
        }
    }

    /// <inheritdoc />
    protected override void ShowPanel()
    {
        if (Panel is { } panel && Tweens is { } tweens)
        {
            tweens.Kill(panel);
            tweens.PivotX(panel, 0f, PanelDuration).SetEase(Ease.OutBack, 0.5f);
        }
    }

    /// <inheritdoc />
    protected override void HidePanel()
    {
        if (Panel is { } panel && Tweens is { } tweens)
        {
            tweens.Kill(panel);
            tweens.PivotX(panel, 1f, PanelDuration).SetEase(Ease.InQuart);
        }
    }
}

/// <summary>Keeps a toggle and a popup in step: switching the toggle shows or hides the popup, and the popup
/// showing or hiding sets the toggle without running its handler.</summary>
public sealed class PopupToggle : Component
{
    private PopupBaseWithOverlay? _popup;
    private Toggle? _toggle;
    private bool _listeningToPopup;

    /// <summary>The popup.</summary>
    public PopupBaseWithOverlay? Popup { get; set; }

    /// <summary>The toggle.</summary>
    public Toggle? Toggle { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _popup = Popup;
        _toggle = Toggle;
        if (_toggle is null || _popup is null)
        {
            return;
        }

        _toggle.SetIsOnWithoutNotify(_popup.IsShown);
        _toggle.ValueChanged += OnToggle;
        ListenToPopup(true);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_toggle is not null)
        {
            _toggle.ValueChanged -= OnToggle;
        }

        ListenToPopup(false);
        _toggle = null;
        _popup = null;
    }

    private void OnToggle(bool on)
    {
        if (_popup is not { } popup)
        {
            return;
        }

        ListenToPopup(false);
        try
        {
            if (on != popup.IsShown)
            {
                if (on)
                {
                    popup.Show();
                }
                else
                {
                    popup.Hide();
                }
            }
        }
        finally
        {
            ListenToPopup(true);
        }
    }

    private void OnPopupVisibility(bool shown) => _toggle?.SetIsOnWithoutNotify(shown);

    private void ListenToPopup(bool listen)
    {
        if (_popup is null || listen == _listeningToPopup)
        {
            return;
        }

        if (listen)
        {
            _popup.OnVisibilityChanged += OnPopupVisibility;
        }
        else
        {
            _popup.OnVisibilityChanged -= OnPopupVisibility;
        }

        _listeningToPopup = listen;
    }
}

/// <summary>Shakes the crown button now and then, after random pauses, to draw the eye to the wonders;
/// opening the wonders with the toggle stops it for good (closing does not restart it).</summary>
public sealed class CrownShaker : Component
{
    private Tween? _scheduled;
    private Toggle? _listened;

    /// <summary>The triggers fired, one chosen at random each time.</summary>
    public IReadOnlyList<string> Triggers { get; set; } = [];

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The trigger that settles the crown.</summary>
    public string CancelTrigger { get; set; } = string.Empty;

    /// <summary>The crown's animator.</summary>
    public Animator? Animator { get; set; }

    /// <summary>The shortest pause in seconds.</summary>
    public float MinDelay { get; set; } = 0.5f;

    /// <summary>The longest pause in seconds.</summary>
    public float MaxDelay { get; set; } = 2f;

    /// <summary>The wonders toggle.</summary>
    public Toggle? Toggle { get; set; }

    /// <summary>True to start shaking when enabled.</summary>
    public bool PlayWhenEnabled { get; set; } = true;

    /// <summary>The source of the pauses and of the trigger choice.</summary>
    public PcgRandom Random { get; set; } = new(0x5EED);

    /// <summary>True while a shake is scheduled.</summary>
    public bool IsScheduled => _scheduled is { IsActive: true };

    /// <summary>Schedules the next shake after a random pause.</summary>
    public void StartAnimation()
    {
        _scheduled?.Kill();
        if (Tweens is not { } tweens)
        {
            return;
        }

        var delay = MinDelay + ((float)Random.NextDouble() * Math.Max(0f, MaxDelay - MinDelay));
        _scheduled = tweens.DelayedCall(delay, PlayRandomTrigger, this);
    }

    /// <summary>Cancels the next shake and settles the crown.</summary>
    public void StopAnimation()
    {
        _scheduled?.Kill();
        _scheduled = null;
        if (CancelTrigger.Length > 0)
        {
            Animator?.SetTrigger(CancelTrigger);
        }
    }

    /// <summary>Fires a random trigger and schedules the next, unless the toggle is on.</summary>
    public void PlayRandomTrigger()
    {
        _scheduled = null;
        if (Triggers.Count > 0)
        {
            Animator?.SetTrigger(Triggers[Random.Next(0, Triggers.Count)]);
        }

        if (Toggle is not { IsOn: true })
        {
            StartAnimation();
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (PlayWhenEnabled)
        {
            StartAnimation();
        }

        _listened = Toggle;
        if (_listened is not null)
        {
            _listened.ValueChanged += OnToggle;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_listened is not null)
        {
            _listened.ValueChanged -= OnToggle;
            _listened = null;
        }

        _scheduled?.Kill();
        _scheduled = null;
    }

    private void OnToggle(bool on)
    {
        if (on)
        {
            StopAnimation();
        }
    }
}

/// <summary>The crown gem: it shows the emblem colour of the civilisation ranked first.</summary>
public sealed class CrownStoneController : Component
{
    private GameController? _subscribed;

    /// <summary>The gem.</summary>
    public Image? Image { get; set; }

    /// <summary>The scene's game; found in the scene when not set.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The civilisation whose gem is shown.</summary>
    public Model.Simulation.CivController? Leader { get; private set; }

    /// <summary>Shows the gem of the civilisation ranked first.</summary>
    public void UpdateIcon()
    {
        if (GameController is not { } game)
        {
            return;
        }

        var ranking = CivState.Sort(game.Civilisations);
        if (ranking.Count == 0)
        {
            return;
        }

        Leader = ranking[0].Civ;
        if (Image is not null)
        {
            Image.Color = Rgba.Lerp(Leader.Trait.Color, Rgba.White, 0.15f);
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        GameController ??= Owner.Scene.FindFirst<GameController>();
        _subscribed = GameController;
        if (_subscribed is not null)
        {
            _subscribed.EndedETS += UpdateIcon;
            _subscribed.GameStarted += UpdateIcon;
            if (_subscribed.Started)
            {
                UpdateIcon();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.EndedETS -= UpdateIcon;
            _subscribed.GameStarted -= UpdateIcon;
            _subscribed = null;
        }
    }
}
