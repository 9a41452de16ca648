using HexCrowns.Expression.Evaluation;
using HexCrowns.Model.Scripting;

namespace HexCrowns.Model.Tests.Scripting;

public class AllocationTests
{
    // Past the language's own compilation of a hot root (after 64 evaluations), so only the vocabulary's
    // own work is measured.
    private const int WARM_UP = 200;
    private const int MEASURED = 1000;

    [Theory]
    [InlineData("Count_Hexes_Of_Type(Away_1, Sea)")]
    [InlineData("Count_Rival_Hexes_Of_Type(Away_1, Any)")]
    [InlineData("Get_Yield(Net, Gold)")]
    [InlineData("Get_Tech_Level(Food, Grassland, Improved)")]
    [InlineData("Count_Tech_Levels(Land, Yield)")]
    [InlineData("Count_Max_Tech_Levels(Any, Any)")]
    [InlineData("Get_Tile_Property(CitySupportPower, RIVAL_CITY)")]
    [InlineData("Get_Power_In_Tile(CitySupport, PLAINS)")]
    [InlineData("Count_City_Sites(CivTerritory, Any)")]
    [InlineData("Count_Threats(Threats, AttackingCities)")]
    [InlineData("Get_Threatened_Population_In_Tiles(Threats, All)")]
    [InlineData("Count_Hexes_Of_Type(NEIGHBOURS_OF_CITY, Coastal)")]
    [InlineData("Unflagged_Adjacent_Tile_Available(Forest)")]
    [InlineData("Count_Bordering_Civs()")]
    [InlineData("Get_Nearest_Distance(EnemyTerritory, PLAINS)")]
    [InlineData("TileSet_Contains_TileID(Unowned_1_Away, RIVAL_CITY)")]
    [InlineData("Get_Crowns(Obtained)")]
    [InlineData("(F + K + W) > 80 && Percentage_Of_Best_Rival_Terrain(Any) > 100")]
    public void Evaluating_with_warm_caches_allocates_nothing(string expression)
    {
        var scene = new TwoRivalsScene();
        var node = scene.Host.Bind(expression);
        for (var i = 0; i < WARM_UP; i++)
        {
            ScriptHost.Value(node);
        }

        Assert.Equal(0, LeastAllocated(() =>
        {
            for (var i = 0; i < MEASURED; i++)
            {
                Evaluate(node);
            }
        }));
    }

    [Fact]
    public void A_frame_that_changes_nothing_refreshes_every_vocabulary_without_allocating()
    {
        var scene = new TwoRivalsScene();
        scene.Engine.Tick();
        scene.River.GameExtensions.InvalidateCache();

        Assert.Equal(0, LeastAllocated(() =>
        {
            for (var i = 0; i < MEASURED; i++)
            {
                scene.Engine.Tick();
                scene.River.GameExtensions.InvalidateCache();
            }
        }));
    }

    [Fact]
    public void A_frame_after_a_territory_changed_rewrites_the_masks_and_rings_without_allocating()
    {
        var scene = new TwoRivalsScene();
        var owned = scene.River.HexState.OwnedHexes;
        var vocabulary = scene.River.GameExtensions;
        var hex = ScriptGames.H(0, 2);

        // Once with the hex and once without, so every table has grown to its size.
        Toggle();
        Toggle();

        Assert.Equal(0, LeastAllocated(Toggle));
        owned.Add(hex);
        scene.Engine.Tick();
        Assert.Equal(1, vocabulary.Count_Hexes_Of_Type(GameExtensions.TerritoryType.CivTerritory, GameExtensions.HexFlag.Forest));

        // Each count after a frame rewrites the masks and ring 1 first.
        void Toggle()
        {
            owned.Add(hex);
            scene.Engine.Tick();
            vocabulary.Count_Hexes_Of_Type(GameExtensions.TerritoryType.Away_1, GameExtensions.HexFlag.Unowned);
            owned.Remove(hex);
            scene.Engine.Tick();
            vocabulary.Count_Hexes_Of_Type(GameExtensions.TerritoryType.Away_1, GameExtensions.HexFlag.Unowned);
        }
    }

    /// <summary>The bytes the current thread allocated in the least of three runs of the work.</summary>
    /// <remarks>An allocation of the work itself shows in every run; the runtime's own occasional work on
    /// the thread (replacing a method's code while tests run at once) shows in one at most.</remarks>
    private static long LeastAllocated(Action work)
    {
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }

    // Typed calls: boxing the result, as the table helper does, would itself allocate.
    private static void Evaluate(IFuncNode node)
    {
        switch (node)
        {
            case IFuncNode<int> i:
                i.GetValue();
                break;
            case IFuncNode<float> f:
                f.GetValue();
                break;
            case IFuncNode<bool> b:
                b.GetValue();
                break;
        }
    }
}
