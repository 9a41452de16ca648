/*
 * Loads small content folders from disk and checks the database, or the errors, that come back.
 * Most tests start from GoodContent and overwrite or add a file, so an expected error can be
 * traced to that change. The kinds come from TestKinds, except in the test of side-by-side
 * checking, which brings its own PartKind. That kind uses an event between two of its checks to
 * prove that they overlap in time.
 */
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tests.Content;

public class ContentLoaderTests
{
    private const string BOLT = """{ "Label": "bolt", "Size": 2 }""";
    private const string NUT = """{ "Label": "nut", "Size": 1 }""";
    private const string WHEEL = """{ "Part": "bolt", "Spares": ["nut", "bolt"], "Shape": { "Kind": "Circle", "Radius": 1.5, "Colour": "red" } }""";

    /// <summary>
    /// Writes a folder that loads without errors, including two files that must be passed over: a
    /// README, and broken JSON in a folder that belongs to no kind. Writing the same path again
    /// replaces the file, which is how tests break one. The caller must dispose the result to
    /// remove the folder.
    /// </summary>
    private static TempContent GoodContent() => new TempContent()
        .Write("gadgets/bolt.json", BOLT)
        .Write("gadgets/nut.json", NUT)
        .Write("gadgets/_list.json", """{ "Gadgets": ["nut"] }""")
        .Write("widgets/wheel.json", WHEEL)
        .Write("widgets/README.md", "not an asset")
        .Write("other/ignored.json", "{ this folder belongs to no kind");

    private static ContentLoadResult Load(TempContent content) => new ContentLoader(TestKinds.Create()).Load(content.Root);

    [Fact]
    public void A_good_folder_loads_every_asset_with_its_references_resolved()
    {
        using var content = GoodContent();
        // The capture starts before the load, so that failures logged during it are seen.
        using var log = LogCapture.Begin();

        var result = Load(content);

        // The description is passed as the failure message, so a failed run prints the load
        // errors.
        Assert.True(result.Succeeded, result.Describe());
        Assert.Empty(result.Errors);
        Assert.Empty(log.Failures);
        var database = result.Database;
        // The file _list.json lies in the same folder but belongs to another kind, so it must not
        // show up here.
        Assert.Equal(["bolt", "nut"], database.GetAll("gadgets").Select(a => a.Name));
        Assert.True(database.TryGet<Gadget>("gadgets", "bolt", out var bolt));
        Assert.True(database.TryGet<Widget>("widgets", "wheel", out var wheel));
        // A reference must lead to the database's own object, not to an equal copy.
        Assert.Same(bolt, wheel.Part);
        Assert.Equal(["nut", "bolt"], wheel.Spares.Select(s => s.Label));
        var circle = Assert.IsType<Circle>(wheel.Shape);
        Assert.Equal((1.5f, "red"), (circle.Radius, circle.Colour));
        // The list is looked up by its kind name, gadgetlist, although its file lies in the
        // gadgets folder.
        Assert.True(database.TryGet<GadgetList>("gadgetlist", "_list", out var list));
        Assert.Equal("nut", Assert.Single(list.Gadgets).Value.Label);
        // This goes the other way, from an asset object back to its kind and name.
        Assert.True(database.TryGetEntry(wheel, out var entry));
        Assert.Equal(("widgets", "wheel"), (entry.Kind, entry.Name));
        // An asset asked for under the wrong type counts as not found and does not throw.
        Assert.False(database.TryGet<Widget>("gadgets", "bolt", out _));
        Assert.False(database.TryGet("gadgets", "missing", out _));
        Assert.Empty(database.GetAll("nothing"));
    }

