using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Scenes;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Tutorial;

namespace HexCrowns.Screens.Tests.Support;

/// <summary>A started headless game of a shipped level with a tutorial piece of steps added by the test: the
/// controller does not begin by itself, so each test starts what it means to.</summary>
internal sealed class TutorialWorld : IDisposable
{
    public TutorialWorld(string level = "two-shores", bool withMap = false, Func<GameServices, GameServices>? services = null)
    {
        Harness = new HudHarness(level, withMap: withMap, services: services);
        Root = Harness.Controller.Owner.Scene.CreateObject("Tutorial piece");
        Controller = Root.AddComponent<TutorialController>(c => (c.Events, c.BeginAtStart) = (Events, false));
        Events.OnRefreshEvent.OnInvoked += step => Refreshed.Add(step);
    }

    public HudHarness Harness { get; }

    public TutorialEvents Events { get; } = new();

    public SceneObject Root { get; }

    public TutorialController Controller { get; }

    /// <summary>The steps shown, in the order the panel was asked to.</summary>
    public List<TutorialStep> Refreshed { get; } = [];

    public GameController Game => Harness.Controller;

    public CivController Local => Harness.Local;

    public CivController Rival => Harness.Others.First();

    /// <summary>Adds a step of the kind under the piece, one page with its instruction.</summary>
    public T Add<T>(Action<T>? configure = null)
        where T : TutorialStep, new()
    {
        var step = Root.CreateChild(typeof(T).Name).AddComponent<T>(s =>
        {
            s.Texts = [HudTexts.Entry("Tutorial_Click")];
            s.Last = HudTexts.Entry("Tutorial_GoOn");
            configure?.Invoke(s);
        });
        Controller.Steps = [.. Controller.Steps, step];
        return step;
    }

    /// <summary>Adds a step of the kind and starts it on its own.</summary>
    public T Start<T>(Action<T>? configure = null)
        where T : TutorialStep, new()
    {
        var step = Add(configure);
        step.StartStep();
        Harness.Step(2);
        return step;
    }

    /// <summary>A free land hex of the map two steps from the civilisation's first city, not next to any other city.</summary>
    public Hex SecondRing(CivController civ)
    {
        var city = civ.CityState.Cities[0].Position;
        var map = Game.GameConfig.MapData;
        return HexUtils.Disc(city, 2).First(h => Hex.Distance(h, city) == 2 && map[h] is Model.Config.LandBasedHexConfig
            && !Game.Civilisations.Any(c => c.HexState.OwnedHexes.Contains(h) || c.CityState.Cities.Any(k => Hex.Distance(k.Position, h) <= 1)));
    }

    public void Dispose() => Harness.Dispose();
}
