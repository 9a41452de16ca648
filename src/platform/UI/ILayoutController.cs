namespace HexCrowns.Platform.UI;

/// <summary>Something that sets rectangles: a layout group its children's, a fitter its own.</summary>
public interface ILayoutController
{
    /// <summary>Sets the widths and horizontal positions.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets the heights and vertical positions.</summary>
    void SetLayoutVertical();
}
