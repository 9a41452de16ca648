using HexCrowns.Platform.Audio.Synthesis;

namespace HexCrowns.Platform.Audio;

/// <summary>A named set of sound events, loaded into an <see cref="AudioSystem"/> as one.</summary>
public sealed class SoundBank
{
    private readonly EventDescription[] _events;
    private readonly Dictionary<string, EventDescription> _byName = new(StringComparer.Ordinal);

    /// <summary>A bank of events; their names must differ.</summary>
    public SoundBank(string name, IEnumerable<EventDescription> events)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(events);
        Name = name;
        _events = [.. events];
        foreach (var description in _events)
        {
            if (!_byName.TryAdd(description.Name, description))
            {
                throw new ArgumentException($"The sound bank {name} holds two events named {description.Name}",
                    nameof(events));
            }
        }
    }

    /// <summary>The bank's name.</summary>
    public string Name { get; }

    /// <summary>The events, in the order given.</summary>
    public IReadOnlyList<EventDescription> Events => _events;

    /// <summary>A bank of recipes, ready at once: every event knows how it plays, and its samples are
    /// rendered when first played, or ahead of play by <see cref="RenderAsync"/>.</summary>
    public static SoundBank FromRecipes(string name, IEnumerable<SoundRecipe> recipes,
        int sampleRate = SoundSynthesizer.SAMPLE_RATE)
    {
        ArgumentNullException.ThrowIfNull(recipes);
        return new SoundBank(name, recipes.Select(r => EventDescription.FromRecipe(r, sampleRate)));
    }

    /// <summary>Renders every event not yet rendered, one after the other on one worker of the pool (so that
    /// the game running meanwhile keeps the other cores), the lasting sounds first: they take the longest and
    /// start with their scenes. An event played meanwhile is rendered once, by whichever thread gets to it first.</summary>
    public Task RenderAsync()
    {
        var events = _events.Where(e => !e.IsOneShot).Concat(_events.Where(e => e.IsOneShot)).ToArray();
        return Task.Run(() =>
        {
            foreach (var description in events)
            {
                description.Prepare();
            }
        });
    }

    /// <summary>Finds an event of this bank by name.</summary>
    public bool TryGetEvent(string eventName, out EventDescription description) =>
        _byName.TryGetValue(eventName, out description!);
}
