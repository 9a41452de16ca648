/*
 * Checks how an asset handle component swaps, holds and releases what it shows, using a recording
 * handle over an in-memory source and a scene harness. Tests build a fixture, send references
 * through the handle, and then read both sides: the names the handle showed and the loader's hold
 * counts. A request without force sync needs a harness step to finish its load, so the place of
 * the step in a test decides which requests overlap. ShowPaper gives a test a starting state in
 * which one asset is already held.
 */
using HexCrowns.Foundation.Assets;
using HexCrowns.Platform.Assets;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Tests.Assets;

public class AssetHandleTests
{
    private sealed record Picture(string Name);

    /// <summary>Shows a picture by recording it; can be told to fail on one picture.</summary>
    private sealed class PictureHandle : AssetHandleBehaviour<Picture>
    {
        /// <summary>
        /// Holds names in the order they were applied, with "none" standing for a null asset, so a
        /// test can tell a cleared handle from an untouched one.
        /// </summary>
        public List<string> Shown { get; } = [];

        public string? FailOn { get; set; }

        public override void Set(Picture? asset)
        {
            base.Set(asset);
            // The throw comes after the base call and before the name is recorded, so a failed
            // picture is missing from Shown although the base class has already been given it.
            if (asset is not null && asset.Name == FailOn)
            {
                throw new InvalidOperationException($"cannot show {asset.Name}");
            }

            Shown.Add(asset?.Name ?? "none");
        }
    }

    private static readonly AssetReference Paper = new("sprites", "paper");
    private static readonly AssetReference Rich = new("sprites", "rich");
    /// <summary>
    /// The fixture stores a plain string under this reference, so loading it as a Picture ends in
    /// an InvalidCastException.
    /// </summary>
    private static readonly AssetReference Island = new("maps", "island");

    private sealed class Fixture
    {
        public Fixture()
        {
            Source = new InMemoryAssetSource()
                .Add("sprites", "paper", new Picture("paper"))
                .Add("sprites", "rich", new Picture("rich"))
                .Add("maps", "island", "not a picture");
            // The loader must exist before the scene is loaded, because the component's setup
            // callback below reads it.
            Loader = new AssetLoader(Source, Harness.Loop.Tasks);
            Harness.Load(scene =>
            {
                Target = scene.CreateObject("map picture");
                Handle = Target.AddComponent<PictureHandle>(h => h.Loader = Loader);
            });
        }

        public SceneHarness Harness { get; } = new();

        public InMemoryAssetSource Source { get; }

        public AssetLoader Loader { get; }

        /// <summary>
        /// Filled by the scene callback in the constructor, which is why it starts as null! and has
        /// a private setter.
        /// </summary>
        public SceneObject Target { get; private set; } = null!;

        public PictureHandle Handle { get; private set; } = null!;

        public int Holds(AssetReference reference) => Loader.GetHoldCount(reference);

        /// <summary>Shows paper, held, before the test's own requests.</summary>
        public void ShowPaper()
        {
            // Forced, so the setup needs no step and leaves no load running that could mix with
            // the test's own requests.
            Assert.True(Handle.SetReference(Paper, forceSync: true).IsCompletedSuccessfully);
            // Forgets the setup's entry, so later checks on Shown see only what the test itself
            // caused; paper stays held with a count of 1.
            Handle.Shown.Clear();
        }
    }

    [Fact]
    public void A_background_request_applies_its_asset_in_a_later_frame_and_holds_it()
    {
        var f = new Fixture();
        var request = f.Handle.SetReference(Rich);
        // Nothing may happen inside the call itself: the task is open and the handle is untouched
        // until a frame runs.
        Assert.False(request.IsCompleted);
        Assert.True(f.Handle.IsLoading);
        Assert.Empty(f.Handle.Shown);

        f.Harness.Step();

        Assert.True(request.IsCompletedSuccessfully);
        Assert.Equal(["rich"], f.Handle.Shown);
        Assert.Equal("rich", f.Handle.Current!.Name);
        Assert.Equal(Rich, f.Handle.HeldReference);
        Assert.Equal(1, f.Holds(Rich));
        Assert.False(f.Handle.IsLoading);
    }

    [Fact]
    public void With_force_sync_the_asset_is_applied_before_the_request_returns()
    {
        var f = new Fixture();
        var request = f.Handle.SetReference(Rich, forceSync: true);

        Assert.True(request.IsCompletedSuccessfully);
        Assert.Equal(["rich"], f.Handle.Shown);
        Assert.Equal(1, f.Holds(Rich));
    }

