using System.Globalization;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.UI.Steppers;
using HexCrowns.Game.Loaders;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Setup;

/// <summary>The crowns a game asks for to be won: a stepper from 1 up, shown as a number and as crowns.</summary>
public class CyclerForWondersCount : CyclerWithTextDisplay
{
    private int _maxValue = 11;
    private int _minValue;

    /// <summary>The crowns shown as glyphs.</summary>
    public Label? Crowns { get; set; }

    /// <summary>One above the highest value; setting it refreshes the buttons.</summary>
    public int Max
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            RefreshBounds();
        }
    }

    /// <summary>The lowest value; setting it refreshes the buttons.</summary>
    public int Min
    {
        get => _minValue;
        set
        {
            _minValue = value;
            RefreshBounds();
        }
    }

    /// <inheritdoc />
    protected override int MaxValue => _maxValue;

    /// <inheritdoc />
    protected override int MinValue => _minValue;

    /// <inheritdoc />
    protected override string Display => Current.ToString(CultureInfo.InvariantCulture);

    /// <summary>The glyph of one crown of the display.</summary>
    protected virtual FontCharacters CrownGlyph => FontCharacters.CrownFilled;

    /// <inheritdoc />
    protected override void Set()
    {
        base.Set();
        if (Crowns is not null)
        {
            Crowns.Text = string.Concat(Enumerable.Repeat(TextTag<FontCharacters>.Get(CrownGlyph), Math.Max(0, Current)));
        }
    }
}

/// <summary>The crowns of one wonder row: 0 (the wonder is left out) to the row's maximum, shown as outline
/// crowns; a row of 0 is faded and its target hidden.</summary>
public sealed class CyclerForWonderCrowns : CyclerForWondersCount
{
    /// <summary>Added to the value for the number shown.</summary>
    public int BaseValue { get; set; }

    /// <summary>The number shown per crown.</summary>
    public int Multiplier { get; set; } = 1;

    /// <summary>Half transparent while the row gives no crown.</summary>
    public IReadOnlyList<Graphic> Faded { get; set; } = [];

    /// <summary>Shown only while the row gives crowns.</summary>
    public IReadOnlyList<SceneObject> Hidden { get; set; } = [];

    /// <inheritdoc />
    protected override string Display => (BaseValue + (Current * Multiplier)).ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    protected override FontCharacters CrownGlyph => FontCharacters.CrownOutline;

    /// <inheritdoc />
    protected override void Set()
    {
        base.Set();
        foreach (var graphic in Faded)
        {
            graphic.Color = graphic.Color with { A = Current <= 0 ? 0.5f : 1f };
        }

        foreach (var item in Hidden)
        {
            item.SetActive(Current > 0);
        }
    }
}

/// <summary>One wonder of the setup: its icon, name, description and target, its crowns stepper and the
/// lock that keeps it through a new deal.</summary>
public sealed class ElementWondersSelect : Component
{
    /// <summary>The most crowns a row offers.</summary>
    public const int MAX_CROWNS = 4;

    private CyclerForWonderCrowns? _subscribed;

    /// <summary>The wonder's icon glyph.</summary>
    public Label? IconText { get; set; }

    /// <summary>The wonder's name.</summary>
    public Label? NameText { get; set; }

    /// <summary>The wonder's description.</summary>
    public Label? DescriptionText { get; set; }

    /// <summary>The target for the row's crowns.</summary>
    public Label? ThresholdText { get; set; }

    /// <summary>The crowns stepper.</summary>
    public CyclerForWonderCrowns? Cycler { get; set; }

    /// <summary>Where the wonder's texts are looked up; when not set, they show their entry keys.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The lock toggle.</summary>
    public Toggle? LockToggle { get; set; }

    /// <summary>The most crowns the row offers, before its wonder's targets cap it.</summary>
    public int MaxCrowns { get; set; } = MAX_CROWNS;

    /// <summary>The wonder; none before the first deal.</summary>
    public WinRule? Rule { get; private set; }

    /// <summary>Whether the row keeps its wonder and crowns through a new deal.</summary>
    public bool Locked => LockToggle is { IsOn: true };

