using System.Globalization;
using HexCrowns.Model.Config;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Saves;

/// <summary>One win rule of a saved session: the rule's id and the chosen threshold.</summary>
/// <param name="UniqueId">The rule's id.</param>
/// <param name="ThresholdIndex">The chosen threshold; meeting it is worth ThresholdIndex + 1 crowns.</param>
public readonly record struct SerializedRule(string UniqueId, int ThresholdIndex);

/// <summary>The meta file of a save, what the load screen lists: level, date, player, turn, win rules,
/// difficulty and whether it is the hidden resume save.</summary>
public sealed record GameMeta
{
    /// <summary>The session id; never written, taken from the file name.</summary>
    public string SessionId { get; init; } = string.Empty;

    /// <summary>The level's id.</summary>
    public required string GameConfigUniqueId { get; init; }

    /// <summary>The local date and time of the save.</summary>
    public required DateTimeOffset SaveDate { get; init; }

    /// <summary>The local player's civilisation id.</summary>
    public required string LocalPlayerId { get; init; }

    /// <summary>The number of stored snapshots at the save: 1 during the first turn.</summary>
    public required int Turn { get; init; }

    /// <summary>The crowns that win the session; 0 without win rules.</summary>
    public int RequiredCrowns { get; init; }

    /// <summary>The win rules the session started with; none when it had none.</summary>
    public IReadOnlyList<SerializedRule>? OriginalRules { get; init; }

    /// <summary>The session's difficulty.</summary>
    public UserDifficulty Difficulty { get; init; }

    /// <summary>True for the resume save.</summary>
    public bool Hidden { get; init; }
}

/// <summary>The JSON form of <see cref="GameMeta"/>: "GameConfigUniqueId", "SaveDate", "LocalPlayerId",
/// "Turn", "RequiredCrowns", "OriginalRules", "Difficulty", "Hidden", in that order.</summary>
/// <remarks>Reading checks every member (types, ranges, ids fit for a path) and refuses the file with a
/// reason; members it does not know are ignored.</remarks>
public static class MetaFormat
{
    /// <summary>The most turns a save may claim; far above any game.</summary>
    public const int MAX_TURN = 1_000_000;

    // ISO 8601 with the zone's offset and up to seven fraction digits, trailing zeros dropped.
    private const string DATE_FORMAT = "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFzzz";

    /// <summary>The meta as a document.</summary>
    public static JObject Write(GameMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        JToken rules = meta.OriginalRules is { } list
            ? new JArray(list.Select(r => new JObject { ["UniqueId"] = r.UniqueId, ["ThresholdIndex"] = r.ThresholdIndex }))
            : JValue.CreateNull();
        return new JObject
        {
            ["GameConfigUniqueId"] = meta.GameConfigUniqueId,
            ["SaveDate"] = FormatDate(meta.SaveDate),
            ["LocalPlayerId"] = meta.LocalPlayerId,
            ["Turn"] = meta.Turn,
            ["RequiredCrowns"] = meta.RequiredCrowns,
            ["OriginalRules"] = rules,
            ["Difficulty"] = (int)meta.Difficulty,
            ["Hidden"] = meta.Hidden,
        };
    }

    /// <summary>The text of a save date.</summary>
    public static string FormatDate(DateTimeOffset date) => date.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>A meta read from a document.</summary>
    /// <exception cref="InvalidDataException">A member is missing, of the wrong type or out of range.</exception>
    public static GameMeta Read(JObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var level = Id(json, "GameConfigUniqueId");
        var dateText = Text(json, "SaveDate");
        if (!DateTimeOffset.TryParse(dateText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
        {
            throw new InvalidDataException($"\"SaveDate\" is no date: '{Clip(dateText)}'");
        }

        var player = Id(json, "LocalPlayerId");
        var turn = Whole(json, "Turn", 1, MAX_TURN);
        var crowns = Whole(json, "RequiredCrowns", 0, int.MaxValue);
        var difficulty = Whole(json, "Difficulty", 0, int.MaxValue);
        if (!Enum.IsDefined((UserDifficulty)difficulty))
        {
            throw new InvalidDataException($"\"Difficulty\" is {difficulty}, which is no difficulty");
        }

        if (json["Hidden"] is not { Type: JTokenType.Boolean } hidden)
        {
            throw new InvalidDataException("\"Hidden\" is missing or not true or false");
        }

        return new GameMeta
        {
            GameConfigUniqueId = level,
            SaveDate = date,
            LocalPlayerId = player,
            Turn = turn,
            RequiredCrowns = crowns,
            OriginalRules = Rules(json),
            Difficulty = (UserDifficulty)difficulty,
            Hidden = hidden.Value<bool>(),
        };
    }

    private static List<SerializedRule>? Rules(JObject json)
    {
        var token = json["OriginalRules"];
        if (token is null || token.Type == JTokenType.Null)
        {
            return null;
        }

        if (token is not JArray array)
        {
            throw new InvalidDataException("\"OriginalRules\" is neither a list nor null");
        }

        var rules = new List<SerializedRule>();
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JObject rule)
            {
                throw new InvalidDataException($"\"OriginalRules\"[{i}] is not an object");
            }

            rules.Add(new SerializedRule(Id(rule, "UniqueId"), Whole(rule, "ThresholdIndex", 0, int.MaxValue)));
        }

        return rules;
    }

    private static string Text(JObject json, string name) =>
        json[name] is { Type: JTokenType.String } token
            ? token.Value<string>()!
            : throw new InvalidDataException($"\"{name}\" is missing or not a text");

    private static string Id(JObject json, string name)
    {
        var text = Text(json, name);
        return SaveIds.IsValid(text) ? text : throw new InvalidDataException($"\"{name}\" is {SaveIds.Describe(text)}, which is no id");
    }

    private static int Whole(JObject json, string name, int min, int max)
    {
        if (json[name] is not JValue { Type: JTokenType.Integer } token)
        {
            throw new InvalidDataException($"\"{name}\" is missing or not a whole number");
        }

        return token.Value is long value && value >= min && value <= max
            ? (int)value
            : throw new InvalidDataException($"\"{name}\" is {token}, outside {min} to {max}");
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}

/// <summary>A civilisation's best recorded win of a level: the difficulty and the packed local date of
/// the win (0: no win recorded).</summary>
/// <param name="Difficulty">The difficulty the win was played at.</param>
/// <param name="BinaryDate">The local date and time of the win in the packed 64-bit form.</param>
public readonly record struct WonGameStats(UserDifficulty Difficulty, long BinaryDate);
