using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.UI;

/// <summary>The look a selectable shows.</summary>
public enum SelectionState
{
    /// <summary>Idle.</summary>
    Normal,

    /// <summary>A pointer is over it.</summary>
    Highlighted,

    /// <summary>A pointer pressed it and is still over it.</summary>
    Pressed,

    /// <summary>Not interactable (its own flag or a canvas group above).</summary>
    Disabled,
}

/// <summary>How a selectable shows its state.</summary>
public enum SelectableTransition
{
    /// <summary>It does not.</summary>
    None,

    /// <summary>It tints its target graphic.</summary>
    ColorTint,

    /// <summary>It swaps its target image's sprite.</summary>
    SpriteSwap,
}

/// <summary>The tints of the four states, a multiplier and the fade time between them.</summary>
public readonly record struct ColorBlock(Rgba Normal, Rgba Highlighted, Rgba Pressed, Rgba Disabled, float ColorMultiplier = 1f,
    float FadeDuration = 0.1f)
{
    /// <summary>White, near white, light grey, faded grey.</summary>
    public static ColorBlock Default => new(Rgba.White, new Rgba(0.96f, 0.96f, 0.96f), new Rgba(0.78f, 0.78f, 0.78f),
        new Rgba(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>A control that pointers press: it is interactable when its own flag and every canvas group above
/// allow it, and shows normal, highlighted, pressed or disabled looks on its target graphic.</summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _pointerInside;
    private bool _pointerDown;
    private Sprite? _normalSprite;
    private Rgba _tintFrom = Rgba.White;
    private Rgba _tintTo = Rgba.White;
    private float _fade = 1f;
    private SelectionState? _shown;

    /// <summary>False switches the control off (it shows its disabled look).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>How the state is shown.</summary>
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>The graphic that shows the state (default: the graphic on the same object).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The tints of the states.</summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The sprite shown while highlighted (sprite swap).</summary>
    public Sprite? HighlightedSprite { get; set; }

    /// <summary>The sprite shown while pressed (sprite swap).</summary>
    public Sprite? PressedSprite { get; set; }

    /// <summary>The sprite shown while disabled (sprite swap).</summary>
    public Sprite? DisabledSprite { get; set; }

    /// <summary>The state shown now.</summary>
    public SelectionState State
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (_pointerDown && _pointerInside)
            {
                return SelectionState.Pressed;
            }

            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>True when the control's flag and every canvas group above let it be used.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.Resolve(Owner).Interactable;

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData data)
    {
        if (IsInteractable())
        {
            _pointerDown = true;
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData data) => _pointerDown = false;

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData data) => _pointerInside = true;

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData data) => _pointerInside = false;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        _normalSprite = (TargetGraphic as Image)?.Sprite;
    }

    /// <inheritdoc />
    protected override void OnEnable() => ShowState(instant: true);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        ShowState(instant: true);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        ShowState(instant: false);
        if (_fade < 1f && TargetGraphic is { } graphic && Transition == SelectableTransition.ColorTint)
        {
            var duration = Colors.FadeDuration;
            _fade = duration <= 0 ? 1f : Math.Min(1f, _fade + (Clock.UnscaledDeltaTime / duration));
            graphic.Tint = Rgba.Lerp(_tintFrom, _tintTo, _fade);
        }
    }

    private void ShowState(bool instant)
    {
        var state = State;
        if (_shown == state && !instant)
        {
            return;
        }

        _shown = state;
        if (TargetGraphic is not { } graphic)
        {
            return;
        }

        switch (Transition)
        {
            case SelectableTransition.ColorTint:
                var colors = Colors;
                var tint = state switch
                {
                    SelectionState.Highlighted => colors.Highlighted,
                    SelectionState.Pressed => colors.Pressed,
                    SelectionState.Disabled => colors.Disabled,
                    _ => colors.Normal,
                };
                var target = new Rgba(tint.R * colors.ColorMultiplier, tint.G * colors.ColorMultiplier, tint.B * colors.ColorMultiplier, tint.A * colors.ColorMultiplier);
                _tintFrom = graphic.Tint;
                _tintTo = target;
                _fade = instant || colors.FadeDuration <= 0 ? 1f : 0f;
                if (_fade >= 1f)
                {
                    graphic.Tint = target;
                }

                break;
            case SelectableTransition.SpriteSwap when graphic is Image image:
                image.Sprite = state switch
                {
                    SelectionState.Highlighted => HighlightedSprite ?? _normalSprite,
                    SelectionState.Pressed => PressedSprite ?? _normalSprite,
                    SelectionState.Disabled => DisabledSprite ?? _normalSprite,
                    _ => _normalSprite,
                };
                break;
        }
    }
}

