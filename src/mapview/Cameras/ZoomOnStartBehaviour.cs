using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView.Cameras;

/// <summary>Plays one zoom-out from the player's first city to the wide view when a game starts, unless the
/// player has already moved the camera; it gives up as soon as the player takes over.</summary>
public sealed class ZoomOnStartBehaviour : Component
{
    private ValueTween<float>? _tween;
    private Vector3 _initialPos;
    private float _initialOrthoSize;
    private bool _subscribed;

    /// <summary>The game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The camera component.</summary>
    public ZoomBehaviour? ZoomBehaviour { get; set; }

    /// <summary>The grid.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>Seconds of the animation.</summary>
    public float ZoomDuration { get; set; } = 2f;

    /// <summary>The easing of the animation.</summary>
    public Ease Ease { get; set; } = Ease.OutQuart;

    /// <summary>Seconds before the animation starts.</summary>
    public float Delay { get; set; } = 2f;

    /// <summary>The camera's x, y at the end of the animation.</summary>
    public Vector2 TargetPosition { get; set; }

    /// <summary>The tweens the animation runs on.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>True while the animation runs.</summary>
    public bool IsZooming => _tween is { IsActive: true };

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (GameController is { } controller)
        {
            controller.GameStarted += OnGameStarted;
            _subscribed = true;
        }

        RememberInitialView();
    }

    /// <summary>Takes the camera's place and size now as where the player has not moved it from.</summary>
    public void RememberInitialView()
    {
        if (ZoomBehaviour?.Camera is { } camera)
        {
            _initialPos = camera.Transform.Position;
            _initialOrthoSize = camera.OrthographicSize;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed && GameController is { } controller)
        {
            controller.GameStarted -= OnGameStarted;
        }

        _tween?.Kill();
    }

    private void OnGameStarted()
    {
        if (GameController is not { } controller || ZoomBehaviour is not { Camera: { } camera } zoom || HexGrid is not { } grid
            || Tweens is not { } tweens || controller.LocalPlayer.State.Defeated)
        {
            return;
        }

        var moved = new Vector2(camera.Transform.Position.X - _initialPos.X, camera.Transform.Position.Y - _initialPos.Y);
        if (moved.Length() > 0.01f || MathF.Abs(camera.OrthographicSize - _initialOrthoSize) > 0.01f)
        {
            return;
        }

        var cities = controller.LocalPlayer.CityState.Cities;
        var anchor = cities.Count > 0 ? grid.GetPosition(cities[0].Position) : camera.Transform.Position;
        var screenPoint = camera.WorldToScreenPoint(anchor);
        var screen = new Vector2(screenPoint.X, screenPoint.Y);
        zoom.Enabled = false;
        var target = zoom.MaxOrthoSize;
        var lastPos = camera.Transform.Position;
        var lastSize = camera.OrthographicSize;
        _tween = tweens.Value(0f, 1f, ZoomDuration, p =>
        {
            if (Vector3.DistanceSquared(camera.Transform.Position, lastPos) > 0.01f || MathF.Abs(camera.OrthographicSize - lastSize) > 0.01f)
            {
                // The player took over.
                _tween?.Kill();
                zoom.Enabled = true;
                return;
            }

            var t = Math.Clamp(p, 0f, 1f);
            zoom.Enabled = true;
            zoom.ZoomOnScreenPoint(_initialOrthoSize + (t * (target - _initialOrthoSize)), screen);
            var now = camera.Transform.Position;
            var xy = new Vector2(_initialPos.X, _initialPos.Y) + ((TargetPosition - new Vector2(_initialPos.X, _initialPos.Y)) * t);
            camera.Transform.Position = new Vector3(xy, _initialPos.Z + ((now.Z - _initialPos.Z) * t));
            zoom.Clamp();
            lastPos = camera.Transform.Position;
            lastSize = camera.OrthographicSize;
        }).SetDelay(Delay).SetEase(Ease);
    }
}
