using System.Numerics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Cameras;

/// <summary>Moves the map camera: one pointer pans (gliding on after release), two pinch, the wheel zooms
/// around the pointer, and the view always stays inside <see cref="Rect"/>. It takes the drags and scrolls
/// of the map surface.</summary>
public sealed class ZoomBehaviour : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly Dictionary<int, Vector2> _ids = [];
    private float? _distance;
    private Vector2 _velocity;

    /// <summary>The map camera (the main camera when none is set).</summary>
    public Camera? Camera { get; set; }

    /// <summary>The widest view (half the visible world height).</summary>
    public float MaxOrthoSize { get; set; } = 12f;

    /// <summary>The closest view.</summary>
    public float MinOrthoSize { get; set; } = 1f;

    /// <summary>The world area the view must stay in.</summary>
    public Rect Rect { get; set; } = new(-12, -12, 24, 24);

    /// <summary>The decay rate of the glide, per second.</summary>
    public float VelocityLerp { get; set; } = 5f;

    /// <summary>The glide, world units per frame.</summary>
    public Vector2 Velocity => _velocity;

    /// <summary>The visible world height.</summary>
    public float WorldHeight => 2f * (Camera?.OrthographicSize ?? 0f);

    /// <summary>The visible world width.</summary>
    public float WorldWidth => WorldHeight * (Camera?.Aspect ?? 1f);

    /// <summary>Zooms to a size keeping the world point under the screen point where it is.</summary>
    public void ZoomOnScreenPoint(float targetOrtho, Vector2 screenPoint)
    {
        if (Camera is not { } camera)
        {
            return;
        }

        var target = Math.Clamp(targetOrtho, MinOrthoSize, MaxOrthoSize);
        if (MathF.Abs(target - camera.OrthographicSize) < 0.001f)
        {
            return;
        }

        var before = camera.ScreenToWorldPoint(screenPoint);
        camera.OrthographicSize = target;
        var after = camera.ScreenToWorldPoint(screenPoint);
        Move(before - after);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsActiveAndEnabled)
        {
            return;
        }

        _ids[data.PointerId] = data.Position;
        _distance = null;
        _velocity = Vector2.Zero;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsActiveAndEnabled || Camera is null || !_ids.TryGetValue(data.PointerId, out var previous))
        {
            return;
        }

        _ids[data.PointerId] = data.Position;
        var screen = new Vector2(Math.Max(1, Loop.Screen.Width), Math.Max(1, Loop.Screen.Height));
        if (_ids.Count >= 2)
        {
            var mid = Vector2.Zero;
            foreach (var p in _ids.Values)
            {
                mid += p;
            }

            mid /= _ids.Count;
            var spread = 0f;
            foreach (var p in _ids.Values)
            {
                spread += Vector2.Distance(p, mid);
            }

            spread /= screen.Y;
            if (_distance is { } last)
            {
                ZoomOnScreenPoint(Camera.OrthographicSize - ((spread - last) * WorldHeight), mid);
            }

            _distance = spread;
            return;
        }

        _distance = null;
        var delta = (previous - data.Position) / screen * new Vector2(WorldWidth, WorldHeight);
        _velocity += (delta - _velocity) * 0.5f;
        Move(new Vector3(delta, 0f));
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _ids.Remove(data.PointerId);
        _distance = null;
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsActiveAndEnabled || Camera is not { } camera)
        {
            return;
        }

        ZoomOnScreenPoint(camera.OrthographicSize + (data.ScrollDelta.Y / -10f * WorldHeight), data.Position);
    }

    /// <summary>Shows a world area whole with margins of screen pixels around it (left, right, top, bottom):
    /// at the closest size that holds both, never closer than <see cref="MinOrthoSize"/>. The view may be wider
    /// than <see cref="MaxOrthoSize"/> when the area reaches the map's edges, so nothing near them is cut.</summary>
    public void Frame(Rect area, float left, float right, float top, float bottom)
    {
        if (Camera is not { } camera)
        {
            return;
        }

        var pixels = camera.PixelRect;
        // World units per screen pixel: enough for the area and its margins across and down.
        var perPixel = MathF.Max(area.Width / MathF.Max(1f, pixels.Width - left - right), area.Height / MathF.Max(1f, pixels.Height - top - bottom));
        camera.OrthographicSize = MathF.Max(MinOrthoSize, perPixel * pixels.Height / 2f);
        perPixel = 2f * camera.OrthographicSize / MathF.Max(1f, pixels.Height);
        var x = (area.X - (left * perPixel) + area.X + area.Width + (right * perPixel)) / 2f;
        var y = (area.Y - (bottom * perPixel) + area.Y + area.Height + (top * perPixel)) / 2f;
        camera.Transform.Position = new Vector3(x, y, camera.Transform.Position.Z);
        _velocity = Vector2.Zero;
        Clamp();
    }

    /// <summary>Keeps the camera inside <see cref="Rect"/> (a view wider than it is centred on it).</summary>
    public void Clamp()
    {
        if (Camera is not { } camera)
        {
            return;
        }

        var p = camera.Transform.Position;
        var x = ClampAxis(p.X, WorldWidth, Rect.X, Rect.Width);
        var y = ClampAxis(p.Y, WorldHeight, Rect.Y, Rect.Height);
        camera.Transform.Position = new Vector3(x, y, p.Z);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Camera ??= Camera.FindMain(Owner.Scene.Manager);
        Loop.Screen.TargetFrameRate = 60;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _ids.Clear();
        _distance = null;
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        if (_ids.Count == 0 && _velocity.LengthSquared() > 0.01f)
        {
            Move(new Vector3(_velocity, 0f));
            _velocity += -_velocity * Math.Clamp(VelocityLerp * Clock.DeltaTime, 0f, 1f);
        }

        Clamp();
    }

    private static float ClampAxis(float value, float view, float min, float size)
    {
        if (view >= size)
        {
            return min + (size / 2f);
        }

        return Math.Clamp(value, min + (view / 2f), min + size - (view / 2f));
    }

    private void Move(Vector3 by)
    {
        if (Camera is { } camera)
        {
            camera.Transform.Position += by;
        }
    }
}
