namespace HexCrowns.Platform.UI;

/// <summary>A controller of its own object's rectangle (it runs before the object's other controllers).</summary>
public interface ILayoutSelfController : ILayoutController;
