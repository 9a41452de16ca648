/*
 * Carries the records of one civilisation through GameJson.ToToken and Populate into another
 * civilisation's records, then compares both sides by digest.
 */
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using static HexCrowns.Model.Tests.Support.ThreeRealms;

namespace HexCrowns.Model.Tests.State;

/// <summary>Turn snapshots keep the records as JSON documents in memory and fill the live records from them.</summary>
public class RecordDocumentTests
{
    [Fact]
    public void Every_record_of_a_civilisation_in_play_survives_a_trip_through_its_json_document()
    {
        var source = new ThreeRealms();
        var civ = source.Amber;
        Army(civ, -3, 0);
        Fleet(civ, -4, 1);
        Flag(civ, (-2, -1));
        MarkAttack(civ, source.Cobalt, -2, 0);
        civ.ResourcesState.RecurringBonuses.Add(new RecurringBonus(TechResource.Power, 2, 3));
        civ.CityState.Cities[0].Captured = true;
        // The target is a different civilisation in a second game, so it shares no instances with
        // the source.
        var target = new ThreeRealms().Jade;

        for (var i = 0; i < civ.States.Count; i++)
        {
            // Records are matched by index, so both States lists must hold the same record types
            // in the same order.
            GameJson.Populate(GameJson.ToToken(civ.States[i]), target.States[i]);
        }

        Assert.Equal(civ.States.Select(Digest), target.States.Select(Digest));
        // Compares the units directly too, so a mismatch names the unit and not just a digest.
        Assert.Equal(civ.UnitState.Units, target.UnitState.Units);
    }

    private static UInt128 Digest(IState record)
    {
        var digest = new StateDigest();
        record.BuildHash(digest);
        return digest.Current;
    }
}
