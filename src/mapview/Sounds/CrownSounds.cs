/*
 * Turns changes in crown counts and the local player's tech upgrades into one-shot sounds on the
 * inherited Player. CrownSounds compares the count at each state change with the last one stored
 * for that civilisation; the direction of the change and whether the civilisation is local pick
 * the event. UpgradeSounds follows the start of the game, listens to the local player's upgrade
 * system and maps the tech to an event name. Both let go of their handlers in OnDestroy.
 */
using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Model.Rules;

namespace HexCrowns.MapView.Sounds;

/// <summary>Crowns gained or lost, by civilisation; the first count after an undo is learnt silently.</summary>
public sealed class CrownSounds : MapSoundComponent
{
    private readonly Dictionary<CivController, int> _lastCrownCounts = [];
    /// <summary>
    /// The controller that holds the handlers, kept apart because GameController can be set anew
    /// and they must come off the same object.
    /// </summary>
    private GameController? _subscribed;

    /// <inheritdoc />
    protected override void OnCreate() => Subscribe();

    /// <inheritdoc />
    protected override void OnStart() => Subscribe();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is { } controller)
        {
            controller.FullStateChanged -= OnFullStateChanged;
            controller.BeforeReset -= OnBeforeReset;
            _subscribed = null;
        }
    }

    // The controller may be set after creation; subscribing twice is guarded.
    private void Subscribe()
    {
        if (_subscribed is not null || GameController is not { } controller)
        {
            return;
        }

        _subscribed = controller;
        controller.FullStateChanged += OnFullStateChanged;
        controller.BeforeReset += OnBeforeReset;
    }

    private void OnBeforeReset() => _lastCrownCounts.Clear();

    private void OnFullStateChanged(CivController civ)
    {
        if (civ.State.Crowns is not { } crowns)
        {
            // An unknown count leaves the stored one alone, so the next known count is compared
            // with the last known one.
            return;
        }

        if (!_lastCrownCounts.TryGetValue(civ, out var last))
        {
            _lastCrownCounts[civ] = crowns;
            return;
        }

        // Stored before any sound is chosen; a rise from 3 to 5 plays one gain, and an equal count
        // plays nothing.
        _lastCrownCounts[civ] = crowns;
        var local = IsLocal(civ);
        if (crowns > last)
        {
            Player.Play(local ? MapSounds.CROWN_GAINED : MapSounds.CROWN_GAINED_OTHER);
        }
        else if (crowns < last)
        {
            Player.Play(local ? MapSounds.CROWN_LOST : MapSounds.CROWN_LOST_OTHER);
        }
    }
}

/// <summary>The local player's tech upgrades, one sound per kind of tech.</summary>
public sealed class UpgradeSounds : MapSoundComponent
{
    private GameController? _followed;
    private IDisposable? _subscription;
    private UpgradeSystem? _upgradeSystem;

    /// <summary>The upgrade sound's name (after "Upgrade") of a tech, or null when it has none.</summary>
    public static string? SoundOf(TechId tech)
    {
        var resource = tech.Resource;
        // Decay is tested before the hex types, so a decay tech gets a waste name or none: a
        // resource named Wealth gives "WealthWaste".
        if (tech.TechType == TechType.Decay)
        {
            return resource.TryGetResource(out var wasted) ? wasted + "Waste"
                : resource == TechResource.Power ? "PowerWaste" : null;
        }

        if (tech.TechType == TechType.City)
        {
            return "City";
        }

        if (!tech.TechType.TryGetHexType(out var hexType))
        {
            return null;
        }

        // Only a flag tech is named after its hex type; the others are named after what they
        // yield.
        if (resource == TechResource.Flag)
        {
            return hexType.ToString();
        }

        return resource == TechResource.Power ? "Power" : resource.TryGetResource(out var gained) ? gained.ToString() : null;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _followed = GameController;
        _subscription = GameStart.Follow(_followed, OnGameStarted);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _followed = null;
        Unbind();
    }

    private void OnGameStarted()
    {
        // Unbinding first keeps a repeated start from adding a second handler, which would double
        // each sound.
        Unbind();
        if (_followed is { Started: true } controller)
        {
            _upgradeSystem = controller.LocalPlayer.UpgradeSystem;
            _upgradeSystem.OnUpgrade += OnUpgrade;
        }
    }

    private void Unbind()
    {
        if (_upgradeSystem is { } system)
        {
            system.OnUpgrade -= OnUpgrade;
            _upgradeSystem = null;
        }
    }

    private void OnUpgrade(TechId tech, int level)
    {
        if (SoundOf(tech) is { } name)
        {
            // A name with no loaded event is dropped silently by Play.
            Player.Play(MapSounds.UpgradeEvent(name));
        }
    }
}
