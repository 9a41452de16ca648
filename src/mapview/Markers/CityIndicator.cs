using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.MapView.Pictures;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView.Markers;

/// <summary>The marker of one city: its owner's plate with the town of its level, a fire while the city is
/// threatened, and a short hit animation when it loses a level. Counted hide handles take it off the map
/// while another marker stands in its place.</summary>
public sealed class CityIndicator : Component
{
    /// <summary>How far the hit burst rises, in local units.</summary>
    public const float HIT_RISE = 0.4f;

    private RefCounter _hideRefCounter = new();
    private int _level = -1;
    private CancellationTokenSource? _hit;

    /// <summary>The marker pictures.</summary>
    public MarkerArt? Art { get; set; }

    /// <summary>The plate, tinted in the owner's colour.</summary>
    public SpriteRenderer? PlateRenderer { get; set; }

    /// <summary>The town picture.</summary>
    public SpriteRenderer? CitySpriteRenderer { get; set; }

    /// <summary>The fire picture; enabled while the city is threatened.</summary>
    public SpriteRenderer? ThreatenedSpriteRenderer { get; set; }

    /// <summary>The object shown during the hit animation.</summary>
    public SceneObject? HitIndicator { get; set; }

    /// <summary>The tweens the hit animation runs on.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The level shown; −1 before the first <see cref="Initialize"/>.</summary>
    public int Level => _level;

    /// <summary>True while the hit animation runs.</summary>
    public bool IsPlayingHit => _hit is not null;

    /// <summary>The marker that shows every city of one civilisation, placed on the hex centre by its owner.</summary>
    public static Template CreateTemplate(MarkerArt art, TweenRunner? tweens, int sortingLayer) => new("City marker", root =>
    {
        var plate = root.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Plate;
            r.SortingLayer = sortingLayer;
        });
        var town = root.CreateChild("Town").AddComponent<SpriteRenderer>(r =>
        {
            r.SortingLayer = sortingLayer;
            r.SortingOrder = 1;
        });
        var fireObject = root.CreateChild("Fire");
        fireObject.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        var fire = fireObject.AddComponent<SpriteRenderer>(r =>
        {
            r.SortingLayer = sortingLayer;
            r.SortingOrder = 2;
            r.Enabled = false;
        });
        var hit = root.CreateChild("Hit");
        hit.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Hit;
            r.SortingLayer = sortingLayer;
            r.SortingOrder = 3;
        });
        root.AddComponent<CityIndicator>(c =>
        {
            c.Art = art;
            c.Tweens = tweens;
            c.PlateRenderer = plate;
            c.CitySpriteRenderer = town;
            c.ThreatenedSpriteRenderer = fire;
            c.HitIndicator = hit;
        });
    });

    /// <summary>Shows the city of a civilisation at a level; the same level again changes nothing. A lower
    /// level plays the hit animation. Any hide handles are dropped, so the marker shows again.</summary>
    public void Initialize(CivController civ, int level)
    {
        ArgumentNullException.ThrowIfNull(civ);
        if (level == _level)
        {
            return;
        }

        if (level < _level)
        {
            PlayHitAnimation();
        }

        _level = level;
        if (_hideRefCounter.Count > 0)
        {
            _hideRefCounter.CountChanged -= OnHideCountChanged;
            _hideRefCounter = new RefCounter();
            _hideRefCounter.CountChanged += OnHideCountChanged;
            Owner.SetActive(true);
        }

        var index = Math.Clamp(level, 0, MarkerArt.LEVELS - 1);
        if (PlateRenderer is { } plate)
        {
            plate.Color = civ.Trait.Color;
        }

        if (CitySpriteRenderer is { } town && Art is { } art)
        {
            town.Sprite = art.CitySprites[index];
        }

        if (ThreatenedSpriteRenderer is { } fire && Art is { } fireArt)
        {
            fire.Sprite = fireArt.FireSprites[index];
        }
    }

    /// <summary>Hides the marker until the handle is disposed (or the level changes).</summary>
    public IDisposable GetHideHandle() => _hideRefCounter.GetHandle();

    /// <summary>Shows or hides the fire.</summary>
    public void SetThreatened(bool threatened)
    {
        if (ThreatenedSpriteRenderer is { } fire)
        {
            fire.Enabled = threatened;
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _hideRefCounter.CountChanged += OnHideCountChanged;
        HitIndicator?.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _hideRefCounter.CountChanged -= OnHideCountChanged;
        // The animation must not touch a marker that is gone.
        _hit?.Cancel();
        _hit = null;
    }

    private void OnHideCountChanged(IRefCounter counter)
    {
        if (counter.Count == 1)
        {
            Owner.SetActive(false);
        }
        else if (counter.Count == 0)
        {
            Owner.SetActive(true);
        }
    }

    private void PlayHitAnimation()
    {
        if (HitIndicator is not { } hit)
        {
            return;
        }

        _hit?.Cancel();
        var source = new CancellationTokenSource();
        _hit = source;
        StartFlow(async token =>
        {
            var start = hit.Transform.LocalPosition;
            hit.SetActive(true);
            try
            {
                if (Tweens is { } tweens)
                {
                    var rise = tweens.To(hit, () => hit.Transform.LocalPosition, p => hit.Transform.LocalPosition = p, start + new Vector3(0f, HIT_RISE, 0f), 0.5f);
                    using var kill = token.Register(() => rise.Kill());
                    await rise.WaitAsync(token);
                }

                await Tasks.DelayAsync(1f, token);
            }
            finally
            {
                if (!hit.IsDestroyed)
                {
                    hit.Transform.LocalPosition = start;
                    hit.SetActive(false);
                }

                if (ReferenceEquals(_hit, source))
                {
                    _hit = null;
                }

                source.Dispose();
            }
        }, source.Token);
    }
}
