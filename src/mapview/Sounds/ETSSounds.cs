using HexCrowns.MapView.EndOfTurn;
using HexCrowns.Foundation.Sound;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;

namespace HexCrowns.MapView.Sounds;

/// <summary>The sounds of the end-of-turn stages, each judged for the local player with an outcome of −1, 0
/// or +1, and a closing sound carrying their sum.</summary>
/// <remarks>The stage sounds play only while the new-threat pause is not 0 (at speeds that skip the
/// animations they would pile up); the outcomes are counted in every case. The stage loops are let go when
/// the sequence ends and when the component goes, so a sequence that failed half-way leaves no loop playing.</remarks>
public sealed class ETSSounds : MapSoundComponent
{
    private readonly HashSet<Hex> _placedFlags = new(HexComparer.Instance);
    private EndOfTurnSubscription? _subscription;
    private EventInstance? _flagConflict;
    private EventInstance? _attackConflict;
    private int _finalOutcome;
    private int _ownedHexes;

    /// <summary>The sum of the stage outcomes of the running (or last) sequence.</summary>
    public int FinalOutcome => _finalOutcome;

    /// <summary>Whether a stage loop is held.</summary>
    public bool HoldsLoop => _flagConflict is not null || _attackConflict is not null;

    /// <summary>The outcome of a stage for the player: +1 when the good count beats the bad, −1 the other
    /// way round, 0 for a tie.</summary>
    public static int Judge(int good, int bad) => Math.Sign(good - bad);

    /// <inheritdoc />
    protected override void OnStart() =>
        _subscription = EndOfTurnSubscription.Follow(GameController, OnBegunEts, OnEndedEts, new EndOfTurnStages(OnBeginFlagConflicts, OnEndFlagConflicts, OnBeginAttackConflicts, OnEndAttackConflicts, OnBeginNewThreats, EndNewThreats: null));

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
        ReleaseLoops();
    }

    private bool SoundsPlay => _subscription?.Engine is { } engine && engine.NewThreatsDuration != 0f;

    private void OnBegunEts()
    {
        // What a failed sequence left playing goes before the new one starts.
        ReleaseLoops();
        _subscription?.Refresh();
        _finalOutcome = 0;
    }

    private void OnEndedEts()
    {
        ReleaseLoops();
        Player.Play(MapSounds.ENDED_SEQUENCE, null, new SoundParameter(MapSounds.OUTCOME, _finalOutcome));
    }

    private void OnBeginFlagConflicts(IReadOnlyList<FlagConflict> conflicts)
    {
        _placedFlags.Clear();
        if (_subscription?.Controller is { } events && events.Started)
        {
            _placedFlags.UnionWith(events.LocalPlayer.HexState.PlacedFlags);
        }

        if (SoundsPlay)
        {
            Stop(ref _flagConflict);
            _flagConflict = Player.StartLoop(MapSounds.FLAG_CONFLICT_START);
        }
    }

    private void OnEndFlagConflicts()
    {
        var won = 0;
        if (_subscription?.Controller is { } events && events.Started)
        {
            var owned = events.LocalPlayer.HexState.OwnedHexes;
            won = _placedFlags.Count(owned.Contains);
        }

        var outcome = Judge(won, _placedFlags.Count - won);
        _finalOutcome += outcome;
        if (SoundsPlay)
        {
            Stop(ref _flagConflict);
            Player.Play(MapSounds.FLAG_CONFLICT_END, null, new SoundParameter(MapSounds.OUTCOME, outcome));
        }
    }

    private void OnBeginAttackConflicts(IReadOnlyDictionary<Hex, AttackData> attacks)
    {
        _ownedHexes = OwnedCount();
        if (SoundsPlay)
        {
            Stop(ref _attackConflict);
            _attackConflict = Player.StartLoop(MapSounds.CONFLICT_START);
        }
    }

    private void OnEndAttackConflicts()
    {
        var outcome = Math.Sign(OwnedCount() - _ownedHexes);
        _finalOutcome += outcome;
        if (SoundsPlay)
        {
            Stop(ref _attackConflict);
            Player.Play(MapSounds.CONFLICT_END, null, new SoundParameter(MapSounds.OUTCOME, outcome));
        }
    }

    private void OnBeginNewThreats(IReadOnlyList<Hex> threats)
    {
        var outcome = 0;
        if (_subscription?.Controller is { } events && events.Started)
        {
            var units = events.LocalPlayer.UnitState;
            outcome = Judge(units.Attacked.Count, units.Threatened.Count);
        }

        _finalOutcome += outcome;
        if (SoundsPlay)
        {
            Player.Play(MapSounds.NEW_THREATS, null, new SoundParameter(MapSounds.OUTCOME, outcome));
        }
    }

    private int OwnedCount() =>
        _subscription?.Controller is { } events && events.Started ? events.LocalPlayer.HexState.OwnedHexes.Count : 0;

    private void ReleaseLoops()
    {
        Stop(ref _flagConflict);
        Stop(ref _attackConflict);
    }

    private static void Stop(ref EventInstance? instance)
    {
        if (instance is null)
        {
            return;
        }

        instance.Stop(AudioStopMode.AllowFadeOut);
        instance.Release();
        instance = null;
    }
}
