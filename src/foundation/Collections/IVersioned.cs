namespace HexCrowns.Foundation.Collections;

/// <summary>A collection with a modification counter that changes on every change of its content.</summary>
public interface IVersioned
{
    /// <summary>Two reads with no change between them agree; any add, remove, clear or replace makes it differ.</summary>
    int Version { get; }
}