    /// <summary>
    /// A row holds the file, its text, the exact field and a fragment of the message. A missing or
    /// unknown Kind is blamed on Shape itself, but a bad member of a known kind on the deeper path,
    /// such as Shape.Radius. The range error and the missing part come from GadgetKind.Validate and
    /// WidgetKind.Complete, not from reading the JSON.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        { "gadgets/bolt.json", """{ "Label": "bolt", "Size": }""", "Size", "unexpected character" },
        { "gadgets/bolt.json", """{ "Label": "bolt", "Size": 2, "Colour": "red" }""", "Colour", "unknown member 'Colour'" },
        { "gadgets/bolt.json", """{ "Label": "bolt", "Size": "two" }""", "Size", "could not convert string to integer: two" },
        { "gadgets/bolt.json", """{ "Label": "bolt", "Size": -1 }""", "Size", "-1 is out of range" },
        { "gadgets/bolt.json", """{ "Label": "bolt", "Label": "nut" }""", "Label", "property with the name 'Label' already exists" },
        { "gadgets/bolt.json", """{ "$type": "System.IO.FileInfo, System.IO.FileSystem", "Label": "bolt" }""", "$type", "unknown member '$type'" },
        { "gadgets/bolt.json", "null", "", "the file holds no asset" },
        { "gadgets/bolt.json", """{ "Label": "bolt" } { }""", "", "additional text encountered" },
        { "widgets/wheel.json", """{ "Part": "washer" }""", "Part", "no gadgets asset named 'washer'" },
        { "widgets/wheel.json", """{ "Part": "bolt", "Spares": ["nut", "washer"] }""", "Spares[1]", "no gadgets asset named 'washer'" },
        { "widgets/wheel.json", """{ "Part": 3 }""", "Part", "expected the name of an asset" },
        { "widgets/wheel.json", """{ "Part": "bolt", "Shape": { "Kind": "Triangle" } }""", "Shape", "unknown Kind 'Triangle' (one of Circle, Square)" },
        { "widgets/wheel.json", """{ "Part": "bolt", "Shape": { "Radius": 2 } }""", "Shape", "missing \"Kind\" (one of Circle, Square)" },
        { "widgets/wheel.json", """{ "Part": "bolt", "Shape": { "Kind": "Square", "Radius": 2 } }""", "Shape.Radius", "unknown member 'Radius'" },
        { "widgets/wheel.json", """{ "Part": "bolt", "Shape": { "Kind": "Circle", "Radius": "big" } }""", "Shape.Radius", "could not convert string to" },
        { "widgets/wheel.json", """{ "Spares": [] }""", "Part", "missing part" },
        { "gadgets/_lsit.json", """{ "Gadgets": [] }""", "", "no asset kind reads this file" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_its_file_field_and_reason(string file, string json, string field, string message)
    {
        // Most rows overwrite a good file; _lsit.json is added next to them and fails because no
        // kind accepts its name.
        using var content = GoodContent().Write(file, json);

        var result = Load(content);

        Assert.False(result.Succeeded);
        // One bad file withholds the whole database, so callers never get a partly loaded one.
        Assert.Null(result.Database);
        var error = Assert.Single(result.Errors);
        Assert.Equal(file, error.File);
        Assert.Equal(field, error.Field);
        Assert.Contains(message, error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(file, result.Describe());
    }

    [Fact]
    public void Errors_carry_the_line_and_position_in_the_file()
    {
        // The line breaks put Size on the third line, since the reported line numbers start at 1.
        using var content = GoodContent().Write("gadgets/bolt.json", "{\n  \"Label\": \"bolt\",\n  \"Size\": \"two\"\n}");

        var error = Assert.Single(Load(content).Errors);

        Assert.Equal(3, error.Line);
        Assert.StartsWith("gadgets/bolt.json (line 3, position", error.ToString());
        Assert.EndsWith("Size: could not convert string to integer: two.", error.ToString());
    }

    [Fact]
    public void Every_problem_of_every_file_is_reported_in_file_order()
    {
        // The wheel is written before the nut, yet the nut's errors come first because gadgets
        // sorts before widgets.
        using var content = GoodContent()
            .Write("widgets/wheel.json", """{ "Part": "washer", "Shape": { "Kind": "Circle", "Radius": 1, "Extra": 0 } }""")
            .Write("gadgets/nut.json", """{ "Label": "nut", "Size": -3, "Weight": 1 }""");

        var result = Load(content);

        // Within the wheel, the error from reading the file (position 70) precedes the unresolved
        // name (position 18). The nut is listed only for its unknown member; its Size of -3 adds
        // no range error.
        Assert.Equal(
            [
                "gadgets/nut.json (line 1, position 39): Weight: unknown member 'Weight'",
                "widgets/wheel.json (line 1, position 70): Shape.Extra: unknown member 'Extra'",
                "widgets/wheel.json (line 1, position 18): Part: no gadgets asset named 'washer'",
            ],
            result.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void A_kind_that_completes_its_assets_apart_checks_them_side_by_side_and_reports_in_name_order()
    {
        // The names fix the report order, while the labels steer PartKind: axle waits, throw
        // raises an exception, and disc releases the axle.
        using var content = new TempContent()
            .Write("parts/a-axle.json", """{ "Label": "axle", "Size": -1 }""")
            .Write("parts/b-bell.json", """{ "Label": "throw", "Size": 2 }""")
            .Write("parts/c-cog.json", """{ "Label": "cog", "Size": -2 }""")
            .Write("parts/d-disc.json", """{ "Label": "disc", "Size": 4 }""");
        // The kind is kept in a variable because its flag is read after the load.
        var kind = new PartKind();

        var result = new ContentLoader(new ContentKinds().Add(kind)).Load(content.Root);

        // The first part is still being checked when the last one is done: they were checked side by side.
        Assert.True(kind.FirstSawLastDone);
        // The axle finishes last but is reported first. The exception becomes an error of its own
        // file, and the cog after it is still checked.
        Assert.Equal(
            [
                "parts/a-axle.json: Size: -1 is out of range",
                "parts/a-axle.json: Label: checked after the cog",
                "parts/b-bell.json: the check threw",
                "parts/c-cog.json: Size: -2 is out of range",
            ],
            result.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void A_reference_to_a_broken_file_adds_no_second_error()
    {
        // The wheel names bolt twice, as its Part and among its Spares, and still only the broken
        // file is reported.
        using var content = GoodContent().Write("gadgets/bolt.json", "{ \"Label\": ");

        var result = Load(content);

        Assert.Equal("gadgets/bolt.json", Assert.Single(result.Errors).File);
    }

    [Fact]
    public void A_missing_folder_is_one_error()
    {
        // The random name makes sure that the folder does not exist.
        var folder = Path.Combine(Path.GetTempPath(), "hexcrowns-no-such-content-" + Guid.NewGuid().ToString("N"));

        var result = new ContentLoader(TestKinds.Create()).Load(folder);

        Assert.Equal("the content folder does not exist", Assert.Single(result.Errors).Message);
        Assert.Contains("The game cannot start", result.Describe());
    }

    [Fact]
    public void A_kind_is_registered_once_and_never_shares_its_asset_type()
    {
        var kinds = new ContentKinds().Add(new GadgetKind());

        Assert.Throws<ArgumentException>(() => kinds.Add(new GadgetKind()));
        // This kind has a different name but the same asset type, Gadget, which is enough to be
        // refused.
        Assert.Throws<ArgumentException>(() => kinds.Add(new OtherGadgetKind()));
    }

    /// <summary>
    /// Null and empty text both count as no override.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("/srv/hexcrowns/content", false)]
    public void The_content_folder_is_beside_the_program_unless_overridden(string? variable, bool beside)
    {
        var folder = ContentLocation.Resolve(variable, "/opt/game");

        Assert.Equal(beside ? Path.Combine("/opt/game", "content") : "/srv/hexcrowns/content", folder);
    }

    public sealed class Part
    {
        public string Label { get; set; } = string.Empty;

        public int Size { get; set; }
    }

    /// <summary>Completes its parts apart; the first one waits until the last one is done.</summary>
    private sealed class PartKind() : ContentKind<Part>("parts")
    {
        /// <summary>
        /// Set by the check of the disc and awaited by the check of the axle.
        /// </summary>
        private readonly ManualResetEventSlim _lastDone = new();

        /// <summary>
        /// True only if the disc was checked while the axle's check was still waiting.
        /// </summary>
        public bool FirstSawLastDone { get; private set; }

        public override bool CompletesAssetsApart => true;

        /// <summary>
        /// May run for several parts at once, so state shared between the checks needs care: the
        /// event is made for use across threads, and only the axle's check writes the flag. The
        /// size check comes first, which is why the axle reports Size before Label.
        /// </summary>
        protected override void Validate(Part asset, ContentCheck check)
        {
            if (asset.Size < 0)
            {
                check.Error(nameof(Part.Size), $"{asset.Size} is out of range");
            }

            switch (asset.Label)
            {
                case "axle":
                    // If the parts were checked one by one, the axle would hold up the disc it
                    // waits for. The time limit turns that deadlock into a false flag and a failed
                    // test after 30 seconds.
                    FirstSawLastDone = _lastDone.Wait(TimeSpan.FromSeconds(30));
                    check.Error(nameof(Part.Label), "checked after the cog");
                    break;
                case "throw":
                    throw new InvalidOperationException("the check threw");
                case "disc":
                    _lastDone.Set();
                    break;
            }
        }
    }

    /// <summary>
    /// Exists to clash with GadgetKind over the asset type. Its Validate is empty because the test
    /// only registers it.
    /// </summary>
    private sealed class OtherGadgetKind() : ContentKind<Gadget>("spare-gadgets")
    {
        protected override void Validate(Gadget asset, ContentCheck check)
        {
        }
    }
}