    [Fact]
    public void A_request_replaced_while_its_load_runs_releases_its_own_asset_and_applies_nothing()
    {
        var f = new Fixture();
        var first = f.Handle.SetReference(Paper);
        // Sent before a step, so the paper load is still under way when it is replaced.
        var second = f.Handle.SetReference(Rich);

        f.Harness.Step();

        Assert.True(first.IsCompletedSuccessfully); // a cancelled request completes normally
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(["rich"], f.Handle.Shown);
        Assert.Equal(0, f.Holds(Paper));
        // A hold count of 0 would also be true if paper had never been loaded; the single unload
        // shows that it was actually let go at the source.
        Assert.Equal([Paper], f.Source.Unloads);
        Assert.Equal(1, f.Holds(Rich));
        Assert.Equal(Rich, f.Handle.HeldReference);
    }

    [Fact]
    public void A_replaced_request_whose_load_ends_after_the_newer_one_is_applied_is_still_released()
    {
        var f = new Fixture();
        var first = f.Handle.SetReference(Paper);
        // Overtakes the paper load: rich is applied here, while paper only arrives in the step
        // below and must neither replace rich nor stay held.
        f.Handle.SetReference(Rich, forceSync: true);
        Assert.Equal(["rich"], f.Handle.Shown);

        f.Harness.Step();

        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(["rich"], f.Handle.Shown);
        Assert.Equal(0, f.Holds(Paper));
        Assert.Equal(1, f.Holds(Rich));
    }

    [Fact]
    public void A_new_asset_releases_the_old_one_before_subscribers_see_the_new_one()
    {
        var f = new Fixture();
        f.ShowPaper();
        var seen = new List<string>();
        // Reads the hold count inside the event, because after the call it would be 0 whichever of
        // release and notification came first.
        f.Handle.OnSet += picture => seen.Add($"{picture?.Name} with paper held {f.Holds(Paper)} times");

        f.Handle.SetReference(Rich, forceSync: true);

        Assert.Equal(["rich with paper held 0 times"], seen);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("sprites", "nowhere")]
    public void An_empty_or_unknown_reference_releases_the_held_asset_and_applies_none(string kind, string name)
    {
        var f = new Fixture();
        f.ShowPaper();
        var seen = new List<Picture?>();
        f.Handle.OnSet += seen.Add;

        // Neither forced nor followed by a step, yet complete on return: with no asset to wait
        // for, the handle is cleared within the call.
        var request = f.Handle.SetReference(new AssetReference(kind, name));

        Assert.True(request.IsCompletedSuccessfully);
        Assert.Equal(["none"], f.Handle.Shown);
        // One notification carrying null, so subscribers hear about the clearing as well.
        Assert.Equal([null], seen);
        Assert.Null(f.Handle.Current);
        Assert.Equal(0, f.Holds(Paper));
    }

    [Fact]
    public void An_empty_reference_also_cancels_a_load_still_running()
    {
        var f = new Fixture();
        f.Handle.SetReference(Rich);
        // The default reference counts as empty. It clears the handle at once, and the rich load
        // that ends in the step below is dropped instead of being shown over it.
        f.Handle.SetReference(default);

        f.Harness.Step();

        Assert.Equal(["none"], f.Handle.Shown);
        Assert.Equal(0, f.Holds(Rich));
    }

    [Fact]
    public void The_callers_token_cancels_the_request_and_the_held_asset_stays()
    {
        var f = new Fixture();
        f.ShowPaper();
        using var cancel = new CancellationTokenSource();
        var request = f.Handle.SetReference(Rich, cancel.Token);
        // Cancelled before the step, so the load has not been applied yet. Unlike an empty
        // reference, this drops only the request and does not clear the handle.
        cancel.Cancel();

        f.Harness.Step();

        Assert.True(request.IsCompletedSuccessfully);
        // Shown was emptied by ShowPaper, so an empty list means that neither rich nor "none" was
        // applied.
        Assert.Empty(f.Handle.Shown);
        Assert.Equal(Paper, f.Handle.HeldReference);
        Assert.Equal(0, f.Holds(Rich));
    }