/// <summary>A selectable that raises <see cref="Clicked"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised at each click; each subscriber is called on its own (a failing one is logged).</summary>
    public event Action? Clicked;

    /// <summary>Raises <see cref="Clicked"/> as a click would, whether or not the button is interactable.</summary>
    public void Click()
    {
        if (Clicked is not { } handlers)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"A click subscriber of {this} failed");
            }
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData data)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            Click();
        }
    }
}

/// <summary>An on/off control: a click flips it; its checkmark graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Raised with the new value at each change.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn)
            {
                _group?.NotifyOn(this);
            }
        }
    }

    /// <summary>The value; setting it raises <see cref="ValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData data)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            if (_isOn && _group is { AllowSwitchOff: false })
            {
                return;
            }

            IsOn = !_isOn;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (value)
        {
            _group?.NotifyOn(this);
        }

        ShowCheckmark();
        if (notify && ValueChanged is { } handlers)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<bool>)handler)(value);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"A value subscriber of {this} failed");
                }
            }
        }
    }

    private void ShowCheckmark()
    {
        if (Checkmark is { } mark)
        {
            mark.Opacity = _isOn ? 1f : 0f;
        }
    }
}

/// <summary>Toggles of which at most one is on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>True when the on toggle may be clicked off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Remove(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyOn(Toggle on)
    {
        foreach (var toggle in _toggles.ToArray())
        {
            if (!ReferenceEquals(toggle, on))
            {
                toggle.IsOn = false;
            }
        }
    }
}

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>Left to right.</summary>
    LeftToRight,

    /// <summary>Right to left.</summary>
    RightToLeft,

    /// <summary>Bottom to top.</summary>
    BottomToTop,

    /// <summary>Top to bottom.</summary>
    TopToBottom,
}

/// <summary>A value between a minimum and a maximum set by pressing or dragging along the slider; its fill
/// rectangle grows to the value and its handle sits on it.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private Vector2 _grabOffset;

    /// <summary>Raised with the new value at each change.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The lowest value.</summary>
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: false);
        }
    }

    /// <summary>The highest value.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: false);
        }
    }

    /// <summary>True to round the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The rectangle stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The rectangle placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>The value; setting it clamps, rounds and raises <see cref="ValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0 : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0, 1));
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (!IsInteractable())
        {
            return;
        }

        _grabOffset = Vector2.Zero;
        if (HandleRect is { } handle && handle.ContainsScreenPoint(data.Position) && handle.TryScreenToLocal(data.Position, out var local))
        {
            _grabOffset = local - handle.Rect.Center;
        }
        else
        {
            UpdateDrag(data.Position);
        }
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData data)
    {
        if (IsInteractable())
        {
            UpdateDrag(data.Position);
        }
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateDrag(Vector2 screen)
    {
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? Owner.Rect();
        if (!area.TryScreenToLocal(screen, out var local))
        {
            return;
        }

        var rect = area.Rect;
        var axis = Vertical ? 1 : 0;
        var size = axis == 0 ? rect.Width : rect.Height;
        if (size <= 0)
        {
            return;
        }

        var point = (axis == 0 ? local.X - _grabOffset.X - rect.X : local.Y - _grabOffset.Y - rect.Y) / size;
        NormalizedValue = Reversed ? 1 - point : point;
    }

    private void Set(float value, bool notify)
    {
        var low = MathF.Min(_minValue, _maxValue);
        var high = MathF.Max(_minValue, _maxValue);
        var clamped = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }

        if (clamped == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = clamped;
        UpdateVisuals();
        if (notify && ValueChanged is { } handlers)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<float>)handler)(clamped);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"A value subscriber of {this} failed");
                }
            }
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect is { } fill)
        {
            var min = fill.AnchorMin;
            var max = fill.AnchorMax;
            SetAxis(ref min, axis, Reversed ? 1 - n : 0);
            SetAxis(ref max, axis, Reversed ? 1 : n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { } handle)
        {
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            var at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
