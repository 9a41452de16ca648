using Newtonsoft.Json;

namespace HexCrowns.Platform.Content;

/// <summary>The references met while one file was read, waiting to be resolved.</summary>
internal sealed class ContentReadSession
{
    public List<(IContentRef Reference, string Path, int Line, int Position)> References { get; } = [];

    public void Track(IContentRef reference, JsonReader reader)
    {
        var info = reader as IJsonLineInfo;
        References.Add((reference, reader.Path, info?.LineNumber ?? 0, info?.LinePosition ?? 0));
    }
}
