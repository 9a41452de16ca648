/*
 * Makes one card choice and reports it on the console. The flow started in OnStart waits for the
 * offer, prints it, clicks the chosen card and prints the resulting state; Describe gives the
 * strip's positions whenever a caller asks. Controller and Cards must be set before the component
 * starts, because the flow reads them once and ends without output if either is null.
 */
using System.Globalization;
using HexCrowns.Game;
using HexCrowns.Opportunities;
using HexCrowns.Opportunities.Ui;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.App.Drivers;

/// <summary>Waits for the card offer popup to ask for a card, takes a picture of it, presses the button of
/// the offered card asked for as a click would, then prints the card state and what the strip shows.
/// <see cref="Done"/> tells when.</summary>
internal sealed class CardDriver : Component
{
    private const float SETTLE_SECONDS = 0.6f;
    private const float LONGEST_WAIT = 120f;

    public GameController? Controller { get; set; }

    public OpportunitiesUiObjects? Cards { get; set; }

    /// <summary>The offered card to pick, from 1.</summary>
    public int Pick { get; set; } = 1;

    /// <summary>A picture of the open popup.</summary>
    public string? PopupScreenshot { get; set; }

    /// <summary>
    /// Set in the flow's finally, so it also turns true after an early return, a cancellation or an
    /// exception; it does not prove that a card was picked.
    /// </summary>
    public bool Done { get; private set; }

    protected override void OnStart() => StartFlow(async token =>
    {
        try
        {
            if (Controller is not { } controller || Cards is not { } cards)
            {
                return;
            }

            var waited = 0f;
            while (cards.Popup.WaitingButtons.Count == 0 && waited < LONGEST_WAIT)
            {
                await Tasks.NextFrameAsync(token);
                waited += Clock.UnscaledDeltaTime;
            }

            // The loop ends on a waiting button or on the time limit, so the count is checked
            // again to tell the two apart.
            if (cards.Popup.WaitingButtons.Count == 0 || controller.OpportunitySystem is not OpportunitySystem system)
            {
                Console.WriteLine("CARDS the offer popup never asked for a card");
                return;
            }

            await Tasks.DelayUnscaledAsync(SETTLE_SECONDS, token);
            var offered = system.Shown.Select(c => c.AssetName).ToList();
            Console.WriteLine("CARDS offer " + string.Join(",", offered) + " title '" + cards.Popup.Title?.Text + "'");
            foreach (var element in cards.Popup.PickOpportunityElements.Where(e => e.Owner.ActiveInHierarchy))
            {
                Console.WriteLine("CARDSPROBE offered " + element.Config?.AssetName + " " + Screen(element));
            }

            if (PopupScreenshot is { } path && Loop.Services.TryGet<Platform.Rendering.ScreenCapture>(out var capture))
            {
                await capture.RequestAsync(path);
            }

            // Pick counts from 1, the index from 0: with three cards, Pick 2 gives 1 and Pick 9 is
            // held to 2. The same index reads the shown cards and the popup's elements, so both
            // must keep one order.
            var index = Math.Clamp(Pick - 1, 0, offered.Count - 1);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CARDS click {offered[index]}"));
            cards.Popup.PickOpportunityElements[index].SelectButton!.Click();
            // The state is read only after the controller has stopped showing and a short settle,
            // so the lines below describe the outcome of the click.
            await Tasks.WaitWhileAsync(() => cards.Controller.IsShowing, token);
            await Tasks.DelayUnscaledAsync(SETTLE_SECONDS, token);
            Console.WriteLine("CARDS active " + string.Join(",", system.ActiveOpportunities.Select(a => a.Card.AssetName))
                + " shown " + string.Join(",", system.Shown.Select(c => c.AssetName))
                + " strip " + string.Join(",", cards.Strip.ActiveElements.Where(e => e.Owner.ActiveInHierarchy).Select(e => e.Config?.AssetName + ":" + e.NameText?.Text + ":" + (e.ProgressText is { Owner.ActiveInHierarchy: true } p ? p.Text : "-"))));
        }
        finally
        {
            Done = true;
        }
    });

    /// <summary>The strip's cards in the last frame: name and middle (image pixels from the top left).</summary>
    public string Describe()
    {
        if (Cards is not { } cards)
        {
            return string.Empty;
        }

        return string.Join(Environment.NewLine, cards.Strip.ActiveElements.Where(e => e.Owner.ActiveInHierarchy)
            .Select(e => "CARDSPROBE strip " + e.Config?.AssetName + " " + Screen(e)));
    }

    private string Screen(OpportunityElement element)
    {
        // The centre's y grows upwards while image rows count from the top: at height 720, a y of
        // 100 gives row 619.
        var centre = element.Owner.Rect().WorldRect.Center;
        return string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Round(centre.X)} {Loop.Screen.Height - 1 - (int)MathF.Round(centre.Y)}");
    }
}
