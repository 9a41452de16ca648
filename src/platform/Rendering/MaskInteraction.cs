namespace HexCrowns.Platform.Rendering;

/// <summary>How a renderer treats the mask layer it names.</summary>
public enum MaskInteraction
{
    /// <summary>The mask is ignored.</summary>
    None,

    /// <summary>Only the parts inside the mask's shape are drawn.</summary>
    VisibleInsideMask,

    /// <summary>Only the parts outside the mask's shape are drawn.</summary>
    VisibleOutsideMask,
}
