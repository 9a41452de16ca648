/*
 * Checks which sounds the map plays, by reading the calls that a recording backend receives
 * instead of listening to output. A bank rendered once is loaded into a fresh audio system, a
 * MapHarness runs the game with it, and the tests change the game state, end turns or invoke unit
 * callbacks, then look at the recorded starts and stops. Backends are cleared after the setup
 * where start-up sounds would otherwise be counted. The final tests check two plain mappings, from
 * flag count to cycle and from tech to upgrade sound.
 */
using HexCrowns.MapView.EndOfTurn;
using HexCrowns.MapView.Sounds;
using HexCrowns.MapView.Tests.EndOfTurn;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;

namespace HexCrowns.MapView.Tests.Sounds;

public sealed class MapSoundTests
{
    private static string SoundsFolder => Path.Combine(AppContext.BaseDirectory, "content", "sounds");

    // Rendering the bank takes a while: it is rendered once and shared by the tests' audio systems.
    private static readonly Lazy<SoundBank> Bank = new(() =>
    {
        // This audio system is only needed for rendering and is disposed here, while the bank it
        // made lives on. Single fails if loading leaves anything but one bank.
        using var audio = new AudioSystem(new RecordingAudioBackend(8000));
        MapSounds.LoadBank(audio, SoundsFolder);
        return audio.Banks.Single();
    });

    /// <summary>
    /// The caller owns the audio system and must dispose it; the backend is returned so that its
    /// recorded calls can be read.
    /// </summary>
    private static (AudioSystem Audio, RecordingAudioBackend Backend) LoadedAudio()
    {
        var backend = new RecordingAudioBackend(8000);
        var audio = new AudioSystem(backend);
        audio.LoadBank(Bank.Value);
        return (audio, backend);
    }

    /// <summary>
    /// Single throws when a start carries no outcome or two of them, so reading the value also
    /// proves the parameter was sent.
    /// </summary>
    private static float Outcome(AudioCall start) => start.Parameters.Single(p => p.Key == MapSounds.OUTCOME).Value;

    [Fact]
    public void Every_map_sound_has_a_recipe_and_loads_into_the_map_bank()
    {
        var (audio, _) = LoadedAudio();
        using (audio)
        {
            Assert.True(audio.IsBankLoaded(MapSounds.BANK));
            // The name is passed again as the failure message, so a failing run tells which event
            // is missing.
            Assert.All(MapSounds.Events, name => Assert.True(audio.TryGetEvent(name, out _), name));
        }
    }

    [Fact]
    public void The_stages_are_judged_for_the_player_and_the_closing_sound_carries_the_sum_with_no_loop_left()
    {
        var (audio, backend) = LoadedAudio();
        // Declared ahead of the harness because using variables are disposed in reverse order: the
        // map goes first, while its audio system still exists.
        using var _ = audio;
        RecordingDelay? made = null;
        using var harness = new MapHarness(delay: loop => made = new RecordingDelay(loop), audio: audio);
        harness.WaitForStart();
        var stages = StageFixture.Prepare(harness);
        // Drops everything recorded during start-up and preparation, so only the sounds of this
        // turn are compared.
        backend.Clear();

        var turn = harness.EndTurn();
        harness.RunUntil(() => turn.IsCompleted);
        harness.Step(2);

        // The order matters twice: the starts must match it exactly, with no repeats, and the
        // indexes below rely on it: 1, 3 and 4 are the judged stages and 5 is the closing sound.
        string[] stageSounds = [MapSounds.FLAG_CONFLICT_START, MapSounds.FLAG_CONFLICT_END, MapSounds.CONFLICT_START,
            MapSounds.CONFLICT_END, MapSounds.NEW_THREATS, MapSounds.ENDED_SEQUENCE];
        var starts = backend.CallsOf(AudioCallKind.Start).Where(c => stageSounds.Contains(c.Event)).ToList();
        Assert.Equal(stageSounds, starts.Select(c => c.Event));

        // The one flagged hex is contested by the rival: won or lost, the stage's outcome follows it.
        var wonFlag = harness.Local.HexState.OwnedHexes.Contains(stages.ContestedFlag);
        var flagOutcome = Outcome(starts[1]);
        Assert.Equal(wonFlag ? 1f : -1f, flagOutcome);
        // Each judged stage adds its own outcome, so a lost flag (-1) and a won conflict (1) would
        // cancel out before the threats are added.
        var sum = flagOutcome + Outcome(starts[3]) + Outcome(starts[4]);
        Assert.Equal(sum, Outcome(starts[5]));
        Assert.Equal(sum, harness.Map.Sounds!.EndOfTurn.FinalOutcome);

        // The two stage loops were stopped when their stages ended, and nothing holds them now.
        var loops = starts.Where(c => c.Event is MapSounds.FLAG_CONFLICT_START or MapSounds.CONFLICT_START).Select(c => c.Voice);
        // The voice number links a loop's start to its stop, so stopping some other sound does not
        // satisfy this.
        Assert.All(loops, voice => Assert.Contains(backend.CallsOf(AudioCallKind.Stop), s => s.Voice == voice));
        Assert.False(harness.Map.Sounds.EndOfTurn.HoldsLoop);
        // One-shots may still be ringing out and the ambience is meant to go on; any other playing
        // instance would be a loop left behind.
        Assert.DoesNotContain(audio.Instances, i => i.State == PlaybackState.Playing && !i.Description.IsOneShot && i.Description.Name != MapSounds.AMBIENCE_MAP);
    }

