using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game;

/// <summary>The local player's event cards as the game controller drives them: ticked when the state
/// changed and after each end of turn, filled after each end of turn, saved in every turn snapshot.</summary>
public interface IOpportunitySystem
{
    /// <summary>Cancels, completes and rewards the active cards.</summary>
    void Tick();

    /// <summary>Tops the offer up after an end of turn.</summary>
    void FillShowList();

    /// <summary>The oldest completed card whose reward waits for a choice on the map, taken off the queue.</summary>
    bool TryDequeueDelayedReward([NotNullWhen(true)] out DelayedCardReward? reward);

    /// <summary>A new object holding the card state, the "Opportunities" member of a turn snapshot.</summary>
    JObject SaveOpportunities();

    /// <summary>Writes the card state as the object of <see cref="SaveOpportunities"/> is written; a system
    /// that can, writes it without making the object (each turn snapshot writes it twice a round).</summary>
    void WriteOpportunities(JsonWriter writer) => SaveOpportunities().WriteTo(writer);

    /// <summary>Writes the card state's compact text in UTF-8, byte for byte as <see cref="WriteOpportunities"/>
    /// writes it, straight into the output; false, with nothing written, when the system cannot.</summary>
    bool TryWriteOpportunities(IBufferWriter<byte> utf8) => false;

    /// <summary>Appends what the card state holds, read cheaply: two equal stamps of the same system mean the
    /// same text, so a snapshot can keep the text it wrote. False when the system cannot tell.</summary>
    bool AppendStateStamp(List<long> stamp) => false;

    /// <summary>Forgets every card: the offer, the active cards, the ignored ones and the queue.</summary>
    void ClearState();

    /// <summary>Restores the card state from a snapshot's "Opportunities" member, after <see cref="ClearState"/>.</summary>
    void LoadState(JObject state);
}

/// <summary>A game without cards: nothing is offered, and the card state of a loaded snapshot is kept as
/// it was read, so a save written with cards keeps them.</summary>
public sealed class EmptyOpportunitySystem : IOpportunitySystem
{
    private JObject _state = [];

    /// <inheritdoc />
    public void Tick()
    {
    }

    /// <inheritdoc />
    public void FillShowList()
    {
    }

    /// <inheritdoc />
    public bool TryDequeueDelayedReward([NotNullWhen(true)] out DelayedCardReward? reward)
    {
        reward = null;
        return false;
    }

    /// <inheritdoc />
    public JObject SaveOpportunities() => (JObject)_state.DeepClone();

    /// <inheritdoc />
    public void ClearState() => _state = [];

    /// <inheritdoc />
    public void LoadState(JObject state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = (JObject)state.DeepClone();
    }
}
