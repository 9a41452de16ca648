using System.Globalization;
using System.Text;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Collections;
using HexCrowns.Game;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>The wonders panel's content: a row per chosen win rule with the inspected civilisation's progress,
/// grouped by the crowns each is worth (highest first, up to three groups split by dividers), and the local
/// player's crowns against those required; a fixed text when the game is played to the death.</summary>
public sealed class GameplayWonders : Component
{
    /// <summary>The dividers between crown groups.</summary>
    public const int DIVIDER_COUNT = 2;

    private readonly List<WonderStateElement> _items = [];
    private readonly List<SceneObject> _dividers = [];
    private readonly DisposablesList _subscriptions = new();

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The crowns label.</summary>
    public Label? WondersCount { get; set; }

    /// <summary>The text shown when there are no win rules.</summary>
    public string ToTheDeathText { get; set; } = string.Empty;

    /// <summary>Shown only when there are no win rules.</summary>
    public SceneObject? ToTheDeathObject { get; set; }

    /// <summary>The row template; its object carries a <see cref="WonderStateElement"/>.</summary>
    public Template? WonderTemplate { get; set; }

    /// <summary>The container of the rows and dividers.</summary>
    public SceneObject? ItemsParent { get; set; }

    /// <summary>The divider template.</summary>
    public Template? SeparatorTemplate { get; set; }

    /// <summary>The texts' source handed to the rows; their entry keys when none is set.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The rows made.</summary>
    public IReadOnlyList<WonderStateElement> Items => _items;

    /// <summary>The dividers made.</summary>
    public IReadOnlyList<SceneObject> Dividers => _dividers;

    /// <summary>Builds the rule list for the game's win configuration, or tears it down for a game to the death.</summary>
    public void OnGameStarted()
    {
        if (GameController?.WinConfig is not { } config)
        {
            if (WondersCount is not null)
            {
                WondersCount.Text = ToTheDeathText;
            }

            ToTheDeathObject?.SetActive(true);
            TearDown();
            return;
        }

        ToTheDeathObject?.SetActive(false);
        if (_dividers.Count == 0 && SeparatorTemplate is { } separator && ItemsParent is { } dividersParent)
        {
            for (var i = 0; i < DIVIDER_COUNT; i++)
            {
                var divider = dividersParent.Instantiate(separator);
                divider.SetActive(false);
                _dividers.Add(divider);
            }
        }

        UpdateCrownCount(config.RequiredCrowns, config.WinRules);

        // A second build replaces the rows: one row per rule, never two.
        DestroyRows();
        if (WonderTemplate is { } template && ItemsParent is { } parent)
        {
            foreach (var data in config.WinRules)
            {
                if (parent.Instantiate(template).GetComponent<WonderStateElement>() is { } row)
                {
                    row.Texts = Texts;
                    row.Initialize(data, GameController);
                    _items.Add(row);
                }
            }
        }

        PlaceDividers();
    }

    /// <summary>Shows the local player's crowns against the required ones: a filled crown for each held and
    /// an outline for each missing; all filled while the player's count has no value.</summary>
    public void UpdateCrownCount(int requiredCrowns, IReadOnlyList<WinRuleData> winRules)
    {
        if (WondersCount is null)
        {
            return;
        }

        int? held = GameController is { Started: true } game ? game.LocalPlayer.State.Crowns : null;
        var filled = TextTag<FontCharacters>.Get(FontCharacters.CrownFilled);
        var outline = TextTag<FontCharacters>.Get(FontCharacters.CrownOutline);
        var text = new StringBuilder();
        for (var i = 0; i < requiredCrowns; i++)
        {
            text.Append(held is { } count && i >= count ? outline : filled);
        }

        WondersCount.Text = text.ToString();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscriptions.Add(Subscription.To(GameController, c => c.WinRulesCleared += OnGameStarted, c => c.WinRulesCleared -= OnGameStarted));
        _subscriptions.Add(Subscription.To(GameController, c => c.StateChanged += OnStateChanged, c => c.StateChanged -= OnStateChanged));
        _subscriptions.Add(GameStart.Follow(GameController, OnGameStarted));
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _subscriptions.Dispose();

    private void OnStateChanged(IState state, CivController civ)
    {
        if (GameController is { } game && ReferenceEquals(civ, game.LocalPlayer) && game.WinConfig is { } config)
        {
            UpdateCrownCount(config.RequiredCrowns, config.WinRules);
        }
    }

    /// <summary>Orders the rows by crowns, highest group first, with a shown divider between groups while
    /// dividers last; dividers left over are hidden.</summary>
    private void PlaceDividers()
    {
        var queue = new Queue<SceneObject>(_dividers.Where(d => d.IsAlive()));
        var groups = _items.GroupBy(r => r.Crowns).OrderByDescending(g => g.Key).ToList();
        var position = 0;
        for (var g = 0; g < groups.Count && queue.Count > 0; g++)
        {
            foreach (var row in groups[g])
            {
                row.Owner.SiblingIndex = position++;
            }

            if (g < groups.Count - 1)
            {
                var divider = queue.Dequeue();
                divider.SetActive(true);
                divider.SiblingIndex = position++;
            }
        }

        while (queue.Count > 0)
        {
            queue.Dequeue().SetActive(false);
        }
    }

    private void TearDown()
    {
        foreach (var divider in _dividers)
        {
            if (divider.IsAlive())
            {
                divider.Destroy();
            }
        }

        // Cleared with the objects: a list of destroyed rows would be drawn, counted and sorted again.
        _dividers.Clear();
        DestroyRows();
    }

    private void DestroyRows()
    {
        foreach (var row in _items)
        {
            if (row.IsAlive())
            {
                row.Owner.Destroy();
            }
        }

        _items.Clear();
    }
}

/// <summary>One win rule in the wonders panel: its icon, name and text, the inspected civilisation's value
/// against the rule's threshold as a bar and "value/threshold", and the crowns it is worth, filled once met.</summary>
public sealed class WonderStateElement : Component
{
    private GameController? _subscribed;
    private WinRuleData _ruleData;
    private bool _initialized;
    private bool _listening;

