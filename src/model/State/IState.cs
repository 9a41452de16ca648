namespace HexCrowns.Model.State;

/// <summary>One of the seven per-civilisation state records; its public members are the saved form.</summary>
public interface IState
{
    /// <summary>Appends the record's content to a running digest, without resetting it, so several records
    /// can be chained into one digest. Allocates nothing.</summary>
    void BuildHash(StateDigest digest);

    /// <summary>Empties the record back to its start values, keeping the same collection objects, so
    /// views holding them see the refill that follows (loading a game, undoing a turn).</summary>
    void Reset();
}
