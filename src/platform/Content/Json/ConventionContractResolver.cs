using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace HexCrowns.Platform.Content.Json;

/// <summary>Resolves contracts by the game's conventions: dictionaries become arrays of key/value pairs,
/// and collections read into an existing object are emptied first instead of appended to.</summary>
/// <remarks>Filling in place matters: state records keep their collection objects for the whole game
/// and are refilled from each snapshot, so a read must replace their content, not add to it.</remarks>
internal sealed class ConventionContractResolver : DefaultContractResolver
{
    public static readonly ConventionContractResolver Instance = new();

    protected override JsonContract CreateContract(Type objectType)
    {
        var contract = base.CreateContract(objectType);
        if (objectType.IsArray || objectType == typeof(string) || typeof(JToken).IsAssignableFrom(objectType))
        {
            return contract;
        }

        if (CollectionShapes.TryGetDictionary(objectType, out var keyType, out var valueType))
        {
            contract.Converter = PairArrayConverter.For(objectType, keyType, valueType);
        }
        else if (CollectionShapes.TryGetCollection(objectType, out var itemType))
        {
            contract.Converter = RefillingCollectionConverter.For(objectType, itemType);
        }

        return contract;
    }
}
