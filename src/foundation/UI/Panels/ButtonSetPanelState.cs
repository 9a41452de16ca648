using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Panels;

/// <summary>A button that shows or hides a panel; it cannot be clicked again while the operation runs.</summary>
/// <remarks>Sits on an object with a <see cref="Button"/>. The panel, when not set, is the nearest one on
/// the object or its parents, looked up at creation.</remarks>
public sealed class ButtonSetPanelState : Component
{
    private Button? _button;

    /// <summary>The panel acted on.</summary>
    public UIPanel? Panel { get; set; }

    /// <summary>Show, hide, or only keep the button interactable.</summary>
    public PanelState TargetState { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Panel ??= GetComponentInParent<UIPanel>(includeInactive: true);
        _button = GetComponent<Button>();
        if (_button is null)
        {
            Log.Error($"{this} has no button");
            return;
        }

        _button.Clicked += OnClicked;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_button is not null)
        {
            _button.Clicked -= OnClicked;
        }
    }

    private void OnClicked() => Tasks.Run(RunAsync, ToString());

    private async Task RunAsync()
    {
        var button = _button!;
        try
        {
            var operation = TargetState switch
            {
                PanelState.Show => Panel?.ShowAsync(),
                PanelState.Hide => Panel?.HideAsync(),
                _ => null,
            };
            if (operation is null)
            {
                return;
            }

            button.Interactable = false;
            await operation;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{this} failed to set its panel's state");
        }
        finally
        {
            button.Interactable = true;
        }
    }
}
