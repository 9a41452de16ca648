using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Widgets;

/// <summary>A base for buttons that act in code: once it starts, the subclass's <see cref="Click"/> runs at
/// each click of the button on the same object.</summary>
public abstract class ButtonBase : Component
{
    private Button? _subscribed;

    /// <summary>The button on the same object.</summary>
    public Button? Button => GetComponent<Button>();

    /// <summary>What a click does.</summary>
    public abstract void Click();

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscribed = Button;
        if (_subscribed is null)
        {
            Log.Error($"{this} has no button");
            return;
        }

        _subscribed.Clicked += Click;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.Clicked -= Click;
            _subscribed = null;
        }
    }
}
