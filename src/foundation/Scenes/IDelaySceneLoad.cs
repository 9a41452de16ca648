namespace HexCrowns.Foundation.Scenes;

/// <summary>A scene component that keeps the scene-loading overlay up until it is ready.</summary>
public interface IDelaySceneLoad
{
    /// <summary>Completes when the component is ready for the overlay to go.</summary>
    Task WaitAsync();
}
