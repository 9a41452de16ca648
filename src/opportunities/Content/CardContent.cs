using System.Diagnostics.CodeAnalysis;
using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Foundation.Shared;
using HexCrowns.Game;
using HexCrowns.Game.Ai;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Content.Json;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.Opportunities.Content;

/// <summary>The cards, one file each in "cards": texts, tags, weight, turn window, goal with its "Kind",
/// and the expressions. A card whose expressions do not bind with their types refuses to load.</summary>
/// <remarks>The expressions are checked against a throwaway game of the first listed level (its
/// vocabulary is the same on every level), so checking a card can never change a game in play.</remarks>
public sealed class OpportunityContentKind : ContentKind<OpportunityContentKind.CardFile, OpportunityConfig>
{
    /// <summary>The kind's name and folder.</summary>
    public const string NAME = "cards";

    /// <summary>The kind of cards.</summary>
    public OpportunityContentKind()
        : base(NAME)
    {
    }

    /// <summary>The goal kinds by their names in card files.</summary>
    public static KindTable<OpportunityCheck> CreateCheckKinds() => new KindTable<OpportunityCheck>()
        .Add<ExpressionCheck>("Expression")
        .Add<WaitCityBuiltEvent>("CityBuilt")
        .Add<WaitCityBuiltAtDistanceEvent>("CityBuiltAtDistance")
        .Add<WaitCityGrownEvent>("CityGrown")
        .Add<WaitFlagPlacedEvent>("FlagPlaced")
        .Add<WaitSpaceConqueredEvent>("SpaceConquered")
        .Add<WaitEmpireEliminatedByCivEvent>("EmpireEliminated")
        .Add<WaitOpportunityCompletedEvent>("OpportunityCompleted")
        .Add<WaitTurnEndedWithoutThreatsEvent>("TurnEndedWithoutThreats")
        .Add<WaitUnitMovedWithCostEvent>("UnitMovedWithCost")
        .Add<WaitClaim>("Claim")
        .Add<WaitDisband>("Disband")
        .Add<WaitPay>("Pay");

    /// <summary>The problems of a card, checked on a throwaway game of the level; none when it is sound.</summary>
    /// <remarks>Actions run on the throwaway game; delayed rewards are made but not run.</remarks>
    public static List<(string Field, string Problem)> Validate(OpportunityConfig card, GameConfig level) => Validate(card, level, out _);

