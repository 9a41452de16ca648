using System.Numerics;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.MapView.Units;

/// <summary>A yes/no popup for a unit purchase: <see cref="ShowAndConfirmAsync"/> shows it and answers with the
/// button clicked. The unit mode holds one, but its own confirmation is the second tap on the map.</summary>
public sealed class PopupConfirmUnitBuy : Component
{
    private Button? _confirmSubscribed;
    private Button? _cancelSubscribed;
    private bool? _confirmation;

    /// <summary>The popup shown while the answer is awaited.</summary>
    public PopupBaseWithOverlay? Popup { get; set; }

    /// <summary>The button that answers yes.</summary>
    public Button? Confirm { get; set; }

    /// <summary>The button that answers no.</summary>
    public Button? Cancel { get; set; }

    /// <summary>The table of the popup's texts.</summary>
    public const string TABLE = "Game";

    /// <summary>The entries of the question and of the two buttons.</summary>
    public const string QUESTION = "Units_BuyQuestion", YES = "Units_BuyYes", NO = "Units_BuyNo";

    /// <summary>Builds the popup on its own canvas, hidden, with its question and two buttons, their texts from
    /// <paramref name="texts"/> (their entry keys when none is given).</summary>
    public static PopupConfirmUnitBuy Create(Scene scene, ILocalizedTextSource? texts = null, int canvasOrder = 25)
    {
        ArgumentNullException.ThrowIfNull(scene);
        texts ??= KeyTextSource.Instance;
        var question = texts.GetString(TABLE, QUESTION);
        var yes = texts.GetString(TABLE, YES);
        var no = texts.GetString(TABLE, NO);
        var canvas = Canvas.Create(scene, "Unit purchase popup", canvasOrder);
        var panel = canvas.Owner.CreateUiChild("Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(360f, 150f), new Vector2(0.5f));
        panel.Owner.AddComponent<Image>(i =>
        {
            i.Color = Rgba.FromBytes(40, 32, 24, 235);
            i.CornerRadius = 12f;
        });
        UiBuilder.LabelAcrossTop(panel.Owner, "Question", 16f, 32f, 40f, new LabelStyle(22f, Rgba.FromBytes(246, 238, 222)), question);
        Button AddButton(string name, string text, float x, Rgba colour)
        {
            var bottom = new Vector2(0.5f, 0f);
            var button = UiBuilder.Button(panel.Owner, name, bottom, new Vector2(x, 20f), new Vector2(130f, 48f), colour, 10f, bottom);
            UiBuilder.Caption(button.Owner, "Label", new LabelStyle(20f), text);
            return button;
        }

        var confirm = AddButton("Confirm", yes, -75f, Rgba.FromBytes(70, 130, 60));
        var cancel = AddButton("Cancel", no, 75f, Rgba.FromBytes(140, 60, 50));
        var popup = panel.Owner.AddComponent<PopupBaseWithOverlay>(p => p.Panel = panel);
        var result = panel.Owner.AddComponent<PopupConfirmUnitBuy>(p =>
        {
            p.Popup = popup;
            p.Confirm = confirm;
            p.Cancel = cancel;
        });
        panel.Owner.SetActive(false);
        return result;
    }

    /// <summary>Shows the popup and completes with the answer: true for the confirm button, false for the cancel
    /// button, and false when the popup or this component goes away before an answer.</summary>
    public async Task<bool> ShowAndConfirmAsync()
    {
        _confirmation = null;
        var popup = Popup;
        popup?.Show();
        try
        {
            // The wait ends with the popup's lifetime: a destroyed popup can never be answered.
            while (_confirmation is null && !IsDestroyed && popup is not { IsDestroyed: true })
            {
                await Tasks.NextFrameAsync();
            }

            return _confirmation ?? false;
        }
        finally
        {
            if (popup is { IsDestroyed: false, IsShown: true })
            {
                popup.Hide();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _confirmSubscribed = Confirm;
        _cancelSubscribed = Cancel;
        if (_confirmSubscribed is { } confirm)
        {
            confirm.Clicked += OnConfirm;
        }

        if (_cancelSubscribed is { } cancel)
        {
            cancel.Clicked += OnCancel;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_confirmSubscribed is { } confirm)
        {
            confirm.Clicked -= OnConfirm;
        }

        if (_cancelSubscribed is { } cancel)
        {
            cancel.Clicked -= OnCancel;
        }
    }

    private void OnConfirm() => _confirmation = true;

    private void OnCancel() => _confirmation = false;
}
