using HexCrowns.Game.DevTools;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Tasks;

namespace HexCrowns.MapView.Tests.EndOfTurn;

/// <summary>A pause of the end of turn as the map showed it: its length and the hexes lit in the fade layer.</summary>
internal sealed record RecordedPause(float Seconds, HashSet<Hex> Lit);

/// <summary>Pauses in the frames' time that remember each pause and what the map had lit when it began.</summary>
internal sealed class RecordingDelay(FrameLoop loop) : ISimulationDelay
{
    private readonly FrameDelay _frames = new(loop.Tasks);

    public List<RecordedPause> Pauses { get; } = [];

    public Func<IEnumerable<Hex>>? Lit { get; set; }

    public Task WaitAsync(float seconds, CancellationToken token)
    {
        Pauses.Add(new RecordedPause(seconds, new HashSet<Hex>(Lit?.Invoke() ?? [], HexComparer.Instance)));
        return _frames.WaitAsync(seconds, token);
    }
}

/// <summary>Sets up a two-shores game so that its next end of turn has all three stages: a flag both
/// civilisations placed, an attack of the player on the rival's land, and a new city of the player beside the
/// rival with enough armies to threaten the rival's land.</summary>
internal static class StageFixture
{
    public sealed record Stages(Hex ContestedFlag, Hex Attacked, CivController Rival);

    public static MapHarness Start(out RecordingDelay delay)
    {
        RecordingDelay? made = null;
        var harness = new MapHarness(delay: loop => made = new RecordingDelay(loop));
        delay = made!;
        var masks = () => harness.Map.Masks;
        delay.Lit = () => masks().Hexes(MaskSystem.MaskType.Fade).Keys;
        harness.WaitForStart();
        return harness;
    }

    public static Stages Prepare(MapHarness harness)
    {
        var local = harness.Local;
        var engine = harness.Controller.SimulationEngine!;
        var rival = harness.Controller.Civilisations.First(c => !ReferenceEquals(c, local));
        var map = engine.GameConfig.MapData;
        var owners = engine.GetOwnedHexes();
        var rivalLand = rival.HexState.OwnedHexes.ToList();
        var rivalCity = rival.CityState.Cities[0].Position;

        // A free land hex two steps from the rival's city: the player's new city goes there.
        var outpost = rivalLand.SelectMany(h => h.Adjacent())
            .Where(h => map.HasKey(h) && !owners.ContainsKey(h) && Hex.Distance(h, rivalCity) == 2 && local.CitySystem.CanBuild(h))
            .First();
        Assert.True(local.CitySystem.TryBuild(outpost, 1, out _));
        local.HexState.OwnedHexes.Add(outpost);
        for (var i = 0; i < 12; i++)
        {
            local.UnitState.Units[local.UnitState.CreateUnitId(UnitType.Army)] = outpost;
        }

        // The attack is on rival land away from the outpost, so it is fought but not won.
        var attacked = rivalLand.First(h => h != rivalCity && Hex.Distance(h, outpost) > 2);
        Assert.True(ShortcutBehaviour.MarkAttack(engine, local, attacked));

        var contested = map.Map.Keys.First(h => !owners.ContainsKey(h) && h != outpost && Hex.Distance(h, outpost) > 3 && Hex.Distance(h, rivalCity) > 3);
        local.HexState.PlacedFlags.Add(contested);
        rival.HexState.PlacedFlags.Add(contested);
        return new Stages(contested, attacked, rival);
    }
}