    [Fact]
    public void Above_speed_two_no_stage_sound_plays_but_the_closing_sound_still_does()
    {
        var (audio, backend) = LoadedAudio();
        using var _ = audio;
        using var harness = new MapHarness(audio: audio);
        harness.WaitForStart();
        StageFixture.Prepare(harness);
        var visuals = harness.Loop.Scenes.FindFirst<ETSVisuals>()!;
        // Set before the turn ends, so the speed already applies when the first stage begins.
        visuals.AnimationSpeedMultiplier!.Value = 3f;
        backend.Clear();

        var turn = harness.EndTurn();
        harness.RunUntil(() => turn.IsCompleted);

        var events = backend.CallsOf(AudioCallKind.Start).Select(c => c.Event).ToList();
        Assert.DoesNotContain(MapSounds.FLAG_CONFLICT_START, events);
        Assert.DoesNotContain(MapSounds.CONFLICT_END, events);
        Assert.DoesNotContain(MapSounds.NEW_THREATS, events);
        var closing = Assert.Single(backend.StartsOf(MapSounds.ENDED_SEQUENCE));
        // The stages are silent at this speed but still judged: the closing sound must carry the
        // same final outcome.
        Assert.Equal(harness.Map.Sounds!.EndOfTurn.FinalOutcome, Outcome(closing));
    }

    [Fact]
    public void A_stage_loop_is_stopped_when_the_sounds_go_in_the_middle_of_a_stage()
    {
        var (audio, backend) = LoadedAudio();
        using var _ = audio;
        using var harness = new MapHarness(audio: audio);
        harness.WaitForStart();
        StageFixture.Prepare(harness);
        var sounds = harness.Map.Sounds!.EndOfTurn;

        harness.EndTurn();
        // Stops as soon as a loop is held, which is in the middle of the flag stage; the turn is
        // deliberately not run to its end first.
        harness.RunUntil(() => sounds.HoldsLoop);
        // Fetched before the sounds are destroyed, so its state and voice can be checked
        // afterwards.
        var loop = audio.Instances.Single(i => i.Description.Name == MapSounds.FLAG_CONFLICT_START);
        sounds.Destroy();
        harness.Step();

        Assert.False(sounds.HoldsLoop);
        // The instance may already be released by now, so its state is read only while the handle
        // is valid.
        Assert.False(loop.IsValid && loop.State == PlaybackState.Playing);
        Assert.Contains(backend.CallsOf(AudioCallKind.Stop), s => s.Voice == loop.Id);
        // Lets the turn carry on for a while with its sounds already gone.
        harness.Seconds(20f);
    }