    [Fact]
    public void Destroying_the_component_releases_its_asset_and_the_load_still_running()
    {
        var f = new Fixture();
        f.ShowPaper();
        Task request = null!;
        // Asked after the frame's continuations, so the load is still running when the frame ends and the
        // object is destroyed; it arrives in the next frame.
        using (f.Harness.Loop.AddSystem(FrameStage.Rebuild, _ =>
               {
                   // Assigned only while null, so a further run of this system would not send a
                   // second request.
                   request ??= f.Handle.SetReference(Rich);
                   f.Target.Destroy();
               }))
        {
            f.Harness.Step();
        }

        Assert.True(f.Handle.IsDestroyed);
        // Destruction does not complete the request; it stays open until its load arrives in the
        // next step.
        Assert.False(request.IsCompleted);
        f.Harness.Step();

        Assert.True(request.IsCompleted);
        // Being destroyed releases the asset without applying null, otherwise "none" would be
        // listed here.
        Assert.Empty(f.Handle.Shown);
        Assert.Equal(0, f.Holds(Paper));
        Assert.Equal(0, f.Holds(Rich));
    }

    [Fact]
    public void A_failing_load_is_logged_and_fails_the_request_keeping_the_held_asset()
    {
        var f = new Fixture();
        f.ShowPaper();
        // Begun before the request, so that the failure logged during the step is captured.
        using var log = LogCapture.Begin();

        var request = f.Handle.SetReference(Island);
        f.Harness.Step();

        // A task wraps its failure in an AggregateException, so the real error is the inner one.
        Assert.IsType<InvalidCastException>(request.Exception!.InnerException);
        var entry = Assert.Single(log.Failures);
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.IsType<InvalidCastException>(entry.Exception);
        Assert.Empty(f.Handle.Shown);
        // The load fails before anything is swapped, so paper remains held and shown, in contrast
        // to a failure while applying.
        Assert.Equal(Paper, f.Handle.HeldReference);
        Assert.Equal(1, f.Holds(Paper));
        Assert.Equal(0, f.Holds(Island));
        Assert.False(f.Handle.IsLoading);
    }

    [Fact]
    public void A_failing_application_keeps_the_new_asset_held_so_it_is_released_later()
    {
        var f = new Fixture();
        f.ShowPaper();
        f.Handle.FailOn = "rich";
        using var log = LogCapture.Begin();

        // Even when forced, the failure comes back in the returned task and is not thrown from the
        // call.
        var request = f.Handle.SetReference(Rich, forceSync: true);

        Assert.Equal("cannot show rich", request.Exception!.InnerException!.Message);
        Assert.Equal("cannot show rich", Assert.Single(log.Failures).Exception!.Message);
        // Paper is already released when showing rich fails, so there is no return to it; rich
        // counts as held so that destroying the object can release it.
        Assert.Equal(0, f.Holds(Paper));
        Assert.Equal(1, f.Holds(Rich));
        Assert.Equal(Rich, f.Handle.HeldReference);

        f.Target.Destroy();
        f.Harness.Step();
        Assert.Equal(0, f.Holds(Rich));
    }

    [Fact]
    public void Sync_load_finishes_the_running_load_at_once()
    {
        var f = new Fixture();
        var request = f.Handle.SetReference(Rich);

        // Only the load is checked as finished at this point; completion and showing are checked
        // after a step.
        f.Handle.SyncLoad();
        Assert.Equal(1, f.Holds(Rich)); // loaded before any frame ran
        f.Harness.Step();

        Assert.True(request.IsCompletedSuccessfully);
        Assert.Equal(["rich"], f.Handle.Shown);
    }

    [Fact]
    public void Attaching_on_demand_reuses_the_component_so_each_request_replaces_the_last()
    {
        var f = new Fixture();
        // A fresh object without a handle, unlike the fixture's target, so the first call has to
        // attach one and the second has to find it.
        var target = f.Target.Scene.CreateObject("card picture");

        target.SetAssetAsync<PictureHandle, Picture>(f.Loader, Paper);
        target.SetAssetAsync<PictureHandle, Picture>(f.Loader, Rich);
        f.Harness.Step();

        // Two components would each hold their own asset, and paper would then never be replaced
        // by rich.
        var handle = Assert.Single(target.GetComponents<PictureHandle>());
        Assert.Equal(["rich"], handle.Shown);
        Assert.Equal(0, f.Holds(Paper));
        Assert.Equal(1, f.Holds(Rich));
    }
}
