using System.Numerics;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Input;

/// <summary>What a raycaster found under a pointer: the object hit, the raycaster, the distance along the ray,
/// its index in the frame's hit list, its depth within its raycaster (the UI's drawing order), its sorting
/// layer and order, the world point and normal, and the pointer's screen position.</summary>
public readonly record struct RaycastHit(SceneObject Object, IRaycaster Module, float Distance, int Index, int Depth,
    int SortingLayer, int SortingOrder, Vector3 WorldPosition, Vector3 WorldNormal, Vector2 ScreenPosition, int DisplayIndex = 0)
{
    /// <summary>True when something was hit.</summary>
    public bool IsValid => Object is not null;
}
