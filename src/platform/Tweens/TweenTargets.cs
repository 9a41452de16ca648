using HexCrowns.Platform.Graphics;
using System.Numerics;

namespace HexCrowns.Platform.Tweens;

/// <summary>Something with an opacity (a canvas group, a sprite).</summary>
public interface IAlphaTarget
{
    /// <summary>The opacity, 0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}

/// <summary>Something with a colour (an image, a sprite, a label).</summary>
public interface IColorTarget
{
    /// <summary>The colour.</summary>
    Rgba Color { get; set; }
}

/// <summary>Something with a local scale (a transform).</summary>
public interface IScaleTarget
{
    /// <summary>The scale along each local axis.</summary>
    Vector3 LocalScale { get; set; }
}

/// <summary>Something with a pivot (a UI rectangle).</summary>
public interface IPivotTarget
{
    /// <summary>The pivot as fractions of the rectangle's width and height.</summary>
    Vector2 Pivot { get; set; }
}

/// <summary>Something with an anchored position (a UI rectangle).</summary>
public interface IAnchoredPositionTarget
{
    /// <summary>The position of the pivot relative to the anchors.</summary>
    Vector2 AnchoredPosition { get; set; }
}

/// <summary>Something with float shader uniforms (a material).</summary>
public interface IUniformTarget
{
    /// <summary>The current value of the named uniform.</summary>
    float GetUniform(string name);

    /// <summary>Sets the named uniform.</summary>
    void SetUniform(string name, float value);
}

/// <summary>Something with a playback volume (a sound instance).</summary>
public interface IVolumeTarget
{
    /// <summary>The volume, 0 (silent) to 1 (as authored).</summary>
    float Volume { get; set; }
}
