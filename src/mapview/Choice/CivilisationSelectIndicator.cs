using System.Numerics;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Purchase;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView.Choice;

/// <summary>The banner marker of one civilisation at the start of a new game: a tap asks to choose it, the
/// difficulty chosen for it completes its wait, and once the choice is made it flies off the map.</summary>
public sealed class CivilisationSelectIndicator : ExpandIndicator<CivilisationSelectIndicator>
{
    /// <summary>Seconds before the icon and the round banner begin to fade.</summary>
    public const float FADE_DELAY = 1.4f;

    /// <summary>Seconds the fade lasts.</summary>
    public const float FADE_SECONDS = 0.6f;

    /// <summary>Seconds the flight towards the target lasts.</summary>
    public const float FLIGHT_SECONDS = 2f;

    private readonly List<Tween> _tweens = [];
    private readonly List<Wait> _waits = [];
    private Hex _hex;

    /// <summary>Raised when the enabled marker is tapped.</summary>
    public event Action<CivilisationSelectIndicator>? CivilisationTapped;

    /// <summary>The banner in the civilisation's colour.</summary>
    public SpriteRenderer? Banner { get; set; }

    /// <summary>The round banner shown while the marker flies.</summary>
    public SpriteRenderer? Round { get; set; }

    /// <summary>The shadow under the banner.</summary>
    public SpriteRenderer? Shadow { get; set; }

    /// <summary>The civilisation's name on the banner.</summary>
    public TextRenderer? Icon { get; set; }

    /// <summary>The dark backing behind the name, which fades with it.</summary>
    public SpriteRenderer? IconBacking { get; set; }

    /// <summary>The tweens of the flight and the fades; none for no animation.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>Where the civilisation's name is looked up; none shows its entry key.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The civilisation shown.</summary>
    public CivController? Controller { get; private set; }

    /// <summary>The difficulty stored by <see cref="Select"/>; none until then.</summary>
    public UserDifficulty? Selected { get; private set; }

    /// <summary>The waits begun by <see cref="WaitForClickAsync"/> that have not ended yet.</summary>
    public int PendingWaits => _waits.Count;

    /// <inheritdoc />
    public override Hex InputHex => _hex;

    /// <summary>Where the civilisation's name stands below the marker's centre.</summary>
    public static readonly Vector3 NameOffset = new(0f, -0.6f, 0f);

    /// <summary>The marker: shadow, banner, round banner (hidden) and the civilisation's name.</summary>
    public static Template CreateTemplate(MarkerArt art, HexGridInput? input = null, SceneObject? dragSurface = null, TweenRunner? tweens = null, ILocalizedTextSource? texts = null)
    {
        ArgumentNullException.ThrowIfNull(art);
        return new Template("Civilisation choice marker", root =>
        {
            SpriteRenderer Part(string name, Sprite sprite, int order, Vector3 offset)
            {
                var child = root.CreateChild(name);
                child.Transform.LocalPosition = offset;
                return child.AddComponent<SpriteRenderer>(r =>
                {
                    r.Sprite = sprite;
                    r.SortingLayer = PurchaseMarkerLook.SORTING_LAYER;
                    r.SortingOrder = order;
                });
            }

            var shadow = Part("Shadow", art.Plate, 0, new Vector3(0.04f, -0.04f, 0f));
            shadow.Color = Rgba.FromBytes(0, 0, 0, 90);
            var banner = Part("Banner", art.Flag, 1, Vector3.Zero);
            var round = Part("Round", art.Plate, 2, Vector3.Zero);
            round.Owner.SetActive(false);
            // A name stands alone on its city, so it may grow further than a price among its neighbours.
            var icon = PurchaseMarkerLook.AddPrice(root, art, maxGrowth: 4f);
            // A name is far longer than a price: a price's small plate under it would cover only its middle,
            // so the name is outlined instead, and stands below the banner rather than over its foot.
            var backing = icon.Owner.GetComponentInChildren<SpriteRenderer>();
            if (backing is not null)
            {
                backing.Enabled = false;
            }

            icon.Owner.Transform.LocalPosition = NameOffset;
            LabelOutline.Add(icon);
            root.AddComponent<CivilisationSelectIndicator>(i =>
            {
                i.Banner = banner;
                i.Round = round;
                i.Shadow = shadow;
                i.Icon = icon;
                i.IconBacking = backing;
                i.HexGridInput = input;
                i.DragSurface = dragSurface;
                i.Tweens = tweens;
                i.Texts = texts;
            });
        });
    }

