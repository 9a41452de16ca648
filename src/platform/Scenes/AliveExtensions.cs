using System.Diagnostics.CodeAnalysis;

namespace HexCrowns.Platform.Scenes;

/// <summary>The alive check of objects and components that may be missing or destroyed: a reference to a
/// destroyed object counts as no object.</summary>
public static class AliveExtensions
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? item) => item is { IsDestroyed: false };

    /// <summary>True when the component exists and neither it nor its object has been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? component) => component is { IsDestroyed: false };
}
