using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.UI;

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
