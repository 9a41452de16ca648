/*
 * Checks that RecordStamp gives a record a list of numbers that stays equal while the record is
 * unchanged and differs once a listed city is altered in place. CityChanges supplies one change
 * for each settable City member, and a reflection test keeps that table complete. The two theories
 * apply each change to a city in its first list and to one that has moved to another, and also
 * watch LevelsStamp, which may move for Level alone.
 */
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Tests.State;

public class RecordStampTests
{
    /// <summary>
    /// Append adds to the list it is given, so each call starts with an empty one; a false result
    /// fails the test at once.
    /// </summary>
    private static List<long> StampOf(IState record)
    {
        var stamp = new List<long>();
        Assert.True(RecordStamp.Append(record, stamp));
        return stamp;
    }

    /// <summary>
    /// Each case must differ from the starting cities below: Level becomes 4 from 2 or 3, and the
    /// flags are flipped.
    /// </summary>
    public static TheoryData<string, Action<City>> CityChanges => new()
    {
        { nameof(City.Position), c => c.Position = new Hex(3, -1, -2) },
        { nameof(City.Level), c => c.Level = 4 },
        { nameof(City.JustUpgraded), c => c.JustUpgraded = !c.JustUpgraded },
        { nameof(City.Captured), c => c.Captured = !c.Captured },
    };

    [Fact]
    public void Every_settable_member_of_a_city_has_a_change_case()
    {
        // A member added to the city without a case here could change in place unseen by the stamp.
        var settable = typeof(City).GetProperties().Where(p => p.CanWrite).Select(p => p.Name).Order();
        Assert.Equal(settable, CityChanges.Select(row => (string)row[0]).Order());
    }

    [Theory]
    [MemberData(nameof(CityChanges))]
    public void Changing_a_listed_city_in_place_moves_the_record_stamp(string member, Action<City> change)
    {
        var record = new CityState();
        record.Cities.Add(new City { Position = new Hex(0, 0, 0), Level = 1 });
        var city = new City { Position = new Hex(1, 0, -1), Level = 2 };
        record.Cities.Add(city);
        var before = StampOf(record);
        // Stamping must not move the stamp by itself, or the inequality below would mean nothing.
        Assert.Equal(before, StampOf(record));
        var levels = record.LevelsStamp();

        change(city);

        Assert.NotEqual(before, StampOf(record));
        var after = StampOf(record);
        Assert.Equal(after, StampOf(record));
        // Holds both ways: a level change must move LevelsStamp, and the other changes must leave
        // it.
        Assert.Equal(member == nameof(City.Level), levels != record.LevelsStamp());
    }

    [Theory]
    [MemberData(nameof(CityChanges))]
    public void A_captured_city_tells_its_new_list_of_its_changes(string member, Action<City> change)
    {
        var loser = new CityState();
        var winner = new CityState();
        var city = new City { Position = new Hex(2, -2, 0), Level = 3 };
        loser.Cities.Add(city);
        _ = StampOf(loser);

        // The old list took it in last; its change must still show in the new list once it stamped it.
        loser.Cities.Remove(city);
        winner.Cities.Add(city);
        var taken = StampOf(winner);
        var levels = winner.LevelsStamp();

        change(city);

        Assert.NotEqual(taken, StampOf(winner));
        Assert.Equal(member == nameof(City.Level), levels != winner.LevelsStamp());
    }

    [Fact]
    public void Writing_a_member_over_with_its_own_value_leaves_the_stamp()
    {
        var record = new CityState();
        var city = new City { Position = new Hex(1, 1, -2), Level = 2, JustUpgraded = true };
        record.Cities.Add(city);
        var before = StampOf(record);

        city.Position = new Hex(1, 1, -2);
        city.Level = 2;
        city.JustUpgraded = true;
        // Captured was not set above, so false is already its value.
        city.Captured = false;

        Assert.Equal(before, StampOf(record));
    }
}