    /// <summary>Binds the marker to a civilisation on the hex of its first city.</summary>
    public void Initialize(CivController civilisation, Hex hex)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        Controller = civilisation;
        _hex = hex;
        Selected = null;
        if (Banner is { } banner)
        {
            banner.Color = civilisation.Trait.Color;
        }

        if (Round is { } round)
        {
            round.Color = civilisation.Trait.Color;
        }

        if (Icon is { } icon)
        {
            icon.Text = civilisation.CivInfo.NameText(Texts ?? KeyTextSource.Instance);
        }

        Clicked -= RaiseTapped;
        Clicked += RaiseTapped;
    }

    /// <summary>Stores the difficulty chosen for this civilisation; the marker counts as chosen from now on.</summary>
    public void Select(UserDifficulty difficulty)
    {
        Selected = difficulty;
        var result = (Controller!, difficulty);
        foreach (var wait in _waits.ToList())
        {
            wait.End(w => w.TrySetResult(result));
        }
    }

    /// <summary>Completes with the civilisation and the stored difficulty once <see cref="Select"/> was called
    /// (at once when it already was); ends as cancelled with the token.</summary>
    public Task<(CivController Civilisation, UserDifficulty Difficulty)> WaitForClickAsync(CancellationToken token)
    {
        if (Controller is not { } civ)
        {
            throw new InvalidOperationException("The marker has no civilisation");
        }

        if (Selected is { } difficulty)
        {
            return Task.FromResult((civ, difficulty));
        }

        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled<(CivController, UserDifficulty)>(token);
        }

        var wait = new Wait(this);
        _waits.Add(wait);
        wait.Registration = token.Register(() => wait.End(w => w.TrySetCanceled(token)));
        return wait.Task;
    }

    /// <summary>Shows the round banner, flies towards the target and fades the name and the round banner;
    /// completes after <see cref="FADE_DELAY"/> seconds while the flight and the fade go on.</summary>
    public async Task WaitAnimationAsync(Vector3 target)
    {
        Kill();
        Shadow?.Owner.SetActive(false);
        Banner?.Owner.SetActive(false);
        Round?.Owner.SetActive(true);
        if (Tweens is { } tweens)
        {
            var transform = Owner.Transform;
            var start = transform.Position;
            _tweens.Add(tweens.Value(0f, 1f, FLIGHT_SECONDS, t =>
            {
                var x = start.X + ((target.X - start.X) * EaseFunction.Evaluate(Ease.InOutQuad, t));
                var y = start.Y + ((target.Y - start.Y) * t * t);
                transform.Position = new Vector3(x, y, start.Z);
            }, this).SetEase(Ease.Linear));
            if (Round is { } round)
            {
                _tweens.Add(tweens.Fade(round, 0f, FADE_SECONDS).SetDelay(FADE_DELAY));
            }

            if (Icon is { } icon)
            {
                _tweens.Add(tweens.Fade(icon, 0f, FADE_SECONDS).SetDelay(FADE_DELAY));
            }

            // The name's backing goes with it: left behind, it would stay where every marker lands.
            if (IconBacking is { } backing)
            {
                _tweens.Add(tweens.Fade(backing, 0f, FADE_SECONDS).SetDelay(FADE_DELAY));
            }
        }

        await Tasks.DelayAsync(FADE_DELAY, DestroyCancellationToken);
    }

    /// <summary>Stops the flight and the fades.</summary>
    public void Kill()
    {
        foreach (var tween in _tweens)
        {
            tween.Kill();
        }

        _tweens.Clear();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        Kill();
    }

    private void RaiseTapped(CivilisationSelectIndicator marker)
    {
        if (Enabled)
        {
            CivilisationTapped?.Invoke(marker);
        }
    }

    /// <summary>One caller's wait: ends once, with the choice or with the cancellation of its token.</summary>
    private sealed class Wait(CivilisationSelectIndicator owner) : TaskCompletionSource<(CivController, UserDifficulty)>
    {
        public CancellationTokenRegistration Registration { get; set; }

        public void End(Action<Wait> complete)
        {
            if (!owner._waits.Remove(this))
            {
                return;
            }

            Registration.Dispose();
            complete(this);
        }
    }
}
