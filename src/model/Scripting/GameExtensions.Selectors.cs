namespace HexCrowns.Model.Scripting;

/// <summary>The selector enumerations of the vocabulary.</summary>
public sealed partial class GameExtensions
{
    /// <summary>A script's name for one type of the technology lines, or for a group of them; the terrain
    /// members are one above their <see cref="State.HexType"/>.</summary>
    public enum TechTypes
    {
        /// <summary>Every terrain, the city and the decay lines.</summary>
        Any = 0,

        /// <summary>Sea.</summary>
        Sea = 1,

        /// <summary>Grassland.</summary>
        Grassland = 2,

        /// <summary>Islands.</summary>
        Islands = 3,

        /// <summary>River.</summary>
        River = 4,

        /// <summary>Hills.</summary>
        Hills = 5,

        /// <summary>Desert.</summary>
        Desert = 6,

        /// <summary>Forest.</summary>
        Forest = 7,

        /// <summary>Plains.</summary>
        Plains = 8,

        /// <summary>The city lines.</summary>
        City = 9,

        /// <summary>The decay lines.</summary>
        Decay = 10,

        /// <summary>The eight terrains.</summary>
        NonCity = 11,

        /// <summary>The eight terrains.</summary>
        AnyTerrain = 12,

        /// <summary>The seven terrains other than Sea.</summary>
        Land = 13,

        /// <summary>No technology line: a hex property some data names with the terrains.</summary>
        Coastal = 14,
    }

    /// <summary>Which level of a technology line <see cref="Get_Tech_Level"/> gives.</summary>
    public enum UpgradeType
    {
        /// <summary>The levels gained during the game.</summary>
        Improved = 0,

        /// <summary>The line's highest level.</summary>
        Max = 1,

        /// <summary>The line's starting level.</summary>
        Starting = 2,
    }

    /// <summary>A set of hexes seen from the civilisation, as <see cref="GetTerritoryHexes"/> gives them.</summary>
    public enum TerritoryType
    {
        /// <summary>The civilisation's own hexes.</summary>
        CivTerritory = 0,

        /// <summary>Every hex of every other civilisation.</summary>
        RivalTerritory = 1,

        /// <summary>The hexes one step from the territory, with repeats.</summary>
        Away_1 = 2,

        /// <summary>The hexes two steps from the territory, with repeats.</summary>
        Away_2 = 3,

        /// <summary>The hexes three steps from the territory, with repeats.</summary>
        Away_3 = 4,

        /// <summary>The hexes four steps from the territory, with repeats.</summary>
        Away_4 = 5,

        /// <summary>The hexes one or two steps from the territory, with repeats.</summary>
        Within_2_Away = 6,

        /// <summary>The unowned hexes one step from the territory, with repeats.</summary>
        Unowned_1_Away = 7,

        /// <summary>The civilisation's flags of this turn.</summary>
        CivFlags = 8,

        /// <summary>The hexes of the civilisation's cities.</summary>
        FriendlyCities = 9,

        /// <summary>Every hex of every other civilisation.</summary>
        EnemyTerritory = 10,

        /// <summary>Own threatened hexes, then threatened hexes of others next to the territory.</summary>
        Threats = 11,

        /// <summary>Threatened hexes of others next to the territory.</summary>
        AttackingThreats = 12,

        /// <summary>Own threatened hexes.</summary>
        DefendingThreats = 13,

        /// <summary>The map's hexes at its edge.</summary>
        EdgeTiles = 14,

        /// <summary>The hexes around the map's edge hexes, on and off the map, with repeats.</summary>
        EdgeTileNeighbours = 15,
    }

    /// <summary>How <see cref="Get_Yield"/> counts a yield.</summary>
    public enum YieldCalcMode
    {
        /// <summary>The income per turn after every line.</summary>
        Net = 0,
    }

    /// <summary>Which threatened hexes or cities the threat and population functions take.</summary>
    public enum ThreatType
    {
        /// <summary>The civilisation's own hexes.</summary>
        Defending = 0,

        /// <summary>Hexes of others next to the territory.</summary>
        Attacking = 1,

        /// <summary>Cities of others next to the territory.</summary>
        AttackingCities = 2,

        /// <summary>The civilisation's own cities.</summary>
        DefendingCities = 3,

        /// <summary>Every city; refused by the threat counts.</summary>
        All = 4,
    }

    /// <summary>One property of a single hex for <see cref="Get_Tile_Property"/>.</summary>
    public enum TileProperty
    {
        /// <summary>1 when the hex is threatened.</summary>
        IsUnderThreat = 0,

        /// <summary>1 when a threatened city stands on the hex.</summary>
        IsCityUnderThreat = 1,

        /// <summary>1 when the hex is coastal.</summary>
        IsCoastal = 2,

        /// <summary>The population of the city on the hex.</summary>
        Population = 3,

        /// <summary>The support the owner's cities give the hex.</summary>
        CitySupportPower = 4,

        /// <summary>The civilisation's power technology of the hex's terrain.</summary>
        TerrainTechPower = 5,
    }

    /// <summary>One kind of power for <see cref="Get_Power_In_Tile"/>.</summary>
    public enum PowerType
    {
        /// <summary>The support the civilisation's own cities give the hex.</summary>
        CitySupport = 0,

        /// <summary>The civilisation's power technology of the hex's terrain.</summary>
        TerrainTech = 1,
    }

    /// <summary>Which crowns <see cref="Get_Crowns"/> gives.</summary>
    public enum Mode
    {
        /// <summary>The crowns that win the game.</summary>
        Target = 0,

        /// <summary>The crowns the civilisation holds.</summary>
        Obtained = 1,
    }

    /// <summary>The properties of one map hex as a 16-bit set; a value asks for every bit it holds.</summary>
    [Flags]
    public enum HexFlag : ushort
    {
        /// <summary>Every map hex.</summary>
        Any = 1,

        /// <summary>Sea terrain.</summary>
        Sea = 2,

        /// <summary>Grassland terrain.</summary>
        Grassland = 4,

        /// <summary>Islands terrain.</summary>
        Islands = 8,

        /// <summary>River terrain.</summary>
        River = 16,

        /// <summary>Hills terrain.</summary>
        Hills = 32,

        /// <summary>Desert terrain.</summary>
        Desert = 64,

        /// <summary>Forest terrain.</summary>
        Forest = 128,

        /// <summary>Plains terrain.</summary>
        Plains = 256,

        /// <summary>A coastal hex.</summary>
        Coastal = 512,

        /// <summary>Nobody owns the hex.</summary>
        Unowned = 1024,

        /// <summary>A city stands on the hex.</summary>
        City = 2048,

        /// <summary>Another civilisation owns the hex.</summary>
        EnemyTerritory = 4096,

        /// <summary>A flag was planted on the hex this turn.</summary>
        Flags = 8192,

        /// <summary>The hex's owner has it marked as threatened.</summary>
        Threatened = 16384,

        /// <summary>The hex lies next to the civilisation's territory and is not its own.</summary>
        Away1 = 32768,
    }
}
