using HexCrowns.Foundation.Scenes;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.App;

/// <summary>The cover the scene loader shows while a scene loads.</summary>
public static class LoadingOverlay
{
    /// <summary>The colour of the cover.</summary>
    public static readonly Rgba Cover = new(0.07f, 0.08f, 0.11f);

    /// <summary>The cover's template, for the scene loader.</summary>
    public static Template Create() => SceneLoadHelper.CreateOverlayTemplate(Cover, text: "Preparing the map\u2026");
}
