using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Scenes;
using HexCrowns.Screens.Hud;

namespace HexCrowns.Screens.Tutorial;

/// <summary>Builds a tutorial level's scene piece from its guide: a controller on the piece's root and one child
/// per step, linked to the scene's tutorial panel and signals when the scene has them.</summary>
public static class TutorialPiece
{
    /// <summary>Fills the root of a new piece; the scene's <see cref="TutorialSignals"/> are looked up as it is placed.</summary>
    public static TutorialController Fill(SceneObject root, TutorialScript script)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(script);
        var signals = root.Scene.FindFirst<TutorialSignals>(includeInactive: true);
        var controller = root.AddComponent<TutorialController>(c =>
        {
            c.Events = signals?.Events;
            c.WinText = HudTexts.Entry(script.WinText);
            c.WinClick = HudTexts.Entry(script.WinClick);
            c.LoseText = HudTexts.Entry(script.LoseText);
            c.LoseClick = HudTexts.Entry(script.LoseClick);
        });

        var steps = new List<TutorialStep>();
        for (var i = 0; i < script.Steps.Count; i++)
        {
            var data = script.Steps[i];
            var step = data.AddTo(root.CreateChild($"Step {i + 1}"), signals);
            step.Texts = [.. (data.Texts ?? []).Select(t => HudTexts.Entry(t ?? string.Empty))];
            step.Last = HudTexts.Entry(data.Last ?? string.Empty);
            step.StartActions = Raise(signals, data.OnStart);
            step.CompleteActions = Raise(signals, data.OnComplete);
            steps.Add(step);
        }

        controller.Steps = steps;
        return controller;
    }

    private static Action? Raise(TutorialSignals? signals, IReadOnlyList<TutorialSignal>? raised)
    {
        if (signals is null || raised is not { Count: > 0 })
        {
            return null;
        }

        ScriptableEvent?[] events = [.. raised.Select(signals.Get)];
        return () =>
        {
            foreach (var signal in events)
            {
                signal?.Invoke();
            }
        };
    }
}
