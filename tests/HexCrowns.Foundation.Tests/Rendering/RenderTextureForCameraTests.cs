/*
 * Checks that RenderTextureForCamera keeps a camera, a screen-sized texture and a RawImage tied
 * together. The Fixture builds the three in a 640 by 480 UI harness, and tests change the colour
 * or screen size and step a frame so that the component can react. The texture belongs to the
 * component, which replaces it on a resize and disposes of it at its end.
 */
using System.Numerics;
using HexCrowns.Foundation.Rendering;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Tests.Rendering;

public class RenderTextureForCameraTests
{
    private sealed class Fixture
    {
        public Fixture()
        {
            Ui.Load(scene =>
            {
                // The image has to exist before the component is added below, whose setup callback
                // reads it.
                Image = UiHarness.Panel(scene, "Picture", Vector2.Zero, new Vector2(200, 100)).Owner.AddComponent<RawImage>();
                var cameraObject = scene.CreateObject("Minimap camera");
                Camera = cameraObject.AddComponent<Camera>();
                Picture = cameraObject.AddComponent<RenderTextureForCamera>(r => r.RawImage = Image);
            });
        }

        public UiHarness Ui { get; } = new(640, 480);

        public RawImage Image { get; private set; } = null!;

        public Camera Camera { get; private set; } = null!;

        public RenderTextureForCamera Picture { get; private set; } = null!;
    }

    [Fact]
    public void The_camera_renders_into_a_screen_sized_texture_shown_by_the_image()
    {
        var f = new Fixture();
        var texture = f.Picture.Texture!;
        Assert.Equal((640, 480), (texture.Width, texture.Height));
        Assert.Same(texture, f.Camera.TargetTexture);
        Assert.Same(texture, f.Image.Texture);
        Assert.True(f.Camera.Enabled);
    }

    /// <summary>
    /// The limit lies above zero: an image at alpha 0.01 already counts as unseen, and the camera
    /// stops.
    /// </summary>
    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.02f, true)]
    public void The_camera_renders_only_while_the_image_can_be_seen(float alpha, bool rendering)
    {
        var f = new Fixture();
        f.Picture.Color = new Rgba(1, 1, 1, alpha);
        f.Ui.Step();
        Assert.Equal(rendering, f.Camera.Enabled);
        Assert.Equal(alpha, f.Image.Color.A);
    }

    [Fact]
    public void A_resized_window_gets_a_new_texture_and_the_old_one_is_unloaded()
    {
        var f = new Fixture();
        var old = f.Picture.Texture!;
        f.Ui.Host.Resize(1024, 600);
        f.Ui.Step();

        var fresh = f.Picture.Texture!;
        Assert.Equal((1024, 600), (fresh.Width, fresh.Height));
        Assert.True(old.IsDisposed);
        Assert.Same(fresh, f.Camera.TargetTexture);
        Assert.Same(fresh, f.Image.Texture);

        // A screen with no height gives no new texture; the current one stays in use.
        f.Ui.Host.ScreenHeight = 0;
        f.Ui.Step();
        Assert.Same(fresh, f.Picture.Texture);

        f.Picture.Destroy();
        f.Ui.Step();
        Assert.True(fresh.IsDisposed);
        // The camera must let go of the target as well, or it would still point at a disposed
        // texture.
        Assert.Null(f.Camera.TargetTexture);
    }
}
