/*
 * Runs whole end-of-turn sequences in a map harness and checks what ETSVisuals lights, dims and
 * waits for along the way. StageFixture prepares a turn with a contested flag, an attack and new
 * threats, and its RecordingDelay notes each pause with the hexes lit as it began. The tests
 * subscribe to the engine's stage events after the visuals have, so their handlers see each stage
 * once the visuals have reacted. EndTurn only starts the sequence; RunUntil steps frames until it
 * completes or a stage is reached. The last theory needs no map and checks how a stored speed is
 * read.
 */
using HexCrowns.MapView.EndOfTurn;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Storage;

namespace HexCrowns.MapView.Tests.EndOfTurn;

public sealed class ETSVisualsTests
{
    private const float TOLERANCE = 0.0001f;

    [Fact]
    public void At_normal_speed_the_stages_follow_each_other_each_lit_for_its_pause()
    {
        using var harness = StageFixture.Start(out var delay);
        var stages = StageFixture.Prepare(harness);
        var visuals = Visuals(harness);
        var engine = harness.Controller.SimulationEngine!;
        var events = new List<string>();
        IReadOnlyList<Hex> threats = [];
        // StageHandles is read inside the event, so the strings pin when the handles are held:
        // present as a stage begins, gone by the time its end is announced.
        engine.BeginFlagConflicts += _ => events.Add($"begin flags {visuals.StageHandles}");
        engine.EndFlagConflicts += () => events.Add($"end flags {visuals.StageHandles}");
        engine.BeginAttackConflicts += a => events.Add($"begin attacks {visuals.StageHandles}");
        engine.EndAttackConflicts += () => events.Add($"end attacks {visuals.StageHandles}");
        engine.BeginNewThreats += t =>
        {
            threats = [.. t];
            events.Add($"begin threats {visuals.StageHandles}");
        };
        engine.EndNewThreats += () => events.Add($"end threats {visuals.StageHandles}");

        var turn = harness.EndTurn();
        harness.RunUntil(() => turn.IsCompleted);

        // The flag and attack stages each hold their hex's light and the dispute pies' handle.
        Assert.Equal(["begin flags 2", "end flags 0", "begin attacks 2", "end attacks 0", $"begin threats {threats.Count}", "end threats 0"], events);
        // Without this the count in the expected text could be 0 on both sides and the threat
        // checks below would pass on nothing.
        Assert.NotEmpty(threats);
        // The player's land lit before the computer player, the computer player's turn, the pause after all
        // computer players, then the three stages.
        Assert.Equal([0.5f, 0.5f, 0.25f, 1.5f, 3.25f, 1.5f], delay.Pauses.Select(p => p.Seconds), new FloatComparer());
        // Pauses 3, 4 and 5 belong to flags, attacks and threats. The attack pause of 3.25 matches
        // the minimum of 3 plus the scaler of 0.25 for one attack.
        Assert.Contains(stages.ContestedFlag, delay.Pauses[3].Lit);
        Assert.Contains(stages.Attacked, delay.Pauses[4].Lit);
        Assert.DoesNotContain(stages.ContestedFlag, delay.Pauses[4].Lit);
        Assert.All(threats, hex => Assert.Contains(hex, delay.Pauses[5].Lit));
        Assert.DoesNotContain(stages.Attacked, delay.Pauses[5].Lit);

        // Two more frames let the map settle, so the test doesn't demand that the lights are gone
        // in the very frame the turn completes.
        harness.Step(2);
        Assert.False(visuals.Holding);
        Assert.Empty(harness.Map.Masks.Hexes(MaskSystem.MaskType.Fade));
    }

