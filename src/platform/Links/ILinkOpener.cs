namespace HexCrowns.Platform.Links;

/// <summary>Opens a web link in the desktop's own browser.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the link; false (logged) when it is no web link or could not be handed on.</summary>
    bool Open(string? url);
}
