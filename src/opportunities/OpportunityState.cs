using System.Buffers;
using System.Buffers.Text;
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
    private readonly Dictionary<OpportunityConfig, byte[]?> _quotedNames = new(ReferenceEqualityComparer.Instance);
    private Dictionary<OpportunityConfig, int>? _places;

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

    /// <summary>Writes the card state's compact text in UTF-8 straight into the output, byte for byte as the
    /// object of <see cref="Save"/> is written, from each card's name written once.</summary>
    /// <returns>False, with nothing written, when a card's name would need escaping in JSON or two active cards
    /// share a name: the object of <see cref="Save"/> is then written.</returns>
    public bool TryWriteUtf8(IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var active = _active.All;
        if (ActiveNamesRepeat() || !AllQuoted(_offer.Shown) || !AllQuoted(_offer.Ignored) || !AllQuoted(_pending.All))
        {
            return false;
        }

        foreach (var (card, _) in active)
        {
            if (QuotedName(card) is null)
            {
                return false;
            }
        }

        Raw(output, "{"u8);
        var first = true;
        WriteNames(output, "\"Shown\":["u8, _offer.Shown, ref first);
        WriteNames(output, "\"Ignore\":["u8, _offer.Ignored, ref first);
        if (active.Count > 0)
        {
            Raw(output, first ? "\"Active\":["u8 : ",\"Active\":["u8);
            first = false;
            for (var i = 0; i < active.Count; i++)
            {
                if (i > 0)
                {
                    Raw(output, ","u8);
                }

                Raw(output, QuotedName(active[i].Card)!);
            }

            Raw(output, "]"u8);
        }

        WriteNames(output, "\"Pending\":["u8, _pending.All, ref first);
        var states = false;
        foreach (var (card, check) in active)
        {
            if (check is not IHaveState saved)
            {
                continue;
            }

            Raw(output, states ? ","u8 : first ? "\"States\":{"u8 : ",\"States\":{"u8);
            states = true;
            Raw(output, QuotedName(card)!);
            Raw(output, ":"u8);
            if (saved.SavedValue is { } value)
            {
                var span = output.GetSpan(12);
                Utf8Formatter.TryFormat(value, span, out var written);
                output.Advance(written);
            }
            else
            {
                Raw(output, "null"u8);
            }
        }

        if (states)
        {
            Raw(output, "}"u8);
        }

        Raw(output, "}"u8);
        return true;
    }

    /// <summary>Appends what the written state holds, read cheaply: each list's cards by their place in the
    /// database, and every saved goal's value. Equal stamps mean equal text.</summary>
    /// <returns>False, with the stamp left as it may be, when the text cannot be told this way: a card the
    /// database does not hold, or two active cards of one name (which the written object merges).</returns>
    public bool AppendStamp(List<long> stamp)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        var active = _active.All;
        if (ActiveNamesRepeat())
        {
            return false;
        }

        if (!AppendPlaces(stamp, _offer.Shown) || !AppendPlaces(stamp, _offer.Ignored) || !AppendPlaces(stamp, _pending.All))
        {
            return false;
        }

        stamp.Add(active.Count);
        foreach (var (card, check) in active)
        {
            if (!TryPlace(card, out var place))
            {
                return false;
            }

            stamp.Add(place);
            if (check is IHaveState saved)
            {
                stamp.Add(1);
                stamp.Add(saved.SavedValue ?? long.MinValue);
            }
            else
            {
                stamp.Add(0);
            }
        }

        return true;
    }

    private bool ActiveNamesRepeat()
    {
        var active = _active.All;
        for (var i = 0; i < active.Count; i++)
        {
            for (var j = i + 1; j < active.Count; j++)
            {
                if (string.Equals(active[i].Card.AssetName, active[j].Card.AssetName, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void Raw(IBufferWriter<byte> output, ReadOnlySpan<byte> text)
    {
        text.CopyTo(output.GetSpan(text.Length));
        output.Advance(text.Length);
    }

    private void WriteNames(IBufferWriter<byte> output, ReadOnlySpan<byte> key, IReadOnlyList<OpportunityConfig> cards, ref bool first)
    {
        if (cards.Count == 0)
        {
            return;
        }

        if (!first)
        {
            Raw(output, ","u8);
        }

        first = false;
        Raw(output, key);
        for (var i = 0; i < cards.Count; i++)
        {
            if (i > 0)
            {
                Raw(output, ","u8);
            }

            Raw(output, QuotedName(cards[i])!);
        }

        Raw(output, "]"u8);
    }

    private bool AllQuoted(IReadOnlyList<OpportunityConfig> cards)
    {
        foreach (var card in cards)
        {
            if (QuotedName(card) is null)
            {
                return false;
            }
        }

        return true;
    }

    // The name in quotes as JSON writes it, when no character of it needs escaping (printable ASCII but the
    // quote and the backslash); none otherwise.
    private byte[]? QuotedName(OpportunityConfig card)
    {
        if (!_quotedNames.TryGetValue(card, out var quoted))
        {
            var name = card.AssetName;
            quoted = null;
            if (name.All(c => c is >= ' ' and <= '~' and not '"' and not '\\'))
            {
                quoted = new byte[name.Length + 2];
                quoted[0] = quoted[^1] = (byte)'"';
                for (var i = 0; i < name.Length; i++)
                {
                    quoted[i + 1] = (byte)name[i];
                }
            }

            _quotedNames[card] = quoted;
        }

        return quoted;
    }

    private bool AppendPlaces(List<long> stamp, IReadOnlyList<OpportunityConfig> cards)
    {
        stamp.Add(cards.Count);
        foreach (var card in cards)
        {
            if (!TryPlace(card, out var place))
            {
                return false;
            }

            stamp.Add(place);
        }

        return true;
    }

    private bool TryPlace(OpportunityConfig card, out int place)
    {
        if (_places is null)
        {
            _places = new Dictionary<OpportunityConfig, int>(ReferenceEqualityComparer.Instance);
            var cards = _database.Opportunities;
            for (var i = 0; i < cards.Count; i++)
            {
                _places.TryAdd(cards[i], i);
            }
        }

        return _places.TryGetValue(card, out place);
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
