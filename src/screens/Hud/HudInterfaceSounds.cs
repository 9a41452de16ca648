using HexCrowns.Foundation.Sound;
using HexCrowns.MapView;
using HexCrowns.MapView.Sounds;
using HexCrowns.Screens.Settings;

namespace HexCrowns.Screens.Hud;

/// <summary>The sounds of the HUD's own controls: every button clicks, the wonders and skip popups sound as they
/// open and close, and the side panels and the wonders popup switch the map's ambience while they are out.</summary>
public static class HudInterfaceSounds
{
    /// <summary>The object of the wonders popup's ambience switch.</summary>
    public const string WONDER_AMBIENCE = "Wonder ambience";

    /// <summary>Hangs the sounds on a built HUD; without sounds only the ambiences are switched, and without the
    /// map's sounds no ambience is.</summary>
    public static void Attach(HudObjects hud, MapViewObjects? map, HudSounds? sounds)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var root = hud.Canvas.Owner;
        if (sounds is not null)
        {
            SoundButton.AddToButtons(root, sounds.Click);
            foreach (var popup in new Foundation.UI.Widgets.PopupBaseWithOverlay[] { hud.WondersPopup, hud.TurnControls.SkipPopup })
            {
                root.AddComponent<PopupSounds>(p => (p.Popup, p.Show, p.Hide) = (popup, sounds.PanelShow, sounds.PanelHide));
            }
        }

        if (map?.Sounds?.Ambience is not { } ambience)
        {
            return;
        }

        if (hud.Tabs is { } tabs)
        {
            // Technologies are bought with Knowledge; the spending panel divides the Wealth.
            (tabs.Upgrades.Ambience, tabs.Upgrades.AmbienceType) = (ambience, ScriptableSoundForMapAmbience.Type.Knowledge);
            (tabs.Wealth.Ambience, tabs.Wealth.AmbienceType) = (ambience, ScriptableSoundForMapAmbience.Type.Wealth);
        }

        // The popup's object is active exactly while it is open: the switch plays the wonders' ambience as it
        // opens and the map's again as it closes.
        hud.WondersPopup.Owner.CreateChild(WONDER_AMBIENCE).AddComponent<PlayMapAmbient>(a =>
        {
            a.GameController = ambience.GameController;
            a.Audio = ambience.Audio;
            a.SharedWith = ambience;
            a.AmbienceType = ScriptableSoundForMapAmbience.Type.Wonder;
            a.PlayWhenEnabled = true;
            a.PlayMapWhenDisabled = true;
        });
    }
}
