using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Game.Loaders;
using HexCrowns.MapView.Choice;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Setup;

/// <summary>The player's choice of civilisation at the start of a new game: a banner marker on every
/// civilisation's first city, the view framed on them with a prompt over the map, the confirmed choice
/// awaited, then every marker flies to the banner target.</summary>
public sealed class CivilizationSelector : Component, ICivilisationSelector
{
    private readonly List<CivilisationSelectIndicator> _markers = [];

    /// <summary>Raised when one of the markers is tapped (the information popup opens for it).</summary>
    public event Action<CivilisationSelectIndicator>? CivilisationTapped;

    /// <summary>The marker made once per civilisation.</summary>
    public Template? ElementTemplate { get; set; }

    /// <summary>The scene's hex grid, which places the markers.</summary>
    public HexGridComponent? HexGridComponent { get; set; }

    /// <summary>The world point every marker flies to once the choice is made.</summary>
    public Func<Vector3>? BannerTarget { get; set; }

    /// <summary>The parent of the markers; none for the selector's own object.</summary>
    public SceneObject? Layer { get; set; }

    /// <summary>Called once the markers stand on the map, to bring them all into view; none moves nothing.</summary>
    public Action<IReadOnlyList<CivilisationSelectIndicator>>? FrameMarkers { get; set; }

    /// <summary>The line that tells the player what to do, shown while the choice is open; none shows nothing.</summary>
    public SceneObject? Prompt { get; set; }

    /// <summary>The markers of the last choice, in the order of the civilisations.</summary>
    public IReadOnlyList<CivilisationSelectIndicator> Markers => _markers;

    /// <inheritdoc />
    public async Task<CivilisationChoice?> SelectAsync(GameController controller, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var engine = controller.SimulationEngine ?? throw new InvalidOperationException("The game is not initialised");
        if (ElementTemplate is not { } template || HexGridComponent is not { } grid)
        {
            throw new InvalidOperationException($"{nameof(CivilizationSelector)} has no marker template or hex grid");
        }

        token.ThrowIfCancellationRequested();
        var layer = Layer ?? Owner;
        _markers.Clear();
        foreach (var civ in engine.Controllers)
        {
            if (civ.CityState.Cities.Count == 0)
            {
                continue;
            }

            var hex = civ.CityState.Cities[0].Position;
            var marker = layer.Instantiate(template).GetComponent<CivilisationSelectIndicator>()
                ?? throw new InvalidOperationException("The marker template has no CivilisationSelectIndicator");
            grid.PositionTransform(hex, marker.Owner.Transform);
            // Just in front of the city, towards the camera.
            marker.Owner.Transform.Position += new Vector3(0f, 0f, -0.1f);
            marker.Initialize(civ, hex);
            marker.CivilisationTapped += OnMarkerTapped;
            _markers.Add(marker);
        }

        if (_markers.Count == 0)
        {
            return null;
        }

        FrameMarkers?.Invoke(_markers);
        Prompt?.SetActive(true);
        var linked = CancellationTokenSource.CreateLinkedTokenSource(token, DestroyCancellationToken);
        try
        {
            var waits = _markers.Select(m => m.WaitForClickAsync(linked.Token)).ToList();
            var first = await Task.WhenAny(waits).ConfigureAwait(true);
            var (civ, difficulty) = await first.ConfigureAwait(true);
            Prompt?.SetActive(false);
            foreach (var marker in _markers)
            {
                marker.CivilisationTapped -= OnMarkerTapped;
                marker.Enabled = false;
            }

            var target = BannerTarget?.Invoke() ?? Vector3.Zero;
            await Task.WhenAll(_markers.Select(m => m.WaitAnimationAsync(target))).ConfigureAwait(true);
            return new CivilisationChoice(civ, difficulty);
        }
        finally
        {
            Prompt?.SetActive(false);
            // The waits of the markers not chosen end here rather than lingering on a disposed source.
            await linked.CancelAsync().ConfigureAwait(true);
            linked.Dispose();
        }
    }

    private void OnMarkerTapped(CivilisationSelectIndicator marker) => CivilisationTapped?.Invoke(marker);
}
