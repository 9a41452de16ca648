namespace HexCrowns.App.Drivers;

/// <summary>The one seam between the program and its scripted runs: the drivers, probes, demos and the frame
/// timing of the window tests. The program calls it at three points of a run and knows nothing else of them.</summary>
public interface IAppScript
{
    /// <summary>Once the frame loop, the input and the scenes are ready, before the first scene loads: installs
    /// what the run drives and measures; true when it loaded a scene of its own (a demo) in place of the game's.</summary>
    bool Start(AppScriptHost host);

    /// <summary>Each time a gameplay scene has been built with its map view, HUD and card screens.</summary>
    void OnGameplayScene(GameplaySceneView view);

    /// <summary>After the frame loop has stopped: prints what the run measured; the run's exit code (0 when every
    /// picture it was asked for was written).</summary>
    int Finish();
}
