using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Widgets;

/// <summary>A prompt banner that shows a text while a handle is held.</summary>
/// <remarks>Prompts do not stack: a new prompt replaces the text, and only the handle of the prompt shown
/// last hides the banner; an older handle's disposal does nothing.</remarks>
public sealed class PromptDisplay : Component
{
    private int _generation;

    /// <summary>Raised when a prompt is shown.</summary>
    public event Action? ShowEvent;

    /// <summary>Raised when the banner hides.</summary>
    public event Action? HideEvent;

    /// <summary>The label the prompt is written into.</summary>
    public Label? Text { get; set; }

    /// <summary>True while a prompt is shown.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Shows the text; the banner stays until the returned handle is disposed (once is enough).</summary>
    public IDisposable DisplayPrompt(string text)
    {
        var generation = ++_generation;
        if (Text is not null)
        {
            Text.Text = text ?? string.Empty;
        }

        IsShown = true;
        ShowEvent.SafeInvoke();
        return new Handle(() =>
        {
            // A handle of a prompt that was since replaced must not take the newer one down.
            if (generation == _generation)
            {
                HidePrompt();
            }
        });
    }

    /// <summary>Hides the banner.</summary>
    public void HidePrompt()
    {
        IsShown = false;
        HideEvent.SafeInvoke();
    }
}

/// <summary>A base for buttons that act in code: once it starts, the subclass's <see cref="Click"/> runs at
/// each click of the button on the same object.</summary>
public abstract class ButtonBase : Component
{
    private Button? _subscribed;

    /// <summary>The button on the same object.</summary>
    public Button? Button => GetComponent<Button>();

    /// <summary>What a click does.</summary>
    public abstract void Click();

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscribed = Button;
        if (_subscribed is null)
        {
            Log.Error($"{this} has no button");
            return;
        }

        _subscribed.Clicked += Click;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.Clicked -= Click;
            _subscribed = null;
        }
    }
}

/// <summary>Clicks the button on its object when the back key goes down and the button can be used.</summary>
public sealed class BackButton : Component
{
    private Button? _button;

    /// <summary>The input whose back key clicks the button; with none the button only clicks by pointer.</summary>
    public InputSystem? Input { get; set; }

    /// <summary>True when the button is interactable, every canvas group on its object and its parents is
    /// interactable with alpha 0.5 or more, and every graphic raycaster there is enabled.</summary>
    public bool CanInteract()
    {
        if (_button is not { Interactable: true })
        {
            return false;
        }

        for (var current = Owner; current is not null; current = current.Parent)
        {
            foreach (var group in current.GetComponents<CanvasGroup>())
            {
                if (!group.Interactable || group.Alpha < 0.5f)
                {
                    return false;
                }
            }

            foreach (var raycaster in current.GetComponents<GraphicRaycaster>())
            {
                if (!raycaster.Enabled)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <inheritdoc />
    protected override void OnCreate() => _button = GetComponent<Button>();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Input is { WasBackPressed: true } && CanInteract())
        {
            _button!.Click();
        }
    }
}

/// <summary>Turns a pointer click on its element into a scene-wired callback.</summary>
public sealed class PointerClickDo : Component, IPointerClickHandler
{
    /// <summary>Raised at each click.</summary>
    public event Action? ClickEvent;

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData data) => ClickEvent.SafeInvoke();
}

/// <summary>Turns a toggle's value changes into scene-wired callbacks.</summary>
public sealed class ToggleEvents : Component
{
    private IDisposable? _subscription;

    /// <summary>Raised when the toggle goes on.</summary>
    public event Action? OnEvent;

    /// <summary>Raised when the toggle goes off.</summary>
    public event Action? OffEvent;

    /// <summary>The toggle watched.</summary>
    public Toggle? Toggle { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscription = Subscription.To(Toggle, s => s.ValueChanged += OnValueChanged, s => s.ValueChanged -= OnValueChanged);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
    }

    private void OnValueChanged(bool on) => (on ? OnEvent : OffEvent).SafeInvoke();
}

/// <summary>Switches graphics between an on and an off colour, optionally with the colour changers below it.</summary>
public sealed class ColorChanger : Component
{
    private bool _setting;

    /// <summary>The colour when off.</summary>
    public Rgba Off { get; set; } = Rgba.White;

    /// <summary>The colour when on.</summary>
    public Rgba On { get; set; } = Rgba.White;

    /// <summary>The graphics coloured; empty entries are skipped.</summary>
    public Graphic?[] Graphics { get; set; } = [];

    /// <summary>True to set every other colour changer on the object and its descendants too.</summary>
    public bool AffectChildren { get; set; }

    /// <summary>Applies the on or the off colour.</summary>
    /// <remarks>A changer reached again while it is being set (two changers that affect each other) is
    /// skipped, so the pass always ends.</remarks>
    public void Set(bool on)
    {
        if (_setting)
        {
            return;
        }

        _setting = true;
        try
        {
            foreach (var graphic in Graphics)
            {
                if (graphic is not null)
                {
                    graphic.Color = on ? On : Off;
                }
            }

            if (AffectChildren)
            {
                foreach (var other in Owner.GetComponentsInChildren<ColorChanger>(includeInactive: true))
                {
                    if (!ReferenceEquals(other, this))
                    {
                        other.Set(on);
                    }
                }
            }
        }
        finally
        {
            _setting = false;
        }
    }
}

/// <summary>Switches an image between an on and an off sprite.</summary>
public sealed class SpriteChanger : Component
{
    /// <summary>The sprite when off.</summary>
    public Sprite? Off { get; set; }

    /// <summary>The sprite when on.</summary>
    public Sprite? On { get; set; }

    /// <summary>The image.</summary>
    public Image? Image { get; set; }

    /// <summary>Shows the on or the off sprite.</summary>
    public void Set(bool on)
    {
        if (Image is not null)
        {
            Image.Sprite = on ? On : Off;
        }
    }
}

/// <summary>Gives the graphic on its object the colour of a shared colour asset, its alpha multiplied.</summary>
public sealed class ColorGraphic : Component
{
    /// <summary>The colour asset.</summary>
    public ScriptableColor? Color { get; set; }

    /// <summary>Multiplies the asset colour's alpha.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Applies the colour when there is an asset and a graphic.</summary>
    public void GiveColor()
    {
        if (Color is not { } asset || GetComponent<Graphic>() is not { } graphic)
        {
            return;
        }

        var color = asset.Color;
        graphic.Color = color.WithAlpha(color.A * Alpha);
    }

    /// <inheritdoc />
    protected override void OnCreate() => GiveColor();
}

/// <summary>Shows the application's version in a label.</summary>
public sealed class VersionText : Component
{
    /// <summary>The label.</summary>
    public Label? Text { get; set; }

    /// <summary>The text, with the version in place of "{0}".</summary>
    public string FormatText { get; set; } = "Version:{0}";

    /// <summary>The version shown; when not set, the application's.</summary>
    public string? Version { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Text is not null)
        {
            Text.Text = (FormatText ?? string.Empty).Replace("{0}", Version ?? ApplicationInfo.Version, StringComparison.Ordinal);
        }
    }
}
