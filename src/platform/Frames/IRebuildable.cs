namespace HexCrowns.Platform.Frames;

/// <summary>Something rebuilt lazily: it asks once or many times during a frame and is rebuilt once, in the
/// rebuild stage.</summary>
public interface IRebuildable
{
    /// <summary>Rebuilds from the current state.</summary>
    void Rebuild();
}
