using System.Numerics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Purchase;

/// <summary>Keeps a label on the map readable however far the camera zooms out: once its letters would be
/// smaller than <see cref="MinPixels"/> on the screen it grows (its backing with it), up to
/// <see cref="MaxGrowth"/> times its size; beyond that it would crowd its neighbours, so it hides until the
/// camera comes closer.</summary>
public sealed class ReadableLabel : Component
{
    /// <summary>The smallest em height of a label on the screen, in pixels.</summary>
    public const float DEFAULT_MIN_PIXELS = 12f;

    private readonly List<Renderer> _hidden = [];
    private Vector3 _scale = Vector3.One;
    private bool _shown = true;

    /// <summary>The label.</summary>
    public TextRenderer? Text { get; set; }

    /// <summary>The map camera; the main camera when none is set.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The smallest em height on the screen, in pixels.</summary>
    public float MinPixels { get; set; } = DEFAULT_MIN_PIXELS;

    /// <summary>How many times its own size the label may grow before it hides.</summary>
    public float MaxGrowth { get; set; } = 2f;

    /// <summary>How many times its own size the label is drawn now.</summary>
    public float Growth { get; private set; } = 1f;

    /// <summary>Whether the label shows at the camera's current zoom.</summary>
    public bool Shown => _shown;

    /// <inheritdoc />
    protected override void OnCreate() => _scale = Transform.LocalScale;

    /// <inheritdoc />
    protected override void OnLateUpdate() => Fit();

    /// <summary>Sizes or hides the label for the camera's current zoom.</summary>
    public void Fit()
    {
        Camera ??= Camera.FindMain(Owner.Scene.Manager);
        if (Text is not { } text || Camera is not { OrthographicSize: > 0f } camera)
        {
            return;
        }

        // The label's em on the screen at its own size: world units times the camera's pixels per unit.
        var pixelsPerUnit = camera.PixelRect.Height / (2f * camera.OrthographicSize);
        var parentScale = Owner.Parent is { } parent ? VerticalScale(parent.Transform.WorldMatrix) : 1f;
        var em = text.Size * _scale.Y * parentScale * pixelsPerUnit;
        var growth = em >= MinPixels || em <= 0f ? 1f : MinPixels / em;
        SetShown(growth <= MaxGrowth);
        Growth = _shown ? growth : 1f;
        Transform.LocalScale = _scale * Growth;
    }

    private static float VerticalScale(Matrix4x4 m) => new Vector3(m.M21, m.M22, m.M23).Length();

    private void SetShown(bool shown)
    {
        if (shown == _shown)
        {
            return;
        }

        _shown = shown;
        if (!shown)
        {
            // Only what shows now is hidden, and only that is shown again.
            _hidden.Clear();
            foreach (var renderer in Owner.GetComponentsInChildren<Renderer>())
            {
                if (renderer.Enabled)
                {
                    renderer.Enabled = false;
                    _hidden.Add(renderer);
                }
            }

            return;
        }

        foreach (var renderer in _hidden)
        {
            renderer.Enabled = true;
        }

        _hidden.Clear();
    }
}
