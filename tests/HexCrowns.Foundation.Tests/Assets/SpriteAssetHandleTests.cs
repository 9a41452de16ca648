/*
 * Runs the sprite handles through SetSpriteAsync on a UI image and on a scene renderer, with real
 * loads from an in-memory source. The fixture registers two sprites, then creates one image and
 * one renderer in a loaded scene. Tests compare the shown sprite by reference and read hold counts
 * or unloads to see that the replaced one was released. Unforced requests for a sprite take effect
 * in a UI step, while forced ones and empty references take effect within the call.
 */
using System.Numerics;
using HexCrowns.Foundation.Assets;
using HexCrowns.Platform.Assets;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Tests.Assets;

public class SpriteAssetHandleTests
{
    private static readonly AssetReference Island = new("sprites", "island");
    private static readonly AssetReference Desert = new("sprites", "desert");

    private sealed class Fixture
    {
        public Fixture()
        {
            // Property initialisers run before the constructor body, so the source, the sprites
            // and the UI harness are ready to use here.
            Source.Add("sprites", "island", IslandSprite).Add("sprites", "desert", DesertSprite);
            Loader = new AssetLoader(Source, Ui.Loop.Tasks);
            Ui.Load(scene =>
            {
                Image = UiHarness.Panel(scene, "Level card", Vector2.Zero, new Vector2(100, 100)).Owner.AddComponent<Image>();
                Renderer = scene.CreateObject("Map picture").AddComponent<SpriteRenderer>();
            });
        }

        public UiHarness Ui { get; } = new();

        public InMemoryAssetSource Source { get; } = new();

        public AssetLoader Loader { get; }

        /// <summary>
        /// The two sprites are separate instances, so Assert.Same can tell which of them is shown.
        /// </summary>
        public Sprite IslandSprite { get; } = new(null, new Rect(0, 0, 64, 64), new Vector2(0.5f));

        public Sprite DesertSprite { get; } = new(null, new Rect(0, 0, 32, 32), new Vector2(0.5f));

        public Image Image { get; private set; } = null!;

        public SpriteRenderer Renderer { get; private set; } = null!;
    }

    [Fact]
    public void Two_quick_requests_on_one_image_show_only_the_second_and_release_the_first()
    {
        var f = new Fixture();
        var first = f.Image.SetSpriteAsync(f.Loader, Island);
        // Both calls come before the step, so the first load is still running when the second
        // request replaces it.
        var second = f.Image.SetSpriteAsync(f.Loader, Desert);
        f.Ui.Step();

        Assert.True(first.IsCompletedSuccessfully);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Same(f.DesertSprite, f.Image.Sprite);
        Assert.Equal(0, f.Loader.GetHoldCount(Island));
        Assert.Equal(1, f.Loader.GetHoldCount(Desert));
        // The second call must find the handle attached by the first, since two handles could not
        // cancel each other's requests.
        Assert.Single(f.Image.Owner.GetComponents<ImageAssetHandleBehaviour>());
    }

    [Fact]
    public void An_empty_reference_releases_the_sprite_and_switches_the_image_off()
    {
        var f = new Fixture();
        f.Image.SetSpriteAsync(f.Loader, Island, forceSync: true);
        Assert.Same(f.IslandSprite, f.Image.Sprite);
        Assert.True(f.Image.Enabled);

        // Neither forced nor followed by a step, because clearing has nothing to load.
        f.Image.SetSpriteAsync(f.Loader, default);
        Assert.Null(f.Image.Sprite);
        Assert.False(f.Image.Enabled);
        Assert.Equal(0, f.Loader.GetHoldCount(Island));

        // Without the switch the image is left as it is, on or off.
        f.Image.Owner.GetComponent<ImageAssetHandleBehaviour>()!.DisableWhenNull = false;
        // The image is still off from the clearing above. With DisableWhenNull false, even a real
        // sprite does not switch it on.
        f.Image.SetSpriteAsync(f.Loader, Desert, forceSync: true);
        Assert.False(f.Image.Enabled);
        // Switched on by hand, so the next clearing can show the other half: the sprite goes to
        // null while Enabled stays true.
        f.Image.Enabled = true;
        f.Image.SetSpriteAsync(f.Loader, default);
        Assert.True(f.Image.Enabled);
        Assert.Null(f.Image.Sprite);
    }

    [Fact]
    public void A_forced_request_shows_the_sprite_on_a_renderer_before_it_returns()
    {
        var f = new Fixture();
        var request = f.Renderer.SetSpriteAsync(f.Loader, Island, forceSync: true);
        Assert.True(request.IsCompletedSuccessfully);
        Assert.Same(f.IslandSprite, f.Renderer.Sprite);

        f.Renderer.SetSpriteAsync(f.Loader, Desert);
        // The old sprite stays visible while the new one loads, so the renderer is not blank in
        // between.
        Assert.Same(f.IslandSprite, f.Renderer.Sprite);
        f.Ui.Step();
        Assert.Same(f.DesertSprite, f.Renderer.Sprite);
        // Island is unloaded once desert has taken its place; desert is still held and therefore
        // not listed.
        Assert.Equal([Island], f.Source.Unloads);
    }
}