    /// <summary>
    /// The speed is brought into 0.25 to 2.25 and the factor is 1 divided by it, so 0.01 becomes
    /// 0.25 and gives 4. Above 2 the factor is 0 instead, which is where positive infinity ends up;
    /// NaN counts as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.25f, 4f)]
    [InlineData(2.25f, 0f)]
    // Values the slider can never give are brought into its range: never a division by 0 or a NaN pause.
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, 4f)]
    [InlineData(-3f, 4f)]
    [InlineData(0.01f, 4f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 4f)]
    public void Each_pause_is_its_default_divided_by_the_speed_and_above_two_there_are_none(float speed, float factor)
    {
        using var harness = new MapHarness();
        harness.WaitForStart();
        var visuals = Visuals(harness);
        visuals.AnimationSpeedMultiplier!.Value = speed;
        var engine = harness.Controller.SimulationEngine!;
        var controller = harness.Controller;
        float[]? seen = null;
        var dimmed = false;
        // The durations are read as the sequence begins, so the speed set above must have reached
        // the engine and controller by then.
        controller.BegunETS += () =>
        {
            seen =
            [
                engine.FlagConflictsDuration, engine.NewThreatsDuration, engine.AttackConflictsMinDuration,
                engine.AttackConflictsScaler, engine.AttackConflictsMaxDuration,
                controller.AIActionDelay, controller.AICivSwitchDelay, controller.PostActionsDelay,
            ];
            dimmed = visuals.Holding && harness.Map.Highlight.Count > 0;
        };

        var turn = harness.EndTurn();
        harness.RunUntil(() => turn.IsCompleted);

        float[] defaults = [1.5f, 1.5f, 3f, 0.25f, 5f, 0.25f, 0.5f, 0.25f];
        Assert.Equal(defaults.Select(d => d * factor), seen!, new FloatComparer());
        // The comparer's tolerance would let a pause of -0.00005 pass for 0, so the sign is
        // checked by itself.
        Assert.All(seen!, s => Assert.True(float.IsFinite(s) && s >= 0f));
        Assert.Equal(factor == 0f, visuals.SkipAnimations);
        Assert.True(dimmed, "the map is dimmed at every speed");
    }

    [Fact]
    public void Above_two_the_stages_run_without_a_pause_or_a_light_but_the_map_stays_dimmed()
    {
        using var harness = StageFixture.Start(out var delay);
        var stages = StageFixture.Prepare(harness);
        var visuals = Visuals(harness);
        visuals.AnimationSpeedMultiplier!.Value = 2.25f;
        // Both start at the value that fails, so the test can't pass if the attack stage never
        // begins.
        var lit = true;
        var dimmed = false;
        harness.Controller.SimulationEngine!.BeginAttackConflicts += _ =>
        {
            lit = harness.Map.Masks.Hexes(MaskSystem.MaskType.Fade).ContainsKey(stages.Attacked);
            dimmed = visuals.Holding;
        };

        var turn = harness.EndTurn();
        harness.RunUntil(() => turn.IsCompleted);

        // The recorder notes even a wait of 0 seconds, so an empty list means no wait was asked
        // for at all.
        Assert.Empty(delay.Pauses);
        Assert.False(lit);
        Assert.True(dimmed);
        Assert.False(visuals.Holding);
    }

    [Fact]
    public void A_stage_that_fails_ends_the_turn_and_its_lights_and_the_dimming_go_with_it()
    {
        using var harness = StageFixture.Start(out _);
        harness.ErrorsExpected = true;
        var stages = StageFixture.Prepare(harness);
        var visuals = Visuals(harness);
        var engine = harness.Controller.SimulationEngine!;
        // Runs after the visuals' own handler, so the throw comes while the attack stage's lights
        // are held.
        engine.BeginAttackConflicts += _ => throw new InvalidOperationException("a view broke");

        var turn = harness.EndTurn();
        harness.RunUntil(() => turn.IsCompleted);
        harness.Step(2);

        Assert.Contains(harness.Log.Failures, e => e.Message.Contains("end-of-turn sequence failed", StringComparison.Ordinal));
        Assert.Equal(0, visuals.StageHandles);
        Assert.False(visuals.Holding);
        Assert.False(harness.Map.Masks.Hexes(MaskSystem.MaskType.Fade).ContainsKey(stages.Attacked));
        Assert.Equal(0u, harness.Map.Highlight.Count);
    }

    [Fact]
    public void Destroyed_during_a_stage_it_gives_back_its_lights_and_the_dimming()
    {
        using var harness = StageFixture.Start(out _);
        var stages = StageFixture.Prepare(harness);
        var visuals = Visuals(harness);
        var attacking = false;
        harness.Controller.SimulationEngine!.BeginAttackConflicts += _ => attacking = true;
        var turn = harness.EndTurn();
        // Stops in the middle of the attack stage: its pause runs on frame time, and no frame is
        // stepped until the visuals are destroyed.
        harness.RunUntil(() => attacking);
        Assert.True(visuals.StageHandles > 0);
        Assert.True(harness.Map.Masks.Hexes(MaskSystem.MaskType.Fade).ContainsKey(stages.Attacked));
        Assert.True(visuals.Holding);
        var held = harness.Map.Highlight.Count;

        visuals.Destroy();
        harness.Step();

        Assert.False(harness.Map.Masks.Hexes(MaskSystem.MaskType.Fade).ContainsKey(stages.Attacked));
        // Exactly one highlight goes, the visuals' own; others may be held by something else and
        // must stay.
        Assert.Equal(held - 1, harness.Map.Highlight.Count);
        harness.RunUntil(() => turn.IsCompleted);
    }

    [Fact]
    public void Contested_flags_and_attacks_show_their_sides_on_the_dispute_display_for_the_stage_only()
    {
        using var harness = StageFixture.Start(out _);
        var stages = StageFixture.Prepare(harness);
        var pies = new RecordingDisputes();
        Visuals(harness).DisputesDisplaySystem = pies;
        var engine = harness.Controller.SimulationEngine!;
        // Starts at -1, which counting handles can't give, so a 0 later proves the end event ran.
        var showingAfterFlags = -1;
        var showingAfterAttacks = -1;
        engine.EndFlagConflicts += () => showingAfterFlags = pies.Showing;
        engine.EndAttackConflicts += () => showingAfterAttacks = pies.Showing;

        var turn = harness.EndTurn();
        harness.RunUntil(() => turn.IsCompleted);

        var local = harness.Local.UniqueId;
        var rival = stages.Rival.UniqueId;
        Assert.Equal(
            [$"claims {stages.ContestedFlag}: {local}, {rival}", $"attack {stages.Attacked} by {local} on {rival}"],
            pies.Shown);
        Assert.Equal(0, showingAfterFlags);
        Assert.Equal(0, showingAfterAttacks);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2.25f, 2.25f)]
    [InlineData(9f, 2.25f)]
    [InlineData(0f, 0.25f)]
    [InlineData(-1f, 0.25f)]
    public void The_stored_speed_is_read_into_the_sliders_range(float? stored, float expected)
    {
        var settings = SettingsStore.InMemory();
        // Null stands for a store where the key was never written, and reading it gives 1.
        if (stored is { } value)
        {
            settings.SetFloat(EndOfTurnSpeed.SETTINGS_KEY, value);
        }

        Assert.Equal(expected, EndOfTurnSpeed.Read(settings));
        // Of the expected speeds only 2.25 lies above the limit, so 9, which is cut to 2.25, skips
        // the pauses as well.
        Assert.Equal(expected > EndOfTurnSpeed.SKIP_ABOVE, EndOfTurnSpeed.Skips(expected));
    }

    private static ETSVisuals Visuals(MapHarness harness) =>
        harness.Loop.Scenes.FindFirst<ETSVisuals>() ?? throw new InvalidOperationException("no end-of-turn presentation");

    private sealed class RecordingDisputes : IDisputeDisplay
    {
        public List<string> Shown { get; } = [];

        /// <summary>
        /// Handles given out and not yet disposed; 0 means the display is clear.
        /// </summary>
        public int Showing { get; private set; }

        public IDisposable HandleNonOwnedHex(IReadOnlyList<CivController> claimants, Hex hex) =>
            Show($"claims {hex}: {string.Join(", ", claimants.Select(c => c.UniqueId))}");

        public IDisposable HandleOwnedHex(IReadOnlyList<CivController> attackers, Hex hex, CivController? owner) =>
            Show($"attack {hex} by {string.Join(", ", attackers.Select(c => c.UniqueId))} on {owner?.UniqueId}");

        private IDisposable Show(string text)
        {
            Shown.Add(text);
            Showing++;
            return new Foundation.Handle(() => Showing--);
        }
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= TOLERANCE;

        /// <summary>
        /// Values that differ slightly count as equal and equal values need equal hashes, so all
        /// share one.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
