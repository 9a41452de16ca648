using HexCrowns.Model.Config;
using HexCrowns.Model.State;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Content.Json;
using HexCrowns.Platform.Scenes;
using Newtonsoft.Json;

namespace HexCrowns.Screens.Tutorial;

/// <summary>A tutorial's guide as the content describes it: the level it guides, its steps and its end texts;
/// the level's scene piece is built from it.</summary>
public sealed class TutorialScript
{
    /// <summary>The tutorial level guided.</summary>
    public TutorialGameConfig? Level { get; set; }

    /// <summary>The steps, in order.</summary>
    public IReadOnlyList<TutorialContentKind.StepFile> Steps { get; set; } = [];

    /// <summary>The entry shown when the game is won.</summary>
    public string WinText { get; set; } = string.Empty;

    /// <summary>The entry of the instruction shown with the win text.</summary>
    public string WinClick { get; set; } = string.Empty;

    /// <summary>The entry shown when the game is lost.</summary>
    public string LoseText { get; set; } = string.Empty;

    /// <summary>The entry of the instruction shown with the lose text.</summary>
    public string LoseClick { get; set; } = string.Empty;

    /// <summary>Every entry of the Game table the guide shows, in reading order.</summary>
    public IEnumerable<string> Entries()
    {
        foreach (var step in Steps)
        {
            foreach (var entry in step.Texts ?? [])
            {
                yield return entry ?? string.Empty;
            }

            yield return step.Last ?? string.Empty;
        }

        yield return WinText;
        yield return WinClick;
        yield return LoseText;
        yield return LoseClick;
    }
}

/// <summary>The tutorials' guides, one file each in "tutorials", each naming the tutorial level it guides. A
/// guide becomes its level's scene piece: every text an entry of the Game table, every step of a known kind.</summary>
public sealed class TutorialContentKind : ContentKind<TutorialContentKind.TutorialFile, TutorialScript>
{
    /// <summary>The kind's name and folder.</summary>
    public const string NAME = "tutorials";

    /// <summary>The step that waits for an action wired in the scene (or for the end of the game).</summary>
    public const string STEP = "Step";

    /// <summary>The shares of Wealth a step can ask about: Food, Knowledge and power.</summary>
    public static readonly IReadOnlyList<TechResource> ShareTargets = [Resource.Food, Resource.Knowledge, TechResource.Power];

    /// <summary>The kind of tutorial guides.</summary>
    public TutorialContentKind()
        : base(NAME)
    {
    }

    /// <summary>The allowed kinds of a step.</summary>
    public static KindTable<StepFile> CreateStepKinds() => new KindTable<StepFile>()
        .Add<PlainStepFile>(STEP)
        .Add<BuyStepFile>("Buy")
        .Add<EndRoundStepFile>("EndRound")
        .Add<ExchangeStepFile>("Exchange")
        .Add<ArmyNextToOtherStepFile>("ArmyNextToOther")
        .Add<OwnHexesStepFile>("OwnHexes")
        .Add<EventStepFile>("Event")
        .Add<ViewModeStepFile>("ViewMode");

    /// <inheritdoc />
    protected override TutorialScript Create(TutorialFile file, string name) => new();

