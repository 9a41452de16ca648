using HexCrowns.Opportunities.Checks;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Opportunities;

/// <summary>The card system's saved form: the "Opportunities" member of every turn snapshot, with the offer,
/// the cards set aside, the active cards and their goals' states, and the queued rewards, each by card name.</summary>
internal sealed class OpportunityState
{
    private const string SHOWN = "Shown";
    private const string IGNORE = "Ignore";
    private const string ACTIVE = "Active";
    private const string PENDING = "Pending";
    private const string STATES = "States";

    private readonly OpportunityDatabase _database;
    private readonly OpportunityOffer _offer;
    private readonly ActiveOpportunities _active;
    private readonly PendingRewards _pending;

    /// <summary>The saved form of these parts, cards found by name in the database.</summary>
    public OpportunityState(OpportunityDatabase database, OpportunityOffer offer, ActiveOpportunities active, PendingRewards pending)
    {
        _database = database;
        _offer = offer;
        _active = active;
        _pending = pending;
    }

    /// <summary>Writes the state; empty members are left out.</summary>
    public JObject Save()
    {
        var state = new JObject();
        if (_offer.Shown.Count > 0)
        {
            state[SHOWN] = Names(_offer.Shown);
        }

        if (_offer.Ignored.Count > 0)
        {
            state[IGNORE] = Names(_offer.Ignored);
        }

        if (_active.All.Count > 0)
        {
            state[ACTIVE] = Names(_active.All.Select(a => a.Card));
        }

        if (_pending.All.Count > 0)
        {
            state[PENDING] = Names(_pending.All);
        }

        var states = new JObject();
        foreach (var (card, check) in _active.All)
        {
            if (check is IHaveState saved)
            {
                states[card.AssetName] = saved.SaveState();
            }
        }

        if (states.Count > 0)
        {
            state[STATES] = states;
        }

        return state;
    }

    /// <summary>Adds the saved cards to the parts.</summary>
    /// <remarks>Names the database does not hold, malformed members and goals that cannot be restored are
    /// logged and skipped; the rest loads.</remarks>
    public void Load(JObject state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var card in Cards(state, SHOWN))
        {
            if (!_offer.Shown.Contains(card))
            {
                _offer.Shown.Add(card);
            }
        }

        foreach (var card in Cards(state, IGNORE))
        {
            _offer.SetAside(card);
        }

        foreach (var card in Cards(state, PENDING))
        {
            _pending.Add(card);
        }

        var states = state[STATES] as JObject;
        foreach (var card in Cards(state, ACTIVE))
        {
            if (_active.IndexOf(card) < 0)
            {
                _active.Restore(card, states?[card.AssetName]);
            }
        }
    }

    /// <summary>Writes the card state as the object of <see cref="Save"/> is written, without making it: every
    /// turn snapshot holds the card state.</summary>
    public void Write(JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var active = _active.All;

        // Two active cards of one name would share one member of the states' object: only the object says how.
        for (var i = 0; i < active.Count; i++)
        {
            for (var j = i + 1; j < active.Count; j++)
            {
                if (string.Equals(active[i].Card.AssetName, active[j].Card.AssetName, StringComparison.Ordinal))
                {
                    Save().WriteTo(writer);
                    return;
                }
            }
        }

        writer.WriteStartObject();
        WriteNames(writer, SHOWN, _offer.Shown);
        WriteNames(writer, IGNORE, _offer.Ignored);
        if (active.Count > 0)
        {
            writer.WritePropertyName(ACTIVE);
            writer.WriteStartArray();
            foreach (var (card, _) in active)
            {
                writer.WriteValue(card.AssetName);
            }

            writer.WriteEndArray();
        }

        WriteNames(writer, PENDING, _pending.All);
        var states = false;
        foreach (var (card, check) in active)
        {
            if (check is IHaveState saved)
            {
                if (!states)
                {
                    writer.WritePropertyName(STATES);
                    writer.WriteStartObject();
                    states = true;
                }

                writer.WritePropertyName(card.AssetName);
                saved.SaveState().WriteTo(writer);
            }
        }

        if (states)
        {
            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }

    private static void WriteNames(JsonWriter writer, string key, IReadOnlyList<OpportunityConfig> cards)
    {
        if (cards.Count == 0)
        {
            return;
        }

        writer.WritePropertyName(key);
        writer.WriteStartArray();
        foreach (var card in cards)
        {
            writer.WriteValue(card.AssetName);
        }

        writer.WriteEndArray();
    }

    private IEnumerable<OpportunityConfig> Cards(JObject state, string key)
    {
        var token = state[key];
        if (token is null)
        {
            return [];
        }

        if (token is not JArray array || array.Any(t => t.Type != JTokenType.String))
        {
            Log.Error($"The card state's \"{key}\" is no list of card names: it is skipped");
            return [];
        }

        return _database.GetOpportunities([.. array.Select(t => (string)t!)]);
    }

    private static JArray Names(IEnumerable<OpportunityConfig> cards) => [.. cards.Select(c => c.AssetName)];
}