    /// <summary>The crowns the row gives.</summary>
    public int Crowns => Cycler?.Current ?? 0;

    /// <summary>Whether the lock toggle is shown.</summary>
    public bool ShowLock
    {
        get => LockToggle is { Owner.ActiveSelf: true };
        set => LockToggle?.Owner.SetActive(value);
    }

    /// <summary>Shows a wonder with a number of crowns (without raising the stepper's change event). The row
    /// offers no more crowns than the wonder has targets, so every crown count has its target.</summary>
    public void Initialize(WinRule rule, int crowns)
    {
        ArgumentNullException.ThrowIfNull(rule);
        Rule = rule;
        if (IconText is not null)
        {
            IconText.Text = Hud.WonderIcons.Glyph(rule);
        }

        if (NameText is not null)
        {
            NameText.Text = rule.NameText(Texts ?? KeyTextSource.Instance);
        }

        if (DescriptionText is not null)
        {
            DescriptionText.Text = rule.DescriptionText(Texts ?? KeyTextSource.Instance);
        }

        if (Cycler is { } cycler)
        {
            cycler.Max = Math.Min(MaxCrowns, rule.Thresholds.Length) + 1;
            cycler.SetCurrentWithoutEvent(crowns);
        }

        ShowThreshold(Crowns);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        LockToggle?.SetIsOnWithoutNotify(false);
        _subscribed = Cycler;
        if (_subscribed is not null)
        {
            _subscribed.Max = MaxCrowns + 1;
            _subscribed.OnChanged += ShowThreshold;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnChanged -= ShowThreshold;
        }
    }