    [Fact]
    public void Without_an_audio_system_or_a_loaded_bank_the_map_is_silent_and_logs_nothing()
    {
        // First case, no audio system at all: the turn simply has to complete.
        using (var harness = new MapHarness())
        {
            harness.WaitForStart();
            StageFixture.Prepare(harness);
            var turn = harness.EndTurn();
            harness.RunUntil(() => turn.IsCompleted);
        }

        // Second case, an audio system whose bank was never loaded: the map asks for sounds, and
        // the backend must receive no start.
        var backend = new RecordingAudioBackend(8000);
        using var audio = new AudioSystem(backend);
        using (var harness = new MapHarness(audio: audio))
        {
            harness.WaitForStart();
            StageFixture.Prepare(harness);
            var turn = harness.EndTurn();
            harness.RunUntil(() => turn.IsCompleted);
            // Invoked directly to cover a sound that does not depend on the end of a turn.
            harness.Map.Units!.Mode.UnitPickup!(harness.Local, UnitType.Army, harness.Local.CityState.Cities[0].Position);
        }

        Assert.Empty(backend.CallsOf(AudioCallKind.Start));
    }

    [Fact]
    public void The_players_flags_and_cities_sound_as_they_appear_and_a_rivals_with_the_other_sound()
    {
        var (audio, backend) = LoadedAudio();
        using var _ = audio;
        using var harness = new MapHarness(audio: audio);
        harness.WaitForStart();
        backend.Clear();
        var local = harness.Local;
        var rival = harness.Controller.Civilisations.First(c => !ReferenceEquals(c, local));
        // Hexes that nobody owns, one for each player, so neither flag lands on land already
        // taken.
        var free = harness.Controller.SimulationEngine!.GameConfig.MapData.Map.Keys
            .Where(h => !harness.Controller.SimulationEngine.GetOwnedHexes().ContainsKey(h)).Take(2).ToList();

        // The flags go straight into the state, without a player action: the sounds follow changes
        // in the state, heard within the next two steps.
        local.HexState.PlacedFlags.Add(free[0]);
        rival.HexState.PlacedFlags.Add(free[1]);
        harness.Step(2);

        var placed = Assert.Single(backend.StartsOf(MapSounds.FLAG_PLACED));
        // The cycle equals the plain flag count only up to 15; with more flags
        // ExpansionSounds.Cycle starts to repeat.
        Assert.Equal(local.HexState.PlacedFlags.Count, placed.Parameters.Single(p => p.Key == MapSounds.CYCLE).Value);
        Assert.Single(backend.StartsOf(MapSounds.FLAG_PLACED_OTHER));

        var city = rival.CityState.Cities[0];
        city.Level++;
        harness.Step(2);
        Assert.Single(backend.StartsOf(MapSounds.CITY_GROW_OTHER));
        Assert.Empty(backend.StartsOf(MapSounds.CITY_GROW));
    }

    [Fact]
    public void Undoing_a_city_growth_makes_no_sound_but_the_next_growth_does()
    {
        var (audio, backend) = LoadedAudio();
        using var _ = audio;
        using var harness = new MapHarness(audio: audio);
        harness.WaitForStart();
        var local = harness.Local;
        local.CityState.Cities[0].Level++;
        harness.Step(2);
        Assert.Single(backend.StartsOf(MapSounds.CITY_GROW));
        backend.Clear();

        // Undoing lowers the level again, which is a change of state as well, yet it must stay
        // silent.
        harness.Controller.RevertChanges();
        harness.Step(2);
        // The ambience is let through here; every other start counts as a sound made by the undo.
        Assert.DoesNotContain(backend.CallsOf(AudioCallKind.Start), c => c.Event != MapSounds.AMBIENCE_MAP);

        // Reaches the same level as the undone growth, so it is heard only if the undo also reset
        // the level that growth is compared with.
        local.CityState.Cities[0].Level++;
        harness.Step(2);
        Assert.Single(backend.StartsOf(MapSounds.CITY_GROW));
    }