    /// <summary>The problems of a card, and whether its reward asks for a choice.</summary>
    public static List<(string Field, string Problem)> Validate(OpportunityConfig card, GameConfig level, out bool delayedReward)
    {
        delayedReward = false;
        ArgumentNullException.ThrowIfNull(card);
        ArgumentNullException.ThrowIfNull(level);
        var problems = new List<(string Field, string Problem)>();
        OpportunitySystem system;
        try
        {
            var engine = new SimulationEngine(level, new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)), NoDelay.Instance);
            engine.Initialize(null, 1);
            system = new OpportunitySystem(new OpportunityDatabase([]), engine, engine.Controllers[0], FirstCandidateChoices.Instance);
        }
        catch (Exception e)
        {
            problems.Add((string.Empty, $"no throwaway game of {level.UniqueId} to check the card on: {e.Message}"));
            return problems;
        }

        var converters = system.Converters;
        Check(problems, nameof(CardFile.PrerequisiteExpression), () => CheckCondition(card.PrerequisiteExpression, converters));
        Check(problems, nameof(CardFile.RewardPrerequisiteExpression), () => CheckCondition(card.RewardPrerequisiteExpression, converters));
        Check(problems, nameof(CardFile.AutoRemoveCheck), () => CheckCondition(card.AutoRemoveCheck, converters));
        var delayed = false;
        Check(problems, nameof(CardFile.RewardExpression), () => delayed = CheckReward(card.RewardExpression, converters));
        delayedReward = delayed;
        if (card.Check is not { } template)
        {
            problems.Add((nameof(CardFile.Check), "a card needs a goal"));
        }
        else
        {
            Check(problems, nameof(CardFile.Check), () =>
            {
                template.Validate(converters);
                var copy = template.CreateInstance();
                copy.Mount(system, system.Civilisation, system.Civilisation.SimulationEngine);
                copy.CheckCompleted();
                copy.Unmount();
            });
        }

        return problems;
    }

    /// <summary>Each card is filled from its own file and checked on a throwaway game of its own, so the cards are
    /// completed side by side.</summary>
    public override bool CompletesAssetsApart => true;

    /// <inheritdoc />
    protected override OpportunityConfig Create(CardFile file, string name) => new(name);

    /// <inheritdoc />
    protected override void Complete(CardFile file, OpportunityConfig asset, ContentCheck check)
    {
        if (string.IsNullOrWhiteSpace(file.Texts))
        {
            check.Error(nameof(CardFile.Texts), "the key of the card's texts is missing");
        }

        if (file.Tags.Any(string.IsNullOrWhiteSpace))
        {
            check.Error(nameof(CardFile.Tags), "an empty tag");
        }

        if (!float.IsFinite(file.Weight) || file.Weight < 0)
        {
            check.Error(nameof(CardFile.Weight), "the weight must be a number of 0 or more");
        }

        if (file.MinT < 0 || file.MaxT <= file.MinT)
        {
            check.Error(nameof(CardFile.MaxT), "the turn window needs 0 <= MinT < MaxT");
        }

        var texts = file.Texts ?? string.Empty;
        asset.Name = LocalizableString.Localized(TABLE, texts + "_Name");
        asset.GoalText = LocalizableString.Localized(TABLE, texts + "_Goal");
        asset.FlavourText = LocalizableString.Localized(TABLE, texts + "_Flavour");
        asset.RewardText = LocalizableString.Localized(TABLE, texts + "_Reward");
        asset.Tags = [.. file.Tags];
        asset.Check = file.Check;
        asset.RewardExpression = file.RewardExpression ?? string.Empty;
        asset.PrerequisiteExpression = file.PrerequisiteExpression ?? string.Empty;
        asset.RewardPrerequisiteExpression = file.RewardPrerequisiteExpression ?? string.Empty;
        asset.AutoRemoveCheck = file.AutoRemoveCheck ?? string.Empty;
        asset.Color = file.Color ?? Rgba.White;
        asset.Weight = file.Weight;
        asset.Reusable = file.Reusable;
        asset.Icon = file.Icon ?? string.Empty;
        asset.MinT = file.MinT;
        asset.MaxT = file.MaxT;

        if (!check.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels) || levels.GameConfigs.Length == 0)
        {
            check.Error(string.Empty, "the cards are checked on the first listed level, and there is none");
            return;
        }

        var problems = Validate(asset, levels.GameConfigs[0], out var delayed);
        foreach (var (field, problem) in problems)
        {
            check.Error(field, problem);
        }

        if (problems.Count == 0 && delayed)
        {
            asset.ChoicePrompt = LocalizableString.Localized(TABLE, texts + "_Prompt");
        }
    }

    /// <summary>The table of the card texts.</summary>
    public const string TABLE = "Game";

    private static void Check(List<(string Field, string Problem)> problems, string field, Action check)
    {
        try
        {
            check();
        }
        catch (Exception e)
        {
            problems.Add((field, e.Message));
        }
    }

    private static void CheckCondition(string text, IReadOnlyList<INodeConverter> converters)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        var bound = NodeConverter.Convert(InterpreterHelper.GetNode(text), converters, text, typeof(bool));
        if (bound is not IFuncNode<bool> condition)
        {
            throw new ExpressionException("Failed to convert expression " + text + ": it is no boolean expression");
        }

        condition.GetValue();
    }

    private static bool CheckReward(string text, IReadOnlyList<INodeConverter> converters)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new ExpressionException("Reward expression is empty");
        }

        switch (NodeConverter.Convert(InterpreterHelper.GetNode(text), converters, text, typeof(IDelayedReward)))
        {
            case IActionNode action:
                action.Invoke();
                return false;
            case IFuncNode<IDelayedReward> delayed:
                _ = delayed.GetValue() ?? throw new ExpressionException("The reward " + text + " makes no reward");
                return true;
            default:
                throw new ExpressionException("Failed to convert expression " + text);
        }
    }

    /// <summary>The stored form of a card.</summary>
    public sealed class CardFile
    {
        /// <summary>The key of the card's texts in the "Game" table: KEY_Name, KEY_Goal, KEY_Flavour,
        /// KEY_Reward, and KEY_Prompt for a reward that asks for a choice.</summary>
        public string? Texts { get; set; }

        /// <summary>The tags.</summary>
        public List<string> Tags { get; set; } = [];

        /// <summary>The draw weight.</summary>
        public float Weight { get; set; } = 1f;

        /// <summary>Whether rejecting or cancelling leaves the card in the draw.</summary>
        public bool Reusable { get; set; }

        /// <summary>The first turn of the normal draw.</summary>
        public int MinT { get; set; }

        /// <summary>The turn the normal draw stops at (excluded).</summary>
        public int MaxT { get; set; } = 1000;

        /// <summary>The card colour.</summary>
        public Rgba? Color { get; set; }

        /// <summary>The name of the card picture.</summary>
        public string? Icon { get; set; }

        /// <summary>The goal, with its "Kind".</summary>
        public OpportunityCheck? Check { get; set; }

        /// <summary>Boolean: the card may be offered.</summary>
        public string? PrerequisiteExpression { get; set; }

        /// <summary>Boolean: the reward is still possible.</summary>
        public string? RewardPrerequisiteExpression { get; set; }

        /// <summary>Boolean: an active card is cancelled while it holds.</summary>
        public string? AutoRemoveCheck { get; set; }

        /// <summary>The reward.</summary>
        public string? RewardExpression { get; set; }
    }
}

