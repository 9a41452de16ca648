namespace HexCrowns.MapView;

/// <summary>The sorting layers of the map, bottom to top.</summary>
public static class MapLayers
{
    /// <summary>The paper picture.</summary>
    public const int PAPER = 0;

    /// <summary>The rich picture, shown through the rich mask.</summary>
    public const int RICH = 1;

    /// <summary>The territory borders.</summary>
    public const int BORDERS = 2;

    /// <summary>The dimming, cut by the fade mask.</summary>
    public const int DIM = 3;

    /// <summary>The flag markers.</summary>
    public const int FLAGS = 4;

    /// <summary>The city markers.</summary>
    public const int CITIES = 5;
}
