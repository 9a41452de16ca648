/*
 * Checks the asset loader's hold counting, failure handling and background loading against an
 * in-memory source. Each test calls Make for a fresh set: a harness whose frame loop is stepped by
 * hand, a source that records its loads and unloads, and a loader that runs on that loop's tasks.
 * Load finishes within the call, while LoadAsync completes in a later frame or when
 * WaitForCompletion is called, so a test must step or wait before it reads a background result.
 */
using HexCrowns.Platform.Assets;
using HexCrowns.Platform.Tests.Core;

namespace HexCrowns.Platform.Tests.Services;

public class AssetTests
{
    private sealed record Sprite(string Name);

    private static readonly AssetReference Paper = new("sprites", "paper");
    private static readonly AssetReference Rich = new("sprites", "rich");

    private static (Harness Harness, InMemoryAssetSource Source, AssetLoader Loader) Make()
    {
        var h = new Harness();
        // The island entry is a plain string, so asking for it as a Sprite finds the asset and
        // then fails on its type.
        var source = new InMemoryAssetSource()
            .Add("sprites", "paper", new Sprite("paper"))
            .Add("sprites", "rich", new Sprite("rich"))
            .Add("maps", "island", "not a sprite");
        return (h, source, new AssetLoader(source, h.Loop.Tasks));
    }

    [Fact]
    public void Holds_are_counted_and_the_last_release_unloads_the_asset()
    {
        var (_, source, loader) = Make();
        var first = loader.Load<Sprite>(Paper);
        var second = loader.Load<Sprite>(Paper);

        Assert.True(first.IsDone);
        Assert.Same(first.Result, second.Result);
        Assert.Single(source.Loads);
        Assert.Equal(2, loader.GetHoldCount(Paper));

        // Releasing one handle twice gives back a single hold: the count goes from 2 to 1, not to
        // 0, so one owner cannot unload an asset that another still uses.
        first.Release();
        first.Release();
        Assert.Equal(1, loader.GetHoldCount(Paper));
        Assert.Empty(source.Unloads);
        second.Dispose();
        Assert.Equal([Paper], source.Unloads);
        Assert.Equal(0, loader.GetHoldCount(Paper));
        Assert.False(second.IsHolding);

        // The unloaded asset is not kept for reuse, so this load reaches the source a second time.
        using var again = loader.Load<Sprite>(Paper);
        Assert.Equal(2, source.Loads.Count);
    }

    [Fact]
    public void Missing_and_mistyped_assets_fail_their_handle_without_holding_anything()
    {
        var (_, source, loader) = Make();
        var missing = loader.Load<Sprite>(new AssetReference("sprites", "nowhere"));
        var mistyped = loader.Load<Sprite>(new AssetReference("maps", "island"));
        var empty = loader.Load<Sprite>(default);

        Assert.IsType<KeyNotFoundException>(missing.Task.Exception!.InnerException);
        Assert.IsType<InvalidCastException>(mistyped.Task.Exception!.InnerException);
        Assert.IsType<ArgumentException>(empty.Task.Exception!.InnerException);
        Assert.Null(missing.Result);
        Assert.Equal(0, loader.GetHoldCount(new AssetReference("maps", "island")));
        // The mistyped asset had to be loaded before its type could be checked, so it is unloaded
        // again; the missing one leaves no unload behind.
        Assert.Equal([new AssetReference("maps", "island")], source.Unloads);
        Assert.False(loader.IsValid(new AssetReference("sprites", "nowhere")));
        Assert.False(loader.IsValid(default));
        Assert.True(loader.IsValid(Rich));
        Assert.True(default(AssetReference).IsEmpty);
    }

    [Fact]
    public void A_background_load_completes_in_the_next_frame_and_resumes_its_flow_there()
    {
        var (h, _, loader) = Make();
        var shown = new List<string>();
        var handle = loader.LoadAsync<Sprite>(Rich);
        // The flow starts before any step and waits on the unfinished task; the frame number in
        // its text shows that it resumed within frame 1.
        h.Loop.Tasks.Run(async () => shown.Add($"{(await handle.Task).Name} in frame {h.Loop.Clock.FrameCount}"));
        Assert.False(handle.IsDone);

        h.Step();
        Assert.Equal(["rich in frame 1"], shown);
        Assert.Equal(1, loader.GetHoldCount(Rich));
    }

    [Fact]
    public void Waiting_for_completion_finishes_a_background_load_at_once()
    {
        var (_, _, loader) = Make();
        var handle = loader.LoadAsync<Sprite>(Paper);
        Assert.Equal("paper", handle.WaitForCompletion().Name);
        Assert.True(handle.IsDone);
        Assert.Equal(1, loader.GetHoldCount(Paper));
    }

    [Fact]
    public void A_load_released_or_cancelled_before_it_completes_never_holds_its_asset()
    {
        var (h, source, loader) = Make();
        using var cancel = new CancellationTokenSource();
        var dropped = loader.LoadAsync<Sprite>(Paper);
        var cancelled = loader.LoadAsync<Sprite>(Rich, cancel.Token);
        // Both handles are given up before the first step, so the source is never asked for either
        // asset.
        dropped.Release();
        cancel.Cancel();
        h.Step(2);

        Assert.True(dropped.Task.IsCanceled);
        Assert.True(cancelled.Task.IsCanceled);
        Assert.Empty(source.Loads);
        Assert.Equal(0, loader.GetHoldCount(Paper));
        Assert.Equal(0, loader.GetHoldCount(Rich));
    }
}
