using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace HexCrowns.Platform.Content.Json;

/// <summary>The JSON conventions of every game file: public member names as keys, enumerations as numbers,
/// dictionaries as arrays of {"Key", "Value"} pairs, numbers in the invariant culture, and no type names
/// ever read from a file.</summary>
public static class JsonConventions
{
    /// <summary>New settings following the conventions, with the given converters registered in order.</summary>
    /// <param name="converters">Converters of the caller's value types, such as hexes.</param>
    /// <param name="strict">True to refuse members the target type does not have (editor-made content).</param>
    /// <remarks>The settings share one contract resolver whose cache is safe across threads; settings that
    /// nobody changes after creation may be used by several threads at once.</remarks>
    public static JsonSerializerSettings CreateSettings(IEnumerable<JsonConverter> converters, bool strict)
    {
        ArgumentNullException.ThrowIfNull(converters);
        return new JsonSerializerSettings
        {
            ContractResolver = ConventionContractResolver.Instance,
            Converters = [.. converters],
            TypeNameHandling = TypeNameHandling.None,
            SerializationBinder = RefusingBinder.Instance,
            MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
            MissingMemberHandling = strict ? MissingMemberHandling.Error : MissingMemberHandling.Ignore,
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            Culture = CultureInfo.InvariantCulture,
            ObjectCreationHandling = ObjectCreationHandling.Auto,
            NullValueHandling = NullValueHandling.Include,
            ReferenceLoopHandling = ReferenceLoopHandling.Error,
        };
    }

    /// <summary>Never turns a name from a file into a type.</summary>
    private sealed class RefusingBinder : ISerializationBinder
    {
        public static readonly RefusingBinder Instance = new();

        public Type BindToType(string? assemblyName, string typeName) =>
            throw new JsonSerializationException("Type names are never read from game files");

        public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = null;
            typeName = null;
        }
    }
}
