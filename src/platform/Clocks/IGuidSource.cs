namespace HexCrowns.Platform.Clocks;

/// <summary>New GUID strings in their 36-character text form (hyphenated lower-case hexadecimal).</summary>
public interface IGuidSource
{
    /// <summary>A new GUID string, such as "0f8fad5b-d9cb-469f-a165-70867728950e".</summary>
    string NewGuidString();
}
