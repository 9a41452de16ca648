/*
 * Pins down how the shared JSON settings write and read data, in both their lenient and their
 * strict form. Most tests send the Holder class through Newtonsoft.Json and compare exact text or
 * the resulting objects. Others use a KindTable, whose converter writes a Kind name so that a list
 * of an abstract type can be read back. The exact strings matter, since a change in them means
 * that files already written may read differently.
 */
using HexCrowns.Platform.Content.Json;
using Newtonsoft.Json;

namespace HexCrowns.Platform.Tests.Content;

public class JsonConventionTests
{
    /// <summary>
    /// The empty list means that no extra converters are added; only strictness separates the two
    /// settings.
    /// </summary>
    private static readonly JsonSerializerSettings Lenient = JsonConventions.CreateSettings([], strict: false);
    private static readonly JsonSerializerSettings Strict = JsonConventions.CreateSettings([], strict: true);

    [Fact]
    public void Dictionaries_are_pair_arrays_and_enums_are_numbers()
    {
        var holder = new Holder();
        holder.Items.Add(3);
        // The key b is added before a, so the expected text shows that pairs keep this order and
        // are not sorted.
        holder.Table["b"] = 2;
        holder.Table["a"] = 1;
        holder.Day = DayOfWeek.Friday;

        var json = JsonConvert.SerializeObject(holder, Lenient);

        // Friday is written as its number, 5, and members that are null are written out instead of
        // being left out.
        Assert.Equal("""{"Items":[3],"Table":[{"Key":"b","Value":2},{"Key":"a","Value":1}],"Day":5,"Lookup":null,"Tags":null}""", json);
    }

    [Fact]
    public void Reading_into_an_object_refills_its_collections_instead_of_appending()
    {
        var holder = new Holder();
        // These references are kept to tell a refilled collection from a replaced one.
        var items = holder.Items;
        var table = holder.Table;
        // The old entries must be gone after reading. If the reader appended, Items would hold 7,
        // 8, 9, 1, 2.
        items.AddRange([7, 8, 9]);
        table["old"] = 1;

        JsonConvert.PopulateObject("""{"Items":[1,2],"Table":[{"Key":"new","Value":5}]}""", holder, Lenient);

        Assert.Same(items, holder.Items);
        Assert.Same(table, holder.Table);
        Assert.Equal([1, 2], items);
        Assert.Equal(["new"], table.Keys);
    }

    [Fact]
    public void Interface_members_get_a_list_a_dictionary_or_a_set()
    {
        // The tag 2 appears twice, so a set must end up with two elements where a list would have
        // three.
        var holder = JsonConvert.DeserializeObject<Holder>("""{"Lookup":[{"Key":"x","Value":4}],"Tags":[2,1,2]}""", Lenient)!;

        Assert.IsType<Dictionary<string, int>>(holder.Lookup);
        Assert.Equal(4, holder.Lookup!["x"]);
        Assert.IsType<HashSet<int>>(holder.Tags);
        Assert.Equal(2, holder.Tags!.Count);
    }

    [Fact]
    public void Strict_settings_refuse_unknown_members_and_lenient_ones_skip_them()
    {
        // Both settings read the same text, so strictness alone explains the different outcome.
        const string JSON = """{"Items":[1],"Colour":"red"}""";

        Assert.Equal([1], JsonConvert.DeserializeObject<Holder>(JSON, Lenient)!.Items);
        var error = Assert.Throws<JsonSerializationException>(() => JsonConvert.DeserializeObject<Holder>(JSON, Strict));
        Assert.Contains("Colour", error.Message);
    }

    [Fact]
    public void Kinded_members_are_written_with_their_kind_first_and_read_back()
    {
        var table = new KindTable<Shape>().Add<Circle>("Circle").Add<Square>("Square");
        // The settings are strict and the shapes have no Kind member, so reading back works only
        // if the converter takes Kind out itself.
        var settings = JsonConventions.CreateSettings([table.CreateConverter()], strict: true);
        // The list is declared with the abstract Shape, so the Kind name is the only clue to the
        // class when it is read back.
        var shapes = new List<Shape> { new Circle { Radius = 2, Colour = "red" }, new Square { Side = 3 } };

        var json = JsonConvert.SerializeObject(shapes, settings);
        var back = JsonConvert.DeserializeObject<List<Shape>>(json, settings)!;

        // Kind comes first, then the shape's own member, then Colour from the base class.
        Assert.Equal("""[{"Kind":"Circle","Radius":2.0,"Colour":"red"},{"Kind":"Square","Side":3.0,"Colour":null}]""", json);
        Assert.Equal(2f, Assert.IsType<Circle>(back[0]).Radius);
        Assert.Equal(3f, Assert.IsType<Square>(back[1]).Side);
    }

    [Fact]
    public void A_kind_table_allows_each_name_and_type_once()
    {
        var table = new KindTable<Shape>().Add<Circle>("Circle");

        // The first call repeats the type under a new name, and the second repeats the name for a
        // new type.
        Assert.Throws<ArgumentException>(() => table.Add<Circle>("Round"));
        Assert.Throws<ArgumentException>(() => table.Add<Square>("Circle"));
        // Kind names are case-sensitive, so circle does not find Circle.
        Assert.False(table.TryCreate("circle", out _));
    }

    [Fact]
    public void Type_names_are_never_turned_into_types()
    {
        // The target is plain object, so only the $type entry could name a class. The result must
        // still be a general JObject.
        var value = JsonConvert.DeserializeObject<object>("""{"$type":"System.Version, System.Runtime","Major":1}""", Lenient);

        Assert.IsType<Newtonsoft.Json.Linq.JObject>(value);
    }

    /// <summary>
    /// Items and Table have no setter, so a reader can only fill the existing collections. Lookup
    /// and Tags are declared as interfaces, so there the reader must choose a concrete class.
    /// </summary>
    public sealed class Holder
    {
        public List<int> Items { get; } = [];

        public Dictionary<string, int> Table { get; } = [];

        public DayOfWeek Day { get; set; }

        public IReadOnlyDictionary<string, int>? Lookup { get; set; }

        public ISet<int>? Tags { get; set; }
    }
}
