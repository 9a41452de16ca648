using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Widgets;

/// <summary>Switches graphics between an on and an off colour, optionally with the colour changers below it.</summary>
public sealed class ColorChanger : Component
{
    private bool _setting;

    /// <summary>The colour when off.</summary>
    public Rgba Off { get; set; } = Rgba.White;

    /// <summary>The colour when on.</summary>
    public Rgba On { get; set; } = Rgba.White;

    /// <summary>The graphics coloured; empty entries are skipped.</summary>
    public Graphic?[] Graphics { get; set; } = [];

    /// <summary>True to set every other colour changer on the object and its descendants too.</summary>
    public bool AffectChildren { get; set; }

    /// <summary>Applies the on or the off colour.</summary>
    /// <remarks>A changer reached again while it is being set (two changers that affect each other) is
    /// skipped, so the pass always ends.</remarks>
    public void Set(bool on)
    {
        if (_setting)
        {
            return;
        }

        _setting = true;
        try
        {
            foreach (var graphic in Graphics)
            {
                if (graphic is not null)
                {
                    graphic.Color = on ? On : Off;
                }
            }

            if (AffectChildren)
            {
                foreach (var other in Owner.GetComponentsInChildren<ColorChanger>(includeInactive: true))
                {
                    if (!ReferenceEquals(other, this))
                    {
                        other.Set(on);
                    }
                }
            }
        }
        finally
        {
            _setting = false;
        }
    }
}