    /// <inheritdoc />
    protected override void Complete(TutorialFile file, TutorialScript asset, ContentCheck check)
    {
        asset.WinText = Entry(check, nameof(TutorialFile.WinText), file.WinText);
        asset.WinClick = Entry(check, nameof(TutorialFile.WinClick), file.WinClick);
        asset.LoseText = Entry(check, nameof(TutorialFile.LoseText), file.LoseText);
        asset.LoseClick = Entry(check, nameof(TutorialFile.LoseClick), file.LoseClick);
        var level = file.Level!.Value;
        var steps = file.Steps ?? [];
        if (steps.Count == 0)
        {
            check.Error(nameof(TutorialFile.Steps), "a tutorial needs at least one step");
        }

        for (var i = 0; i < steps.Count; i++)
        {
            var field = $"{nameof(TutorialFile.Steps)}[{i}]";
            if (steps[i] is not { } step)
            {
                check.Error(field, "missing step");
                continue;
            }

            step.Check(check, field, level);
        }

        if (level is not TutorialGameConfig tutorial)
        {
            check.Error(nameof(TutorialFile.Level), $"the level '{file.Level.Name}' is not a tutorial");
            return;
        }

        if (tutorial.TutorialTemplate is not null)
        {
            check.Error(nameof(TutorialFile.Level), $"the tutorial '{file.Level.Name}' is guided by another file already");
            return;
        }

        if (check.HasErrors)
        {
            return;
        }

        asset.Level = tutorial;
        asset.Steps = [.. steps.OfType<StepFile>()];
        tutorial.TutorialTemplate = new Template("Tutorial " + check.Name, root => TutorialPiece.Fill(root, asset));
    }

    private static string Entry(ContentCheck check, string field, string? entry)
    {
        if (string.IsNullOrWhiteSpace(entry))
        {
            check.Error(field, "missing text: an entry of the Game table");
            return string.Empty;
        }

        return entry;
    }

    /// <summary>The stored form of a guide.</summary>
    public sealed class TutorialFile
    {
        /// <summary>The tutorial level guided, by asset name.</summary>
        [JsonProperty(Required = Required.Always)]
        public ContentRef<GameConfig>? Level { get; set; }

        /// <summary>The steps in order.</summary>
        public List<StepFile?>? Steps { get; set; }

        /// <summary>The entry shown when the game is won.</summary>
        public string? WinText { get; set; }

        /// <summary>The entry of the instruction with the win text.</summary>
        public string? WinClick { get; set; }

        /// <summary>The entry shown when the game is lost.</summary>
        public string? LoseText { get; set; }

        /// <summary>The entry of the instruction with the lose text.</summary>
        public string? LoseClick { get; set; }
    }

    /// <summary>The stored form of a step: its pages, its instruction, the signals it raises, and what it waits for.</summary>
    public abstract class StepFile
    {
        /// <summary>The entries of the pages, in order.</summary>
        public List<string?>? Texts { get; set; }

        /// <summary>The entry of the instruction shown with the last page.</summary>
        public string? Last { get; set; }

        /// <summary>The signals raised when the step starts.</summary>
        public List<TutorialSignal>? OnStart { get; set; }

        /// <summary>The signals raised when the step completes.</summary>
        public List<TutorialSignal>? OnComplete { get; set; }

        /// <summary>Makes the step's component on its object; the scene's signals are none without a tutorial panel.</summary>
        public abstract TutorialStep AddTo(SceneObject owner, TutorialSignals? signals);

        /// <summary>Checks the step; the level is the one the guide names.</summary>
        public virtual void Check(ContentCheck check, string field, GameConfig level)
        {
            var texts = Texts ?? [];
            if (texts.Count == 0)
            {
                check.Error($"{field}.{nameof(Texts)}", "a step needs at least one page");
            }

            for (var i = 0; i < texts.Count; i++)
            {
                if (string.IsNullOrWhiteSpace(texts[i]))
                {
                    check.Error($"{field}.{nameof(Texts)}[{i}]", "missing text: an entry of the Game table");
                }
            }

            if (string.IsNullOrWhiteSpace(Last))
            {
                check.Error($"{field}.{nameof(Last)}", "missing text: an entry of the Game table");
            }

            CheckSignals(check, $"{field}.{nameof(OnStart)}", OnStart);
            CheckSignals(check, $"{field}.{nameof(OnComplete)}", OnComplete);
        }

