using System.Numerics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Keeps its UI rectangle inside the device's safe area, side by side as its flags say.</summary>
/// <remarks>It reads the safe area when it starts and then every half second, and touches the anchors only
/// when the area changed; nothing is done while the window is 0 pixels high.</remarks>
public sealed class SafeArea : Component
{
    /// <summary>The seconds between two reads of the safe area.</summary>
    public const float CHECK_INTERVAL = 0.5f;

    private RectTransform? _panel;
    private Rect _lastSafeArea;
    private float _timer;

    /// <summary>True to keep the top inside the safe area.</summary>
    public bool UseTop { get; set; } = true;

    /// <summary>True to keep the bottom inside the safe area.</summary>
    public bool UseBottom { get; set; } = true;

    /// <summary>True to keep the left side inside the safe area.</summary>
    public bool UseLeft { get; set; } = true;

    /// <summary>True to keep the right side inside the safe area.</summary>
    public bool UseRight { get; set; } = true;

    /// <summary>The device's safe area in screen pixels from the lower-left corner.</summary>
    public Rect GetSafeArea()
    {
        var (position, size) = Loop.Screen.SafeArea;
        return new Rect(position.X, position.Y, size.X, size.Y);
    }

    /// <summary>Reads the safe area and applies it when it differs from the one applied last.</summary>
    public void Refresh()
    {
        if (Loop.Screen.Height <= 0 || Loop.Screen.Width <= 0)
        {
            return;
        }

        var area = GetSafeArea();
        if (area != _lastSafeArea)
        {
            ApplySafeArea(area);
        }
    }

    /// <summary>Anchors the rectangle to the safe area (a side whose flag is off keeps the screen edge).</summary>
    public void ApplySafeArea(Rect area)
    {
        var width = (float)Loop.Screen.Width;
        var height = (float)Loop.Screen.Height;
        if (width <= 0f || height <= 0f)
        {
            return;
        }

        _lastSafeArea = area;
        var panel = _panel ??= Owner.Rect();
        panel.AnchorMin = new Vector2(UseLeft ? area.X / width : 0f, UseBottom ? area.Y / height : 0f);
        panel.AnchorMax = new Vector2(UseRight ? (area.X + area.Width) / width : 1f, UseTop ? (area.Y + area.Height) / height : 1f);
    }

    /// <inheritdoc />
    protected override void OnCreate() => _panel = Owner.Rect();

    /// <inheritdoc />
    protected override void OnStart() => Refresh();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        _timer += Clock.UnscaledDeltaTime;
        if (_timer > CHECK_INTERVAL)
        {
            _timer = 0f;
            Refresh();
        }
    }
}
