using HexCrowns.Model.Config;

namespace HexCrowns.Screens.Tutorial;

/// <summary>The order of the tutorials: from the first (the one no other leads to) along each next one.</summary>
public static class TutorialChain
{
    /// <summary>The tutorials of the levels in their order; a tutorial outside the chain comes after it, in list order.</summary>
    public static IReadOnlyList<TutorialGameConfig> Of(GameConfigsDatabase levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var all = levels.GameConfigs.OfType<TutorialGameConfig>().ToList();
        var chain = new List<TutorialGameConfig>();
        var first = all.FirstOrDefault(t => t.PreviousTutorial is null) ?? all.FirstOrDefault();
        for (var tutorial = first; tutorial is not null && !chain.Contains(tutorial); tutorial = tutorial.NextTutorial)
        {
            chain.Add(tutorial);
        }

        chain.AddRange(all.Where(t => !chain.Contains(t)));
        return chain;
    }
}
