using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView.Units;

/// <summary>Shows a short rising broken shield where the end of the turn destroys a unit.</summary>
public sealed class AnimateUnitDestroy : Component
{
    /// <summary>How far the marker rises, in world units.</summary>
    public const float RISE = 0.4f;

    /// <summary>How long it rises, in seconds.</summary>
    public const float RISE_SECONDS = 0.5f;

    /// <summary>How long it stays after rising, in seconds.</summary>
    public const float STAY_SECONDS = 1f;

    private readonly List<SceneObject> _markers = [];
    private GameController? _followed;
    private IDisposable? _subscription;
    private SimulationEngine? _engine;

    /// <summary>The running game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The grid that places markers on hex centres.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The parent of the markers.</summary>
    public SceneObject? Layer { get; set; }

    /// <summary>The picture of a destroyed unit.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The runner of the rise.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The markers shown now.</summary>
    public IReadOnlyList<SceneObject> Markers => _markers;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _followed = GameController;
        _subscription = GameStart.Follow(_followed, OnGameStarted);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _followed = null;
        if (_engine is { } engine)
        {
            engine.UnitRemoved -= OnUnitDestroyed;
            _engine = null;
        }
    }

    private void OnGameStarted()
    {
        if (_followed?.SimulationEngine is not { } engine || ReferenceEquals(engine, _engine))
        {
            return;
        }

        if (_engine is { } previous)
        {
            previous.UnitRemoved -= OnUnitDestroyed;
        }

        _engine = engine;
        engine.UnitRemoved += OnUnitDestroyed;
    }

    private void OnUnitDestroyed(CivController civ, Hex hex, UnitId unit)
    {
        var marker = (Layer ?? Owner).CreateChild($"Destroyed {unit}");
        HexGrid?.PositionTransform(hex, marker.Transform);
        marker.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite;
            r.SortingLayer = UnitIndicator.SORTING_LAYER;
            r.SortingOrder = 2;
        });
        _markers.Add(marker);
        StartFlow(async token =>
        {
            try
            {
                var transform = marker.Transform;
                var start = transform.LocalPosition;
                if (Tweens is { } tweens)
                {
                    var rise = tweens.To(transform, () => transform.LocalPosition, p => transform.LocalPosition = p, start + new Vector3(0f, RISE, 0f), RISE_SECONDS);
                    await rise.WaitAsync(token);
                }

                token.ThrowIfCancellationRequested();
                await Tasks.DelayAsync(STAY_SECONDS, token);
            }
            finally
            {
                _markers.Remove(marker);
                if (!marker.IsDestroyed)
                {
                    marker.Destroy();
                }
            }
        });
    }
}
