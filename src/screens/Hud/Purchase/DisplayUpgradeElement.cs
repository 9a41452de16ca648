using System.Globalization;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>One tappable cell of a purchase row: an owned level (a filled disc), an affordable or greyed price
/// (a ring), or a "+".</summary>
public abstract class DisplayUpgradeElement : Component, IPointerClickHandler
{
    /// <summary>The template of a price when none is given: the resource glyph, then the cost.</summary>
    public const string DEFAULT_FORMAT = "{PurchaseResource}{Cost}{Asterisk}";

    /// <summary>The ring's border width; a filled cell has none.</summary>
    public const float RING_WIDTH = 5f;

    private int _old = -1;
    private Resource _priceResource = Resource.Wealth;
    private float _fontSize;
    private Rgba? _textColor;

    /// <summary>The cell's text.</summary>
    public Label? Value { get; set; }

    /// <summary>The rounded image that is a ring or a disc; also the cell's tap target.</summary>
    public Image? Ring { get; set; }

    /// <summary>Switches the cell between its on and off colours.</summary>
    public ColorChanger? Colors { get; set; }

    /// <summary>The label's colour on an owned cell.</summary>
    public Rgba OwnedColor { get; set; } = Rgba.White;

    /// <summary>How much of its colour the label keeps on a cell that cannot be tapped.</summary>
    public float UnavailableAlpha { get; set; } = 0.5f;

    /// <summary>Set by the row while the cell's purchase is the next one but cannot be paid: a tap then says
    /// so through <see cref="NotEnough"/> instead of buying.</summary>
    public bool Short { get; set; }

    /// <summary>Where a tap on a cell that cannot be paid is told, by the resource it is paid in; none tells nobody.</summary>
    public NotEnoughEvents? NotEnough { get; set; }

    /// <summary>The price template with "{PurchaseResource}", "{Cost}" and "{Asterisk}".</summary>
    public string FormatString { get; set; } = DEFAULT_FORMAT;

    /// <summary>The size of the "+".</summary>
    public float PlusFontSize { get; set; } = 50f;

    /// <summary>Whether this cell may be tapped at all.</summary>
    public bool Active { get; set; } = true;

    /// <summary>The cell shows an owned item.</summary>
    public bool Filled { get; private set; }

    /// <summary>The last price written; −1 after an owned mark.</summary>
    public int ShownPrice => _old;

    /// <summary>The glyph that replaces "{PurchaseResource}".</summary>
    public abstract string ResourceString { get; }

    /// <summary>The resource the cell's price is paid in; a change rewrites the price.</summary>
    public Resource PriceResource
    {
        get => _priceResource;
        set
        {
            if (value != _priceResource)
            {
                _priceResource = value;
                _old = -1;
            }
        }
    }

    /// <summary>The scene's game, through which purchases are checked.</summary>
    public GameController? GameController { get; set; }

    /// <summary>Whether a tap on the cell buys.</summary>
    /// <remarks>The ring takes taps even when the cell cannot buy, so a tap on a greyed price never reaches the map.</remarks>
    public bool Interactable { get; set; }

    /// <summary>Shows an open price that can be tapped when the cell is active.</summary>
    public void SetAvailable()
    {
        SetFill(false);
        Interactable = Active;
        Colors?.Set(Active);
        SetTextColor(Active ? TextColor : Faded(TextColor));
    }

    /// <summary>Shows a price that cannot be tapped.</summary>
    public void SetUnavailable()
    {
        SetFill(false);
        Interactable = false;
        Colors?.Set(false);
        SetTextColor(Faded(TextColor));
    }

    /// <summary>Shows an owned item, with an icon text when one is given.</summary>
    public void SetOwned(string? icon)
    {
        SetFill(true);
        _old = -1;
        Short = false;
        if (Value is not null)
        {
            if (icon is not null)
            {
                RestoreFont();
                Value.Text = icon;
            }
        }

        Interactable = false;
        Colors?.Set(Active);
        SetTextColor(OwnedColor);
    }

    /// <summary>Writes a price unless the cell is filled or shows that price already.</summary>
    public void SetValue(int cost)
    {
        if (Filled || cost == _old)
        {
            return;
        }

        _old = cost;
        if (Value is not null)
        {
            RestoreFont();
            Value.Text = (FormatString ?? DEFAULT_FORMAT)
                .Replace("{PurchaseResource}", ResourceString, StringComparison.Ordinal)
                .Replace("{Cost}", cost.ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal)
                .Replace("{Asterisk}", string.Empty, StringComparison.Ordinal);
        }
    }

    /// <summary>Shows a large "+" that stands for the levels beyond and cannot be tapped.</summary>
    public void SetToPlusSign()
    {
        _old = -1;
        if (Value is not null)
        {
            Value.Text = "+";
            Value.FontSize = PlusFontSize;
            Value.Alignment = TextAnchor.MiddleCenter;
        }

        SetUnavailable();
    }

    /// <summary>Makes the ring a solid disc (filled) or a ring.</summary>
    public void SetFill(bool filled)
    {
        Filled = filled;
        if (Ring is null)
        {
            Log.Error($"The purchase cell '{Owner.Name}' has no rounded image");
            return;
        }

        Ring.BorderWidth = filled ? 0f : RING_WIDTH;
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable)
        {
            Buy();
        }
        else if (Short && CanBuy())
        {
            NotEnough?.Raise(PriceResource);
        }
    }

    /// <summary>Buys what the cell offers.</summary>
    public abstract void Buy();

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _fontSize = Value?.FontSize ?? 0f;
        _textColor ??= Value?.Color;
        if (Ring is not null)
        {
            Ring.RaycastTarget = true;
        }
    }

    /// <summary>The glyph of a font character.</summary>
    protected static string Glyph(FontCharacters character) => TextTag<FontCharacters>.Get(character);

    /// <summary>Whether a purchase may be made now: the HUD shows other civilisations too, and only the local
    /// player's own purchases are the player's to make, never while the turn is ending.</summary>
    protected bool CanBuy() => GameController is { Started: true, AdvancingRound: false, IsInspectingLocalPlayer: true };

    // The label's colour on a price that can be tapped, as the cell was made; each state sets the label's
    // colour afresh, so a cell that stops being owned never keeps the owned colour on its price.
    private Rgba TextColor => _textColor ??= Value?.Color ?? Rgba.White;

    private Rgba Faded(Rgba colour) => colour.WithAlpha(colour.A * UnavailableAlpha);

    private void SetTextColor(Rgba colour)
    {
        if (Value is not null)
        {
            Value.Color = colour;
        }
    }

    private void RestoreFont()
    {
        if (Value is not null && _fontSize > 0f)
        {
            Value.FontSize = _fontSize;
        }
    }
}
