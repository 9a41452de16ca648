using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>Scales a canvas laid out for a reference resolution so that the whole of it fits the window: by the
/// height in a window at least as wide as the reference's shape, by the width in a narrower one. The parts laid
/// out along the canvas's edges then never close in on each other, however the window is shaped.</summary>
public sealed class CanvasFit : Component
{
    /// <summary>The canvas to scale.</summary>
    public Canvas? Canvas { get; set; }

    /// <summary>Keeps a canvas fitted to the window from now on.</summary>
    public static CanvasFit On(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        return canvas.Owner.AddComponent<CanvasFit>(f => f.Canvas = canvas);
    }

    /// <summary>Chooses the side the canvas follows for the window's current shape.</summary>
    public void Fit()
    {
        if (Canvas is not { ReferenceResolution: { X: > 0, Y: > 0 } reference } canvas || Loop.Screen.Height <= 0)
        {
            return;
        }

        canvas.MatchWidthOrHeight = (float)Loop.Screen.Width / Loop.Screen.Height >= reference.X / reference.Y ? 1f : 0f;
    }

    /// <inheritdoc />
    protected override void OnCreate() => Fit();

    /// <inheritdoc />
    protected override void OnUpdate() => Fit();
}
