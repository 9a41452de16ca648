/*
 * Supplies the sample assets, their content kinds and a temporary content folder for the content
 * tests. Gadget is stored as it is, while Widget is built from a separate WidgetFile whose
 * references are names in the JSON. The kinds add checks on top of what the JSON reader refuses,
 * and TestKinds.Create registers them together with the table of shapes. TempContent provides the
 * folder on disk that a loader reads.
 */
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Content.Json;

namespace HexCrowns.Platform.Tests.Content;

public sealed class Gadget
{
    public string Label { get; set; } = string.Empty;

    public int Size { get; set; }
}

public abstract class Shape
{
    public string? Colour { get; set; }
}

public sealed class Circle : Shape
{
    public float Radius { get; set; }
}

public sealed class Square : Shape
{
    public float Side { get; set; }
}

/// <summary>
/// The form stored in the file, where gadgets are given by name. Part may be null so that a file
/// without one can still be read and then reported by WidgetKind.Complete.
/// </summary>
public sealed class WidgetFile
{
    public ContentRef<Gadget>? Part { get; set; }

    public List<ContentRef<Gadget>> Spares { get; set; } = [];

    public Shape? Shape { get; set; }
}

/// <summary>
/// The finished form, which holds the gadgets themselves. Part is nullable because the object
/// exists before WidgetKind.Complete fills it in.
/// </summary>
public sealed class Widget
{
    public Widget(string name) => Name = name;

    public string Name { get; }

    public Gadget? Part { get; set; }

    public List<Gadget> Spares { get; } = [];

    public Shape? Shape { get; set; }
}

public sealed class GadgetList
{
    public List<ContentRef<Gadget>> Gadgets { get; set; } = [];
}

/// <summary>A kind whose file is the asset, with a range check.</summary>
public sealed class GadgetKind() : ContentKind<Gadget>("gadgets")
{
    protected override void Validate(Gadget asset, ContentCheck check)
    {
        // Zero is allowed; a Size of -1 gives the message "-1 is out of range".
        if (asset.Size < 0)
        {
            check.Error(nameof(Gadget.Size), $"{asset.Size} is out of range");
        }
    }
}

/// <summary>A kind with a stored form, references and a polymorphic member.</summary>
public sealed class WidgetKind() : ContentKind<WidgetFile, Widget>("widgets")
{
    /// <summary>
    /// Makes the widget with nothing but its name; the contents follow in Complete.
    /// </summary>
    protected override Widget Create(WidgetFile file, string name) => new(name);

    /// <summary>
    /// Copies the gadgets behind the references into the widget, so the names must have been
    /// resolved by the time this runs.
    /// </summary>
    protected override void Complete(WidgetFile file, Widget asset, ContentCheck check)
    {
        if (file.Part is null)
        {
            check.Error(nameof(WidgetFile.Part), "missing part");
            // Stops here so that a missing part gives one error, and leaves Spares and Shape
            // unfilled.
            return;
        }

        asset.Part = file.Part.Value;
        asset.Spares.AddRange(file.Spares.Select(s => s.Value));
        asset.Shape = file.Shape;
    }
}

/// <summary>The one list file of the gadgets folder.</summary>
public sealed class GadgetListKind() : ContentKind<GadgetList>("gadgetlist", "gadgets")
{
    /// <summary>
    /// The match is exact, so a misspelt _lsit is not taken by this kind.
    /// </summary>
    public override bool Accepts(string assetName) => assetName == "_list";

    protected override void Validate(GadgetList asset, ContentCheck check)
    {
    }
}

public static class TestKinds
{
    /// <summary>
    /// Builds a new registry on each call, so a test can change its kinds without touching
    /// another's. The shape table is what lets the Shape of a widget be read by its Kind.
    /// </summary>
    public static ContentKinds Create() => new ContentKinds()
        .AddKindTable(new KindTable<Shape>().Add<Circle>("Circle").Add<Square>("Square"))
        .Add(new GadgetKind())
        .Add(new WidgetKind())
        .Add(new GadgetListKind());
}

/// <summary>A content folder in the temporary folder, removed when disposed.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Root is already set here.
    /// </summary>
    public TempContent() => Directory.CreateDirectory(Root);

    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "hexcrowns-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates missing subfolders and replaces a file that already exists. It returns the same
    /// object so that calls can be chained.
    /// </summary>
    public TempContent Write(string file, string json)
    {
        var path = Path.Combine(Root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    public void Dispose()
    {
        // The check allows for a folder that is already gone, for instance on a second Dispose,
        // where Delete would throw.
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