    /// <summary>The rule's icon glyph.</summary>
    public Label? Icon { get; set; }

    /// <summary>The progress bar.</summary>
    public Image? Progress { get; set; }

    /// <summary>The crowns the rule is worth.</summary>
    public Label? CrownsText { get; set; }

    /// <summary>The rule's name.</summary>
    public Label? Title { get; set; }

    /// <summary>The rule's text.</summary>
    public Label? Description { get; set; }

    /// <summary>"value/threshold".</summary>
    public Label? ProgressText { get; set; }

    /// <summary>The texts' source; their entry keys when none is set.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The rule shown and its threshold index.</summary>
    public WinRuleData RuleData => _ruleData;

    /// <summary>The crowns the row is worth.</summary>
    public int Crowns => _ruleData.ThresholdIndex + 1;

    /// <summary>Shows a rule and draws it for the inspected civilisation.</summary>
    public void Initialize(WinRuleData ruleData, GameController? gameController)
    {
        _ruleData = ruleData;
        _initialized = true;
        if (!ReferenceEquals(_subscribed, gameController))
        {
            Unsubscribe();
        }

        _subscribed = gameController;
        var rule = ruleData.Rule;
        if (Icon is not null)
        {
            Icon.Text = WonderIcons.Glyph(rule);
        }

        if (Title is not null)
        {
            Title.Text = HudTexts.Get(Texts, rule.LocalizedName);
        }

        if (Description is not null)
        {
            Description.Text = HudTexts.Get(Texts, rule.LocalizedDescription);
        }

        // Listening from here, not from the start: a row in a closed panel does not start until it opens,
        // and must not show stale numbers then.
        Subscribe();
        if (gameController is { Started: true })
        {
            Draw(gameController.InspectedCivilisation);
        }
    }

    /// <summary>Draws the row for a civilisation when it is the inspected one.</summary>
    public void Draw(CivController civ)
    {
        if (!_initialized || _subscribed is not { Started: true } game || !ReferenceEquals(civ, game.InspectedCivilisation))
        {
            return;
        }

        var rule = _ruleData.Rule;
        var threshold = rule.HasThreshold(_ruleData.ThresholdIndex) ? rule.GetThreshold(_ruleData.ThresholdIndex) : 0;
        var value = rule.GetCurrentValue(civ);
        if (ProgressText is not null)
        {
            ProgressText.Text = string.Create(CultureInfo.CurrentCulture, $"{value}/{threshold}");
        }

        if (Progress is not null)
        {
            Progress.FillAmount = value > 0 && threshold > 0 ? Math.Clamp((float)value / threshold, 0f, 1f) : 0f;
        }

        if (CrownsText is not null)
        {
            var glyph = TextTag<FontCharacters>.Get(value >= threshold ? FontCharacters.CrownFilled : FontCharacters.CrownOutline);
            CrownsText.Text = string.Concat(Enumerable.Repeat(glyph, Crowns));
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (_subscribed is { Started: true } game)
        {
            Draw(game.InspectedCivilisation);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Unsubscribe();

    private void Subscribe()
    {
        if (_subscribed is not null && !_listening)
        {
            _subscribed.StateChanged += OnStateChanged;
            _listening = true;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null && _listening)
        {
            _subscribed.StateChanged -= OnStateChanged;
        }

        _listening = false;
    }

    private void OnStateChanged(IState state, CivController civ) => Draw(civ);
}

/// <summary>The icon glyph of each kind of win rule.</summary>
public static class WonderIcons
{
    /// <summary>The glyph text of a rule's kind.</summary>
    public static string Glyph(WinRule rule) => TextTag<FontCharacters>.Get(rule switch
    {
        SpacesOnTheMapWinRule => FontCharacters.Hex,
        CityPopulationWinRule => FontCharacters.Tower,
        WealthWinRule => FontCharacters.Wealth,
        PowerWinRule => FontCharacters.Power,
        PowerTechnologiesWinRule => FontCharacters.TowerArrowUp,
        ArmiesAndFleetsWinRule => FontCharacters.Flag,
        CapturedCitiesRuleWinRule => FontCharacters.Star,
        _ => FontCharacters.CrownFilled,
    });
}
