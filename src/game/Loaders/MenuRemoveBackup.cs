using HexCrowns.Game.Saves;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game.Loaders;

/// <summary>Removes the resume save when the main menu starts: a game left for the menu is not resumed.</summary>
public sealed class MenuRemoveBackup : Component
{
    /// <summary>The game's files.</summary>
    public SaveController? SaveController { get; set; }

    /// <summary>The resume save's session id.</summary>
    public string SaveKey { get; set; } = StateSaver.BACKUP;

    /// <inheritdoc />
    protected override void OnStart() => SaveController?.RemoveSave(SaveKey);
}