/// <summary>The card list "cards/_list.json": every card in the order of the draw.</summary>
public sealed class OpportunityListContentKind : ContentKind<OpportunityListContentKind.CardListFile, OpportunityDatabaseHolder>
{
    /// <summary>The kind's name.</summary>
    public const string NAME = "cardlist";

    /// <summary>The list's asset name.</summary>
    public const string ASSET_NAME = "_list";

    /// <summary>The kind of the card list.</summary>
    public OpportunityListContentKind()
        : base(NAME, OpportunityContentKind.NAME)
    {
    }

    /// <summary>Only the list file.</summary>
    public override bool Accepts(string assetName) => assetName == ASSET_NAME;

    /// <inheritdoc />
    protected override OpportunityDatabaseHolder Create(CardListFile file, string name) => new();

    /// <inheritdoc />
    protected override void Complete(CardListFile file, OpportunityDatabaseHolder asset, ContentCheck check)
    {
        if (file.Opportunities is not { } list)
        {
            check.Error(nameof(CardListFile.Opportunities), "the list of cards is missing");
            return;
        }

        var cards = new List<OpportunityConfig>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not { } card)
            {
                check.Error($"{nameof(CardListFile.Opportunities)}[{i}]", "missing card name");
                continue;
            }

            // Cards are saved by name: two entries of one name would make the saved state ambiguous.
            if (!names.Add(card.Name))
            {
                check.Error($"{nameof(CardListFile.Opportunities)}[{i}]", $"the card '{card.Name}' is listed twice");
                continue;
            }

            cards.Add(card.Value);
        }

        if (!check.HasErrors)
        {
            asset.Database = new OpportunityDatabase(cards);
        }
    }

    /// <summary>The stored form of the card list.</summary>
    public sealed class CardListFile
    {
        /// <summary>The cards by asset name, in the order of the draw.</summary>
        public List<ContentRef<OpportunityConfig>?>? Opportunities { get; set; }
    }
}

/// <summary>The loaded card list.</summary>
public sealed class OpportunityDatabaseHolder
{
    /// <summary>The cards, once the list is complete.</summary>
    public OpportunityDatabase Database { get; set; } = new([]);
}

/// <summary>The content kinds of the game with the cards: the game's, then the cards and their list.</summary>
public static class CardContent
{
    /// <summary>Every content kind the game reads, the cards included.</summary>
    public static ContentKinds CreateKinds() => GameContent.CreateKinds()
        .AddKindTable(OpportunityContentKind.CreateCheckKinds())
        .Add(new OpportunityContentKind())
        .Add(new OpportunityListContentKind());

    /// <summary>Loads the content folder of this process.</summary>
    public static ContentLoadResult Load() => Load(ContentLocation.Resolve());

    /// <summary>Loads a content folder: every asset, or every problem and no database.</summary>
    public static ContentLoadResult Load(string folder) => new ContentLoader(CreateKinds()).Load(folder);

    /// <summary>The card database of loaded content.</summary>
    public static bool TryGetCards(ContentDatabase content, [NotNullWhen(true)] out OpportunityDatabase? cards)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.TryGet<OpportunityDatabaseHolder>(OpportunityListContentKind.NAME, OpportunityListContentKind.ASSET_NAME, out var holder))
        {
            cards = holder.Database;
            return true;
        }

        cards = null;
        return false;
    }
}
