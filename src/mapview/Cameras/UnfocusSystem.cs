using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView.Cameras;

/// <summary>Zooms the camera out to a fixed wide view while anybody holds one of its handles and back to the
/// player's view when the last is released. It holds one itself, with all pointer input off, through every
/// end of turn; both are released when the end of turn ends and when this component goes, so a failed end of
/// turn never leaves the input off or the view stuck.</summary>
public sealed class UnfocusSystem : Component
{
    private RefCounter? _refCounter;
    private float _orthoSize;
    private Vector3 _position;
    private ValueTween<float>? _tween;
    private CancellationTokenSource? _tokenSource;
    private IDisposable? _handle;
    private IDisposable? _inputOff;
    private bool _subscribed;

    /// <summary>Seconds of each zoom.</summary>
    public float ZoomDuration { get; set; } = 0.7f;

    /// <summary>The camera component.</summary>
    public ZoomBehaviour? ZoomBehaviour { get; set; }

    /// <summary>The camera's local x, y in the wide view.</summary>
    public Vector2 ZoomPosition { get; set; }

    /// <summary>The game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The event system switched off during the end of turn (the scene's when none is set).</summary>
    public EventSystem? Events { get; set; }

    /// <summary>The tweens the zooms run on.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The number of holders of the wide view.</summary>
    public uint Holders => _refCounter?.Count ?? 0;

    /// <summary>True while the end of turn holds the input off.</summary>
    public bool InputHeldOff => _inputOff is not null;

    /// <summary>Holds the wide view until disposed.</summary>
    public IDisposable GetUnfocusHandle()
    {
        EnsureCounter();
        return _refCounter!.GetHandle();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        EnsureCounter();
        if (GameController is { } controller)
        {
            controller.BegunETS += OnBegunEts;
            controller.EndedETS += OnEndedEts;
            _subscribed = true;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed && GameController is { } controller)
        {
            controller.BegunETS -= OnBegunEts;
            controller.EndedETS -= OnEndedEts;
        }

        ReleaseEndOfTurn();
        _tokenSource?.Cancel();
        _tween?.Kill();
    }

    private void EnsureCounter()
    {
        if (_refCounter is null)
        {
            _refCounter = new RefCounter();
            _refCounter.CountChanged += OnCountChanged;
        }
    }

    private void OnBegunEts()
    {
        // A second start without an end in between keeps one hold, not two.
        ReleaseEndOfTurn();
        _inputOff = Events?.DisableInput();
        _handle = GetUnfocusHandle();
    }

    private void OnEndedEts() => ReleaseEndOfTurn();

    private void ReleaseEndOfTurn()
    {
        _inputOff?.Dispose();
        _inputOff = null;
        _handle?.Dispose();
        _handle = null;
    }

    private void OnCountChanged(IRefCounter counter)
    {
        if (counter.Count is not (0 or 1))
        {
            return;
        }

        _tokenSource?.Cancel();
        _tokenSource = new CancellationTokenSource();
        if (counter.Count == 1)
        {
            ZoomOut(_tokenSource.Token);
        }
        else
        {
            ZoomIn(_tokenSource.Token);
        }
    }

    private void ZoomOut(CancellationToken token)
    {
        if (ZoomBehaviour is not { Camera: { } camera } zoom)
        {
            return;
        }

        zoom.Enabled = false;
        _orthoSize = camera.OrthographicSize;
        _position = camera.Transform.LocalPosition;
        var from = _position;
        var size = _orthoSize;
        Animate(token, p =>
        {
            camera.OrthographicSize = size + (p * (zoom.MaxOrthoSize - size));
            var xy = new Vector2(from.X, from.Y) + ((ZoomPosition - new Vector2(from.X, from.Y)) * p);
            camera.Transform.LocalPosition = new Vector3(xy, from.Z + ((camera.Transform.LocalPosition.Z - from.Z) * p));
        }, null);
    }

    private void ZoomIn(CancellationToken token)
    {
        if (ZoomBehaviour is not { Camera: { } camera } zoom)
        {
            return;
        }

        var c = camera.OrthographicSize;
        var q = camera.Transform.LocalPosition;
        var size = _orthoSize;
        var to = _position;
        Animate(token, p =>
        {
            camera.OrthographicSize = c + (p * (size - c));
            camera.Transform.LocalPosition = q + ((to - q) * p);
        }, () => zoom.Enabled = true);
    }

    private void Animate(CancellationToken token, Action<float> step, Action? finished)
    {
        _tween?.Kill();
        if (Tweens is not { } tweens)
        {
            step(1f);
            finished?.Invoke();
            return;
        }

        ValueTween<float>? tween = null;
        tween = tweens.Value(0f, 1f, ZoomDuration, p =>
        {
            if (token.IsCancellationRequested)
            {
                tween?.Kill();
                return;
            }

            step(p);
        }).SetEase(Ease.InQuad);
        var registration = token.Register(() => tween.Kill());
        tween.OnKill(() => registration.Dispose());
        if (finished is not null)
        {
            // A cancelled zoom-in does not give the camera back: the zoom-out that cancelled it took it.
            tween.OnComplete(() =>
            {
                if (!token.IsCancellationRequested)
                {
                    finished();
                }
            });
        }

        _tween = tween;
    }
}
