using System.Numerics;
using HexCrowns.Foundation.Sound;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Sounds;

/// <summary>The names of the map's sound events and the loading of their bank.</summary>
public static class MapSounds
{
    /// <summary>The bank of the map sounds.</summary>
    public const string BANK = "Map";

    public const string FLAG_CONFLICT_START = "FlagConflictStart";
    public const string FLAG_CONFLICT_END = "FlagConflictEnd";
    public const string CONFLICT_START = "ConflictStart";
    public const string CONFLICT_END = "ConflictEnd";
    public const string NEW_THREATS = "NewThreats";
    public const string ENDED_SEQUENCE = "EndedSequence";
    public const string CITY_STARVING = "CityStarving";
    public const string CITY_CAPTURED = "CityCaptured";
    public const string CITY_LOST = "CityLost";
    public const string CITY_GROW = "CityGrow";
    public const string CITY_GROW_OTHER = "CityGrowOther";
    public const string CITY_PLACE = "CityPlace";
    public const string CITY_PLACE_OTHER = "CityPlaceOther";
    public const string CROWN_GAINED = "CrownGained";
    public const string CROWN_GAINED_OTHER = "CrownGainedOther";
    public const string CROWN_LOST = "CrownLost";
    public const string CROWN_LOST_OTHER = "CrownLostOther";
    public const string FLAG_PLACED = "FlagPlaced";
    public const string FLAG_PLACED_OTHER = "FlagPlacedOther";
    public const string ARMY_PICKUP = "ArmyPickup";
    public const string FLEET_PICKUP = "FleetPickup";
    public const string REJECT = "Reject";
    public const string PATH_CHANGED = "PathChanged";
    public const string UNIT_KILL = "UnitKill";
    public const string FLEET_KILL = "FleetKill";
    public const string ARMY_MOVED = "ArmyMoved";
    public const string ARMY_MOVED_OTHER = "ArmyMovedOther";
    public const string FLEET_MOVED = "FleetMoved";
    public const string FLEET_MOVED_OTHER = "FleetMovedOther";
    public const string AMBIENCE_MAP = "AmbienceMap";
    public const string AMBIENCE_WEALTH = "AmbienceWealth";
    public const string AMBIENCE_KNOWLEDGE = "AmbienceKnowledge";
    public const string AMBIENCE_WONDER = "AmbienceWonder";

    /// <summary>The parameter that judges a stage for the local player, from −1 to +1 (the closing sound: −3 to +3).</summary>
    public const string OUTCOME = "Outcome";

    /// <summary>The parameter that climbs with the flags a civilisation planted.</summary>
    public const string CYCLE = "Cycle";

    /// <summary>The upgrade sounds, by the name that follows "Upgrade".</summary>
    public static readonly IReadOnlyList<string> Upgrades =
    [
        "City", "Desert", "Forest", "Grassland", "Hills", "Islands", "Plains", "River", "Sea",
        "Power", "Food", "Wealth", "Knowledge", "KnowledgeWaste", "WealthWaste", "FoodWaste", "PowerWaste",
    ];

    /// <summary>Every event of the map's bank.</summary>
    public static readonly IReadOnlyList<string> Events =
    [
        FLAG_CONFLICT_START, FLAG_CONFLICT_END, CONFLICT_START, CONFLICT_END, NEW_THREATS, ENDED_SEQUENCE,
        CITY_STARVING, CITY_CAPTURED, CITY_LOST, CITY_GROW, CITY_GROW_OTHER, CITY_PLACE, CITY_PLACE_OTHER,
        CROWN_GAINED, CROWN_GAINED_OTHER, CROWN_LOST, CROWN_LOST_OTHER, FLAG_PLACED, FLAG_PLACED_OTHER,
        ARMY_PICKUP, FLEET_PICKUP, REJECT, PATH_CHANGED, UNIT_KILL, FLEET_KILL,
        ARMY_MOVED, ARMY_MOVED_OTHER, FLEET_MOVED, FLEET_MOVED_OTHER,
        AMBIENCE_MAP, AMBIENCE_WEALTH, AMBIENCE_KNOWLEDGE, AMBIENCE_WONDER,
        .. Upgrades.Select(UpgradeEvent),
    ];

    /// <summary>The event of an upgrade sound.</summary>
    public static string UpgradeEvent(string name) => "Upgrade" + name;

    /// <summary>Where the bank's sounds come from.</summary>
    public static readonly SoundBankSource Source = new(BANK, Events);

    /// <summary>Renders the map sounds from their recipes in the sounds folder into their own bank, leaving
    /// out any event another bank already holds; nothing when the bank is loaded already.</summary>
    public static void LoadBank(AudioSystem audio, string soundsFolder) => Source.LoadInto(audio, soundsFolder);
}

/// <summary>Plays the map's one-shots by event name through the run's audio system, placed on the screen by
/// the hex they concern; silent when there is no audio system or the event is not loaded, since a headless
/// game or a missing bank must not disturb play.</summary>
public sealed class MapSoundPlayer(AudioSystem? audio, HexGridComponent? grid, Camera? camera)
{
    /// <summary>The audio system played through, or null for silence.</summary>
    public AudioSystem? Audio { get; } = audio;

    /// <summary>Whether the event can be heard.</summary>
    public bool Has(string name) => Audio is { } audio && audio.TryGetEvent(name, out _);

    /// <summary>Plays the event once, at the hex's place on the screen when given, with the parameters.</summary>
    public void Play(string name, Hex? hex = null, params SoundParameter[] parameters)
    {
        if (Audio is not { } audio || !audio.TryGetEvent(name, out _))
        {
            return;
        }

        Vector3? position = hex is { } at ? Place(at) : Vector3.Zero;
        new ScriptableSound(name).BindTo(audio).PlayOneShot(position, parameters);
    }

    /// <summary>Starts a looping event and hands its instance over; null when it cannot be heard.</summary>
    public EventInstance? StartLoop(string name)
    {
        if (Audio is not { } audio || !audio.TryGetEvent(name, out var description))
        {
            return null;
        }

        var instance = audio.CreateInstance(description);
        instance.Start();
        return instance;
    }

    private Vector3 Place(Hex hex)
    {
        if (grid is null || camera is null)
        {
            return Vector3.Zero;
        }

        return ScriptableSound.MapWorldToScreen(grid.GetPosition(hex), camera);
    }
}
