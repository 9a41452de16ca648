using HexCrowns.Foundation;
using HexCrowns.Game.Snapshots;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game;

/// <summary>Turn snapshots, loading and undo.</summary>
public sealed partial class GameController
{
    /// <summary>A new snapshot of the live state as a document: every civilisation in ranking order, the
    /// card state (once the cards exist) and "ToTheDeath", true when the game has no win configuration.</summary>
    public JObject GetState() => CaptureSnapshot().ToJObject();

    /// <summary>Checking mode: every text that a snapshot keeps from the one before instead of writing it (a
    /// record's or the card state's, kept under their stamps) is written afresh too and compared; a difference
    /// throws out of the capture.</summary>
    public bool CheckKeptTexts
    {
        get => _turnStates.CheckKept;
        set => _turnStates.CheckKept = value;
    }

    /// <summary>The kept texts compared since <see cref="CheckKeptTexts"/> was set.</summary>
    public int KeptTextsCompared => _turnStates.KeptCompared;

    /// <summary>A new snapshot of the live state, sharing the text of every record that did not change
    /// since the newest stored snapshot.</summary>
    public TurnSnapshot CaptureSnapshot() => CaptureState(Engine.WinConfig is null);

    /// <summary>Fills the live state from a snapshot after reading and checking it: every civilisation it
    /// holds, the cards and the random states.</summary>
    /// <exception cref="SnapshotException">The snapshot is not sound for this game; nothing was changed.</exception>
    public void LoadState(JObject snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        LoadState(TurnSnapshot.FromJObject(snapshot));
    }

    /// <summary>Fills the live state from a snapshot after reading and checking it.</summary>
    /// <exception cref="SnapshotException">The snapshot is not sound for this game; nothing was changed.</exception>
    public void LoadState(TurnSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        Apply(SnapshotReader.Read(Engine, snapshot, null));
    }

    /// <summary>Whether a snapshot says the game is played to the death.</summary>
    public static bool IsToTheDeath(JObject snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        return snapshot[SnapshotReader.TO_THE_DEATH] is { Type: JTokenType.Boolean } flag && flag.Value<bool>();
    }

    /// <summary>Undo: reloads the newest snapshot, raising <see cref="BeforeReset"/> before and
    /// <see cref="TurnRefresh"/> after, then announces the changed records at once.</summary>
    /// <remarks>Refused (with a warning) before the start and while the end of the turn runs, when the live
    /// records are the sequence's to change.</remarks>
    public void RevertChanges()
    {
        if (!Started || _turnStates.Count == 0)
        {
            Log.Warning("There is nothing to undo: the game has not started");
            return;
        }

        if (AdvancingRound)
        {
            Log.Warning("Undo is refused while the turn is ending");
            return;
        }

        Resetting = true;
        try
        {
            BeforeReset.SafeInvoke();
            LoadState(_turnStates.Latest);
            TurnRefresh.SafeInvoke();
            Log.Info("Reverted Changes.");
            Poll();
        }
        finally
        {
            Resetting = false;
        }
    }

    /// <summary>Drops the newest snapshot and undoes to the one before; nothing with one snapshot or less,
    /// or while the turn is ending.</summary>
    public void GoBack()
    {
        if (_turnStates.Count <= 1 || AdvancingRound)
        {
            return;
        }

        _turnStates.RemoveLatest();
        Engine.Turn = _turnStates.Count;
        RevertChanges();
    }

    private TurnSnapshot CaptureState(bool toTheDeath) =>
        _turnStates.Capture(_civilisations, OpportunitySystem, toTheDeath);

    private void Apply(SnapshotReading reading)
    {
        foreach (var (civ, state) in reading.Civilisations)
        {
            SaveHelper.Load(civ, state);
        }

        if (OpportunitySystem is { } cards)
        {
            cards.ClearState();
            if (reading.Opportunities is { } opportunities)
            {
                cards.LoadState(opportunities);
            }
        }

        // The crowns are worked out from the records: a snapshot taken before the win rules were set (the
        // first one of a game) holds others. Recomputed now, the records are whole before anyone looks.
        if (Started)
        {
            Engine.UpdateCrowns();
        }
    }
}