        /// <summary>A value of an enumeration that names nothing is an error of the field.</summary>
        protected static void CheckDefined<T>(ContentCheck check, string field, T value)
            where T : struct, Enum
        {
            if (!Enum.IsDefined(value))
            {
                check.Error(field, $"{Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture)} is out of range: it must be one of {string.Join(", ", Enum.GetValues<T>().Select(v => $"{Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)} ({v})"))}");
            }
        }

        private static void CheckSignals(ContentCheck check, string field, List<TutorialSignal>? signals)
        {
            var list = signals ?? [];
            for (var i = 0; i < list.Count; i++)
            {
                CheckDefined(check, $"{field}[{i}]", list[i]);
            }
        }
    }

    /// <summary>A step that waits for an action wired in the scene, or for the end of the game.</summary>
    public sealed class PlainStepFile : StepFile
    {
        /// <inheritdoc />
        public override TutorialStep AddTo(SceneObject owner, TutorialSignals? signals) => owner.AddComponent<TutorialStep>();
    }

    /// <summary>A step that waits for a purchase.</summary>
    public sealed class BuyStepFile : StepFile
    {
        /// <summary>What is bought.</summary>
        [JsonProperty(Required = Required.Always)]
        public TutorialStepBuy.Type Type { get; set; }

        /// <inheritdoc />
        public override TutorialStep AddTo(SceneObject owner, TutorialSignals? signals) => owner.AddComponent<TutorialStepBuy>(s => s.BuyType = Type);

        /// <inheritdoc />
        public override void Check(ContentCheck check, string field, GameConfig level)
        {
            base.Check(check, field, level);
            CheckDefined(check, $"{field}.{nameof(Type)}", Type);
        }
    }

    /// <summary>A step that waits for the end of the turn.</summary>
    public sealed class EndRoundStepFile : StepFile
    {
        /// <inheritdoc />
        public override TutorialStep AddTo(SceneObject owner, TutorialSignals? signals) => owner.AddComponent<TutorialStepEndRound>();
    }

    /// <summary>A step that waits for a share of Wealth.</summary>
    public sealed class ExchangeStepFile : StepFile
    {
        /// <summary>The share's target: 0 Food, 2 Knowledge, 254 power.</summary>
        [JsonProperty(Required = Required.Always)]
        public byte Resource { get; set; }

        /// <summary>How the share is compared.</summary>
        [JsonProperty(Required = Required.Always)]
        public TutorialStepExchange.Comparison Comparison { get; set; }

        /// <summary>The percentage compared with, in tens.</summary>
        [JsonProperty(Required = Required.Always)]
        public int Value { get; set; }

        /// <inheritdoc />
        public override TutorialStep AddTo(SceneObject owner, TutorialSignals? signals) =>
            owner.AddComponent<TutorialStepExchange>(s => (s.Resource, s.Compare, s.Value) = (new TechResource(Resource), Comparison, Value));

        /// <inheritdoc />
        public override void Check(ContentCheck check, string field, GameConfig level)
        {
            base.Check(check, field, level);
            if (!ShareTargets.Contains(new TechResource(Resource)))
            {
                check.Error($"{field}.{nameof(Resource)}", $"{Resource} has no share of Wealth: the shares go to 0 (Food), 2 (Knowledge) and 254 (power)");
            }

            CheckDefined(check, $"{field}.{nameof(Comparison)}", Comparison);
            if (Value is < 0 or > 100 || Value % 10 != 0)
            {
                check.Error($"{field}.{nameof(Value)}", $"{Value} is no share the spending panel sets: shares go from 0 to 100 in tens");
            }
        }
    }

    /// <summary>A step that waits for a unit moved up to a rival's border.</summary>
    public sealed class ArmyNextToOtherStepFile : StepFile
    {
        /// <summary>Whether only the named civilisation's land counts.</summary>
        public bool CheckCivilisation { get; set; } = true;

        /// <summary>The civilisation whose border counts, by asset name.</summary>
        public ContentRef<CivilisationInfo>? Civilisation { get; set; }

        /// <inheritdoc />
        public override TutorialStep AddTo(SceneObject owner, TutorialSignals? signals) =>
            owner.AddComponent<TutorialStepOwnArmyNextToOther>(s => (s.CheckCivilisation, s.Civilisation) = (CheckCivilisation, Civilisation?.Value));

        /// <inheritdoc />
        public override void Check(ContentCheck check, string field, GameConfig level)
        {
            base.Check(check, field, level);
            if (!CheckCivilisation)
            {
                return;
            }

            var slots = level.Civilisations;
            if (Civilisation?.Value is not { } civilisation)
            {
                check.Error($"{field}.{nameof(Civilisation)}", "the step checks a civilisation: name it");
            }
            else if (!slots.Skip(1).Any(s => ReferenceEquals(s.Info, civilisation)))
            {
                // The first slot is the player's in a tutorial.
                check.Error($"{field}.{nameof(Civilisation)}", $"'{Civilisation.Name}' is no rival of the player in '{level.UniqueId}'");
            }
        }
    }

    /// <summary>A step that waits for a number of hexes at the end of a turn.</summary>
    public sealed class OwnHexesStepFile : StepFile
    {
        /// <summary>Whether only hexes of <see cref="HexType"/> count.</summary>
        public bool CheckHexType { get; set; } = true;

        /// <summary>The terrain that counts.</summary>
        public HexType HexType { get; set; }

        /// <summary>The hexes needed.</summary>
        public int AtLeast { get; set; } = 1;

        /// <inheritdoc />
        public override TutorialStep AddTo(SceneObject owner, TutorialSignals? signals) =>
            owner.AddComponent<TutorialStepOwnHexes>(s => (s.CheckHexType, s.HexType, s.AtLeast) = (CheckHexType, HexType, AtLeast));

        /// <inheritdoc />
        public override void Check(ContentCheck check, string field, GameConfig level)
        {
            base.Check(check, field, level);
            if (CheckHexType)
            {
                CheckDefined(check, $"{field}.{nameof(HexType)}", HexType);
            }

            var available = CheckHexType ? level.MapData.Map.Count(h => h.Value.HexType == HexType) : level.MapData.Map.Count;
            if (AtLeast < 1 || AtLeast > available)
            {
                check.Error($"{field}.{nameof(AtLeast)}", $"{AtLeast} is out of range: the map of '{level.UniqueId}' has {available} such hexes");
            }
        }
    }

    /// <summary>A step that waits for a signal of the scene.</summary>
    public sealed class EventStepFile : StepFile
    {
        /// <summary>The signal waited for.</summary>
        [JsonProperty(Required = Required.Always)]
        public TutorialSignal Event { get; set; }

        /// <inheritdoc />
        public override TutorialStep AddTo(SceneObject owner, TutorialSignals? signals) =>
            owner.AddComponent<TutorialStepScriptableEvent>(s => s.Event = signals?.Get(Event));

        /// <inheritdoc />
        public override void Check(ContentCheck check, string field, GameConfig level)
        {
            base.Check(check, field, level);
            CheckDefined(check, $"{field}.{nameof(Event)}", Event);
        }
    }

    /// <summary>A step that waits for a view mode.</summary>
    public sealed class ViewModeStepFile : StepFile
    {
        /// <summary>The kind of mode waited for.</summary>
        [JsonProperty(Required = Required.Always)]
        public TutorialStepWithStateMachine.States Target { get; set; }

        /// <inheritdoc />
        public override TutorialStep AddTo(SceneObject owner, TutorialSignals? signals) =>
            owner.AddComponent<TutorialStepWithStateMachine>(s => s.TargetState = Target);

        /// <inheritdoc />
        public override void Check(ContentCheck check, string field, GameConfig level)
        {
            base.Check(check, field, level);
            CheckDefined(check, $"{field}.{nameof(Target)}", Target);
        }
    }
}
