using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.Rules;

/// <summary>A checking mode of the rule systems' kept answers: given to a system, every answer it gives
/// from tables kept between asks (by map number, per state version) is compared with the same answer
/// worked out afresh from the records, and a difference throws.</summary>
/// <remarks>For tests that play whole games with it on; it makes every ask several times slower.</remarks>
public sealed class RuleCheck
{
    /// <summary>The answers compared so far.</summary>
    public int Compared { get; private set; }

    /// <summary>Compares a kept answer with the fresh one.</summary>
    /// <exception cref="InvalidOperationException">They differ.</exception>
    public void Compare<T>(T kept, T fresh, string question, Hex hex)
    {
        Compared++;
        if (!EqualityComparer<T>.Default.Equals(kept, fresh))
        {
            throw new InvalidOperationException($"{question} at {hex}: kept {kept}, afresh {fresh}");
        }
    }

    /// <summary>Compares two kept and fresh hex sequences, in order.</summary>
    /// <exception cref="InvalidOperationException">They differ.</exception>
    public void CompareSequence(IEnumerable<Hex> kept, IEnumerable<Hex> fresh, string question)
    {
        ArgumentNullException.ThrowIfNull(kept);
        ArgumentNullException.ThrowIfNull(fresh);
        Compared++;
        if (!kept.SequenceEqual(fresh))
        {
            throw new InvalidOperationException($"{question}: kept [{string.Join(", ", kept)}], afresh [{string.Join(", ", fresh)}]");
        }
    }
}
