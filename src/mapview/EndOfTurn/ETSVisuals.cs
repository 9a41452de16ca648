using HexCrowns.Foundation;
using HexCrowns.Foundation.Shared;
using HexCrowns.Game;
using HexCrowns.MapView.Masks;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;

namespace HexCrowns.MapView.EndOfTurn;

/// <summary>Stages the end of turn on the map: it paces every pause of the sequence (the computer players'
/// included) by the player's end-of-turn speed, dims the map for the whole sequence, and lights the hexes of
/// each stage (contested flags, attacks, new threats) in both spotlight layers while the stage lasts.</summary>
/// <remarks>Above <see cref="EndOfTurnSpeed.SKIP_ABOVE"/> every pause is 0 and the stages light nothing, but
/// the map is still dimmed. The speed is read once per sequence. Everything held is released when the
/// sequence ends and when this component goes, so a failed sequence never leaves the map dark or lit.</remarks>
public sealed class ETSVisuals : Component
{
    private readonly DisposablesList _handles = new();
    private readonly List<CivController> _civilisations = [];
    private IDisposable? _handle;
    private EndOfTurnSubscription? _subscription;

    /// <summary>The game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The map dimming.</summary>
    public HighlightController? Highlight { get; set; }

    /// <summary>The spotlight masks.</summary>
    public MaskSystem? MaskSystem { get; set; }

    /// <summary>The dispute pies, or none.</summary>
    public IDisputeDisplay? DisputesDisplaySystem { get; set; }

    /// <summary>The shared end-of-turn speed; when none is set, one is made from <see cref="Settings"/> (the
    /// default speed without them) at creation.</summary>
    public ScriptableFloat? AnimationSpeedMultiplier { get; set; }

    /// <summary>The settings store the speed is read from when no shared speed is set.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>Seconds the contested flags are shown.</summary>
    public float FlagConflictsDuration { get; set; } = 1.5f;

    /// <summary>Seconds the new threats are shown.</summary>
    public float NewThreatsDuration { get; set; } = 1.5f;

    /// <summary>The shortest attack pause, in seconds.</summary>
    public float ConflictMinDuration { get; set; } = 3f;

    /// <summary>Seconds added to the attack pause per attacked hex.</summary>
    public float ConflictScaleDuration { get; set; } = 0.25f;

    /// <summary>The longest attack pause, in seconds.</summary>
    public float ConflictMaxDuration { get; set; } = 5f;

    /// <summary>Seconds after each visible action of a computer player.</summary>
    public float AIActionDelay { get; set; } = 0.25f;

    /// <summary>Seconds each computer player's land is lit before it acts.</summary>
    public float AICivSwitchDelay { get; set; } = 0.5f;

    /// <summary>Seconds after all computer players acted.</summary>
    public float PostActionsDelay { get; set; } = 0.25f;

    /// <summary>Whether the running (or last) sequence shows no per-stage effects.</summary>
    public bool SkipAnimations { get; private set; }

    /// <summary>The speed the running (or last) sequence was paced by.</summary>
    public float Speed { get; private set; } = EndOfTurnSpeed.DEFAULT;

    /// <summary>True while the sequence holds the dimming.</summary>
    public bool Holding => _handle is not null;

    /// <summary>The number of lights and pies the current stage holds.</summary>
    public int StageHandles => _handles.Count;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (AnimationSpeedMultiplier is null)
        {
            AnimationSpeedMultiplier = new ScriptableFloat(EndOfTurnSpeed.Read(Settings));
        }
    }

    /// <inheritdoc />
    protected override void OnStart() =>
        _subscription = EndOfTurnSubscription.Follow(GameController, OnBegunEts, OnEndedEts, new EndOfTurnStages(OnBeginFlagConflicts, ReleaseStage, OnBeginAttackConflicts, ReleaseStage, OnBeginNewThreats, ReleaseStage));

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
        ReleaseAll();
    }

    private void OnBegunEts()
    {
        // Whatever a failed sequence left behind goes before the new one starts.
        ReleaseAll();
        _subscription?.Refresh();
        _handle = Highlight?.GetHandle();
        Speed = EndOfTurnSpeed.Clamp(AnimationSpeedMultiplier?.Value ?? EndOfTurnSpeed.DEFAULT);
        SkipAnimations = Speed > EndOfTurnSpeed.SKIP_ABOVE;
        ApplyTimings();
    }

    private void OnEndedEts() => ReleaseAll();

    private void ApplyTimings()
    {
        var factor = SkipAnimations ? 0f : 1f / Speed;
        if (_subscription?.Engine is { } engine)
        {
            engine.FlagConflictsDuration = FlagConflictsDuration * factor;
            engine.NewThreatsDuration = NewThreatsDuration * factor;
            // The engine refuses a minimum above the maximum; a scene that swapped them keeps the sequence running.
            engine.AttackConflictsMinDuration = Math.Min(ConflictMinDuration, ConflictMaxDuration) * factor;
            engine.AttackConflictsScaler = ConflictScaleDuration * factor;
            engine.AttackConflictsMaxDuration = ConflictMaxDuration * factor;
        }

        if (_subscription?.Controller is { } controller)
        {
            controller.AIActionDelay = AIActionDelay * factor;
            controller.AICivSwitchDelay = AICivSwitchDelay * factor;
            controller.PostActionsDelay = PostActionsDelay * factor;
        }
    }

    private void OnBeginFlagConflicts(IReadOnlyList<FlagConflict> conflicts)
    {
        if (SkipAnimations)
        {
            return;
        }

        foreach (var conflict in conflicts)
        {
            Light(conflict.Hex);
        }

        if (DisputesDisplaySystem is not { } pies)
        {
            return;
        }

        foreach (var conflict in conflicts)
        {
            _civilisations.Clear();
            foreach (var claim in conflict.Claims)
            {
                AddOnce(claim.CivController);
            }

            _handles.Add(pies.HandleNonOwnedHex([.. _civilisations], conflict.Hex));
        }
    }

    private void OnBeginAttackConflicts(IReadOnlyDictionary<Hex, AttackData> attacks)
    {
        if (SkipAnimations)
        {
            return;
        }

        if (DisputesDisplaySystem is { } pies)
        {
            foreach (var (hex, data) in attacks)
            {
                _civilisations.Clear();
                foreach (var (civ, _) in data.Attackers)
                {
                    AddOnce(civ);
                }

                _handles.Add(pies.HandleOwnedHex([.. _civilisations], hex, data.Owner));
            }
        }

        foreach (var hex in attacks.Keys)
        {
            Light(hex);
        }
    }

    private void OnBeginNewThreats(IReadOnlyList<Hex> threats)
    {
        if (SkipAnimations)
        {
            return;
        }

        foreach (var hex in threats)
        {
            Light(hex);
        }
    }

    private void Light(Hex hex)
    {
        if (MaskSystem is { } masks)
        {
            _handles.Add(masks.CreateTempMask(hex, MaskSystem.MaskType.Rich | MaskSystem.MaskType.Fade));
        }
    }

    private void AddOnce(CivController civ)
    {
        foreach (var known in _civilisations)
        {
            if (ReferenceEquals(known, civ))
            {
                return;
            }
        }

        _civilisations.Add(civ);
    }

    private void ReleaseStage() => _handles.Dispose();

    private void ReleaseAll()
    {
        _handles.Dispose();
        _handle?.Dispose();
        _handle = null;
    }
}