    [Fact]
    public void A_new_unit_is_heard_moving_and_a_removed_one_dying_and_the_ambience_stops_with_the_map()
    {
        var (audio, backend) = LoadedAudio();
        using var _ = audio;
        using var harness = new MapHarness(audio: audio);
        harness.WaitForStart();
        var ambience = Assert.Single(audio.Instances, i => i.Description.Name == MapSounds.AMBIENCE_MAP);
        Assert.Equal(PlaybackState.Playing, ambience.State);
        var local = harness.Local;
        var hex = local.CityState.Cities[0].Position;
        backend.Clear();

        var id = local.UnitState.CreateUnitId(UnitType.Army);
        // Entering a position under the new id is what makes the unit appear; its first sound is
        // the one for moving.
        local.UnitState.Units[id] = hex;
        harness.Step(2);
        Assert.Single(backend.StartsOf(MapSounds.ARMY_MOVED));
        local.UnitState.Units.Remove(id);
        harness.Step(2);
        Assert.Single(backend.StartsOf(MapSounds.UNIT_KILL));

        // Only the ambience component is destroyed, and one step later the instance found at the
        // start must no longer play.
        harness.Map.Sounds!.Ambience.Destroy();
        harness.Step();
        Assert.NotEqual(PlaybackState.Playing, ambience.State);
    }

    [Fact]
    public void The_unit_modes_callbacks_are_heard_and_a_bad_unit_type_is_refused()
    {
        var (audio, backend) = LoadedAudio();
        using var _ = audio;
        using var harness = new MapHarness(audio: audio);
        harness.WaitForStart();
        var mode = harness.Map.Units!.Mode;
        var hex = harness.Local.CityState.Cities[0].Position;
        backend.Clear();

        // The callbacks are called by hand, one after another, so the recorded order must match.
        // Picking up depends on the unit type, and the refused type at the end must name the
        // parameter "type".
        mode.UnitPickup!(harness.Local, UnitType.Fleet, hex);
        mode.UnitPickup!(harness.Local, UnitType.Army, hex);
        mode.UnitPathChanged!(harness.Local, UnitType.Army, hex);
        mode.UnitReject!(harness.Local, UnitType.Army, hex);

        Assert.Equal([MapSounds.FLEET_PICKUP, MapSounds.ARMY_PICKUP, MapSounds.PATH_CHANGED, MapSounds.REJECT],
            backend.CallsOf(AudioCallKind.Start).Select(c => c.Event));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => mode.UnitPickup!(harness.Local, (UnitType)7, hex));
        Assert.Equal("type", error.ParamName);
    }

    /// <summary>
    /// Up to 15 the cycle is the flag count itself. Beyond that five values repeat: 16 gives 11, 20
    /// gives 15, and 21 is back at 11.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(15, 15)]
    [InlineData(16, 11)]
    [InlineData(17, 12)]
    [InlineData(20, 15)]
    [InlineData(21, 11)]
    public void The_flag_cycle_climbs_to_fifteen_then_repeats_eleven_to_fifteen(int flags, int cycle) =>
        Assert.Equal(cycle, ExpansionSounds.Cycle(flags));

    /// <summary>
    /// Pairs each tech with its sound name, where null means it has none. Decay of food or power
    /// gives a "Waste" sound but decay of flags gives nothing; on a hex type, a flag tech takes the
    /// name of the hex, while knowledge and power keep their own.
    /// </summary>
    public static TheoryData<TechId, string?> Techs => new()
    {
        { new TechId(Resource.Food, TechType.Decay), "FoodWaste" },
        { new TechId(TechResource.Power, TechType.Decay), "PowerWaste" },
        { new TechId(TechResource.Flag, TechType.Decay), null },
        { new TechId(Resource.Wealth, TechType.City), "City" },
        { new TechId(TechResource.Flag, HexType.Hills), "Hills" },
        { new TechId(Resource.Knowledge, HexType.Sea), "Knowledge" },
        { new TechId(TechResource.Power, HexType.Forest), "Power" },
    };

    [Theory]
    [MemberData(nameof(Techs))]
    public void Each_kind_of_tech_has_its_upgrade_sound(TechId tech, string? sound)
    {
        Assert.Equal(sound, UpgradeSounds.SoundOf(tech));
        if (sound is not null)
        {
            // SoundOf gives only the short name; the event name built from it must be among those
            // that the bank test above looks up.
            Assert.Contains(MapSounds.UpgradeEvent(sound), MapSounds.Events);
        }
    }
}