    private void ShowThreshold(int crowns)
    {
        if (ThresholdText is not null && Rule is { } rule && crowns >= 1 && rule.HasThreshold(crowns - 1))
        {
            ThresholdText.Text = rule.GetThreshold(crowns - 1).ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>How a new game is won: seven wonder rows dealt at random with a fixed spread of crowns, each
/// changeable by hand and lockable through a new deal, the crowns that win, and the switch to a game to
/// the death (no wonders; the last civilisation standing wins).</summary>
/// <remarks>The crowns that win never exceed the crowns the rows offer, after a deal as after a change by
/// hand, and the last crown on offer cannot be taken away, so a game of crowns never turns into a game to
/// the death unasked.</remarks>
public sealed class PopupWondersSelect : Component, IWinRuleSelector
{
    /// <summary>The number of wonder rows.</summary>
    public const int WONDERS_AMOUNT = 7;

    /// <summary>The number of dividers between the crown groups.</summary>
    public const int DIVIDER_AMOUNT = 2;

    /// <summary>The crowns a game asks for unless the player changes it.</summary>
    public const int DEFAULT_REQUIRED_CROWNS = 7;

    /// <summary>One above the most crowns a game may ask for.</summary>
    public const int MAX_REQUIRED_CROWNS = 11;

    /// <summary>The draw weight of each crown count (0 to 4) in a deal.</summary>
    public static readonly IReadOnlyList<int> StartingDistributions = [0, 2, 4, 4, 0];

    /// <summary>How many rows may get each crown count (0 to 4) in one deal.</summary>
    public static readonly IReadOnlyList<int> MaxDistributions = [0, 2, 3, 3, 0];

    private readonly List<ElementWondersSelect> _items = [];
    private readonly List<SceneObject> _dividers = [];
    private bool _created;
    private bool _dealt;

    /// <summary>Makes one wonder row under the rows' container.</summary>
    public Func<SceneObject, ElementWondersSelect>? WonderTemplate { get; set; }

    /// <summary>Makes one divider under the rows' container.</summary>
    public Func<SceneObject, SceneObject>? DividerTemplate { get; set; }

    /// <summary>The container of the rows and dividers.</summary>
    public SceneObject? Parent { get; set; }

    /// <summary>Switches to the game of crowns (shown in the game to the death).</summary>
    public Button? CrownMode { get; set; }

    /// <summary>Switches to the game to the death (shown in the game of crowns).</summary>
    public Button? SwordMode { get; set; }

    /// <summary>Deals the rows that are not locked again.</summary>
    public Button? DealButton { get; set; }

    /// <summary>The heading of the lock toggles, shown with them.</summary>
    public SceneObject? LockHeader { get; set; }

    /// <summary>Shown only in the game to the death.</summary>
    public IReadOnlyList<SceneObject> ToTheDeathObjects { get; set; } = [];

    /// <summary>Shown only in the game of crowns.</summary>
    public IReadOnlyList<SceneObject> CrownsObjects { get; set; } = [];

    /// <summary>Every wonder.</summary>
    public WinRulesDatabase? WinRulesDatabase { get; set; }

    /// <summary>The crowns that win.</summary>
    public CyclerForWondersCount? CrownsTarget { get; set; }

    /// <summary>The crowns that win unless the player changes it.</summary>
    public int DefaultRequiredCrowns { get; set; } = DEFAULT_REQUIRED_CROWNS;

    /// <summary>One above the most crowns that may win.</summary>
    public int MaxRequiredCrowns { get; set; } = MAX_REQUIRED_CROWNS;

    /// <summary>The random source of the deals, one for the whole run of the program.</summary>
    public Random? Random { get; set; }

    /// <summary>Whether the game is played to the death.</summary>
    public bool ToTheDeath { get; private set; }

    /// <summary>The rows in creation order.</summary>
    public IReadOnlyList<ElementWondersSelect> Items => _items;

    /// <summary>The dividers.</summary>
    public IReadOnlyList<SceneObject> Dividers => _dividers;

    /// <summary>The crowns all rows offer together.</summary>
    public int OfferedCrowns => _items.Sum(i => i.Crowns);

    /// <inheritdoc />
    public WinRuleConfig? GetWinRuleConfig()
    {
        CreateRows();
        Deal();
        if (ToTheDeath)
        {
            return null;
        }

        var rules = _items.Where(i => i.Crowns > 0 && i.Rule is not null).Select(i => new WinRuleData(i.Rule!, i.Crowns - 1)).ToList();
        return rules.Count == 0 ? null : new WinRuleConfig(CrownsTarget?.Current ?? DefaultRequiredCrowns, rules);
    }

    /// <summary>Deals every row that is not locked: wonders other than the locked ones, in a random order,
    /// with 1 to 3 crowns drawn by weight (at most two rows of 1, three of 2 and three of 3); then the
    /// dividers are placed and the crowns that win are brought within the offer.</summary>
    public void LoadWonders()
    {
        if (WinRulesDatabase is not { } database)
        {
            return;
        }

        var random = Random ??= new Random();
        var locked = _items.Where(i => i.Locked && i.Rule is not null).Select(i => i.Rule!).ToList();
        var weights = StartingDistributions.ToArray();
        LockHeader?.SetActive(true);
        foreach (var item in _items)
        {
            item.ShowLock = true;
            if (item.Locked && item.Crowns >= 0 && item.Crowns < weights.Length)
            {
                weights[item.Crowns]--;
            }
        }

        var candidates = database.Rules.Where(r => !locked.Contains(r)).Take(_items.Count - locked.Count).ToList();
        candidates.Shuffle(random);
        var caps = MaxDistributions.ToArray();
        foreach (var item in _items.Where(i => !i.Locked))
        {
            if (candidates.Count == 0)
            {
                Log.Error("Not enough rules to create instances from!");
                break;
            }

            var rule = candidates[^1];
            candidates.RemoveAt(candidates.Count - 1);
            var crowns = Utils.WeightedRandom(weights, random);
            weights[crowns]--;
            if (--caps[crowns] <= 0)
            {
                weights[crowns] = 0;
            }

            item.Initialize(rule, crowns);
        }

        PlaceDividers();
        CyclerChanged(0);
    }

    /// <summary>Switches between the game of crowns (on) and the game to the death.</summary>
    public void ChangeToCrownMode(bool on)
    {
        CrownMode?.Owner.SetActive(!on);
        SwordMode?.Owner.SetActive(on);
        Parent?.SetActive(on);
        DealButton?.Owner.SetActive(on);
        foreach (var item in CrownsObjects)
        {
            item.SetActive(on);
        }

        ToTheDeath = !on;
        foreach (var item in ToTheDeathObjects)
        {
            item.SetActive(ToTheDeath);
        }
    }

    // The rows are made while the popup still wakes with the scene, so their steppers are set up before the
    // first deal; the deal waits for the first frame.

    /// <inheritdoc />
    protected override void OnCreate() => CreateRows();

    /// <inheritdoc />
    protected override void OnStart() => Deal();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (var item in _items)
        {
            if (item.Cycler is { } cycler)
            {
                cycler.OnChanged -= CyclerChanged;
            }
        }

        Unwire();
    }

    private void CreateRows()
    {
        if (_created)
        {
            return;
        }

        _created = true;
        if (WonderTemplate is { } template && Parent is { } parent)
        {
            for (var i = 0; i < WONDERS_AMOUNT; i++)
            {
                var item = template(parent);
                item.Owner.Transform.LocalScale = System.Numerics.Vector3.One;
                if (item.Cycler is { } cycler)
                {
                    cycler.OnChanged += CyclerChanged;
                }

                _items.Add(item);
            }

            for (var i = 0; i < DIVIDER_AMOUNT && DividerTemplate is { } divider; i++)
            {
                _dividers.Add(divider(parent));
            }
        }
    }

    private void Deal()
    {
        if (_dealt)
        {
            return;
        }

        _dealt = true;
        if (CrownsTarget is { } target)
        {
            target.SetCurrent(DefaultRequiredCrowns);
            target.Min = 1;
            target.Max = MaxRequiredCrowns;
        }

        foreach (var rule in WinRulesDatabase?.Rules ?? [])
        {
            if (rule.Thresholds.Length < StartingDistributions.Count - 1)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Rule {0} has less than {1} thresholds!", rule.UniqueId, StartingDistributions.Count - 1));
            }
        }

        Wire();
        LoadWonders();
        ChangeToCrownMode(true);
        LockHeader?.SetActive(false);
        foreach (var item in _items)
        {
            item.ShowLock = false;
        }
    }

    /// <summary>After any change of a row's crowns: the crowns that win follow the offer down, may rise to
    /// it, and the last crown on offer stays.</summary>
    private void CyclerChanged(int _)
    {
        var sum = OfferedCrowns;
        if (CrownsTarget is { } target)
        {
            if (sum <= target.Current)
            {
                target.SetCurrent(Math.Max(1, sum));
                target.Max = Math.Max(2, sum + 1);
            }
            else
            {
                target.Max = Math.Min(sum + 1, MaxRequiredCrowns);
            }
        }

        if (sum == 1)
        {
            // Taking the last crown away would make a game of crowns with nothing to win.
            _items.First(i => i.Crowns > 0).Cycler!.Min = 1;
            return;
        }

        foreach (var item in _items)
        {
            if (item.Cycler is { } cycler)
            {
                cycler.Min = 0;
            }
        }
    }

    /// <summary>Orders the rows by crowns, most first (list order within a count), with a divider after each
    /// of the first two groups.</summary>
    private void PlaceDividers()
    {
        var index = 0;
        var dividers = 0;
        foreach (var group in _items.GroupBy(i => i.Crowns).OrderByDescending(g => g.Key))
        {
            if (dividers >= _dividers.Count)
            {
                break;
            }

            foreach (var item in group)
            {
                item.Owner.SiblingIndex = index++;
            }

            _dividers[dividers++].SiblingIndex = index++;
        }
    }

    private void Wire()
    {
        if (CrownMode is not null)
        {
            CrownMode.Clicked += ToCrowns;
        }

        if (SwordMode is not null)
        {
            SwordMode.Clicked += ToSwords;
        }

        if (DealButton is not null)
        {
            DealButton.Clicked += LoadWonders;
        }
    }

    private void Unwire()
    {
        if (CrownMode is not null)
        {
            CrownMode.Clicked -= ToCrowns;
        }

        if (SwordMode is not null)
        {
            SwordMode.Clicked -= ToSwords;
        }

        if (DealButton is not null)
        {
            DealButton.Clicked -= LoadWonders;
        }
    }

    private void ToCrowns() => ChangeToCrownMode(true);

    private void ToSwords() => ChangeToCrownMode(false);
}
