namespace HexCrowns.Game.DevTools;

/// <summary>The developer switch: the tools are on with HEXCROWNS_DEV or the "--dev" command-line flag.</summary>
public static class DeveloperSwitch
{
    /// <summary>The command-line flag.</summary>
    public const string FLAG = "--dev";

    /// <summary>Whether the tools are on.</summary>
    public static bool IsOn(bool environmentSwitch, bool commandLineFlag) => environmentSwitch || commandLineFlag;
}
