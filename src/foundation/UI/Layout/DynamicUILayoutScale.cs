using System.Numerics;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Scales transforms uniformly by the screen's aspect ratio.</summary>
public sealed class DynamicUILayoutScale : DynamicUILayout
{
    /// <summary>The scale at t = 0.</summary>
    public float MinScale { get; set; }

    /// <summary>The scale at t = 1.</summary>
    public float MaxScale { get; set; } = 1f;

    /// <summary>The transforms scaled, in order.</summary>
    public Transform?[] Transforms { get; set; } = [];

    /// <inheritdoc />
    protected override void OnRefresh(float lerp, float multiplier)
    {
        var v = Value(MinScale, MaxScale, lerp, multiplier);
        foreach (var transform in Transforms)
        {
            if (transform is not null)
            {
                transform.LocalScale = new Vector3(v);
            }
        }
    }
}
