namespace HexCrowns.Platform.Scenes;

/// <summary>The execution orders the game's component kinds use.</summary>
public static class ExecutionOrders
{
    /// <summary>State machines collect and initialise their states before anything uses them.</summary>
    public const int STATE_MACHINE = -999;

    /// <summary>Pools take in their prepared instances before renters ask for one.</summary>
    public const int POOL = -100;

    /// <summary>The game controller of the gameplay scene.</summary>
    public const int GAME_CONTROLLER = -10;

    /// <summary>The saved-game loader (tried first of the loaders).</summary>
    public const int SAVED_GAME_LOADER = -5;

    /// <summary>The tutorial loader.</summary>
    public const int TUTORIAL_LOADER = -4;

    /// <summary>The new-game loader.</summary>
    public const int NEW_GAME_LOADER = -2;

    /// <summary>The end-of-game controller, after the loaders and before ordinary components.</summary>
    public const int END_GAME_CONTROLLER = -1;

    /// <summary>Every component kind without an attribute.</summary>
    public const int DEFAULT = 0;
}
