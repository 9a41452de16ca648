/*
 * Checks rendering by what is asked of a recording backend; no pixels are compared. The scene
 * tests load objects into a Stage, Step it by one or more frames and then read the backend: Draws
 * holds the draws of the latest frame, ResourceEvents the uploads and unloads so far. A change to
 * the scene is drawn by the next Step, so the order of change, Step and assert matters. Mesh
 * splitting, polyline building and texture bytes are tested on the objects themselves.
 */
using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Tests.UI;

namespace HexCrowns.Platform.Tests.Rendering;

public class RenderingTests
{
    [Fact]
    public void A_mesh_above_65535_vertices_splits_into_16_bit_chunks_that_keep_every_triangle()
    {
        var mesh = new Mesh("big");
        const int TRIANGLES = 30000;
        var positions = new Vector3[TRIANGLES + 2];
        for (var i = 0; i < positions.Length; i++)
        {
            // Each vertex gets an X of its own, and the filler vertices below use negative ones,
            // so comparing positions is as strict as comparing vertex numbers.
            positions[i] = new Vector3(i, i % 7, 0);
        }

        // A strip-like fan list: triangle t uses vertices t, t+1, t+2, so the pieces must share their seams.
        var indices = new int[TRIANGLES * 3 * 3];
        var n = 0;
        for (var round = 0; round < 3; round++)
        {
            for (var t = 0; t < TRIANGLES; t++)
            {
                indices[n++] = t;
                indices[n++] = t + 1;
                indices[n++] = t + 2;
            }
        }

        var big = new Vector3[70000];
        positions.CopyTo(big, 0);
        for (var i = positions.Length; i < big.Length; i++)
        {
            big[i] = new Vector3(-i, 0, 0);
        }

        // Triangles start at 30002 and end at 69997, whose last corner is 69999, so the whole
        // vertex list is used and no index runs past it.
        var extra = Enumerable.Range(positions.Length, big.Length - positions.Length - 2).SelectMany(i => new[] { i, i + 1, i + 2 });
        int[] all = [.. indices, .. extra];
        mesh.SetGeometry(big, [], [], all);

        var chunks = mesh.GetChunks();

        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, c => Assert.InRange(c.Positions.Length, 3, Mesh.MAX_CHUNK_VERTICES));
        // Chunk indices count from the chunk's own first vertex. Looked up there and joined in
        // chunk order, they must give the same corners in the same sequence as the unsplit mesh.
        var rebuilt = chunks.SelectMany(c => c.Indices.Select(i => c.Positions[i])).ToArray();
        Assert.Equal(all.Select(i => big[i]), rebuilt);
        // 30002 vertices fit into 16-bit indices, so the mesh stays whole despite its 270000
        // indices.
        Assert.Single(new Mesh().Also(m => m.SetGeometry(positions, [], [], indices)).GetChunks());
    }

    [Fact]
    public void Renderers_draw_by_sorting_layer_then_order_then_scene_order_for_each_enabled_camera()
    {
        var stage = new Stage();
        // Expected order: d has layer 0 and order -1, a and b tie at order 5 and keep the order
        // they were created in, and c comes last for its layer 1 although its order is lower than
        // theirs.
        var names = new List<(string Name, int Layer, int Order)> { ("c", 1, 0), ("a", 0, 5), ("b", 0, 5), ("d", 0, -1), ("hidden", 9, 9) };
        Renderer hidden = null!;
        stage.Load(scene =>
        {
            scene.CreateObject("camera").AddComponent<Camera>();
            foreach (var (name, layer, order) in names)
            {
                var r = scene.CreateObject(name).AddComponent<QuadRenderer>(q =>
                {
                    q.SortingLayer = layer;
                    q.SortingOrder = order;
                });
                if (name == "hidden")
                {
                    hidden = r;
                }
            }
        });
        // Switched off after loading; its layer 9 would otherwise put it at the end of the list.
        hidden.Enabled = false;
        stage.Step();

        var drawn = stage.Backend.Draws.Where(d => d.Kind != "Clear").Select(d => ((Renderer)d.State.Source!).Name);
        Assert.Equal(["d", "a", "b", "c"], drawn);
    }

    [Fact]
    public void A_rebuilt_mesh_unloads_its_old_copy_and_a_disposed_one_is_unloaded_and_no_longer_drawn()
    {
        var stage = new Stage();
        PolylineRenderer line = null!;
        stage.Load(scene =>
        {
            scene.CreateObject("camera").AddComponent<Camera>();
            line = scene.CreateObject("path").AddComponent<PolylineRenderer>(l => l.SetPoints([Vector3.Zero, Vector3.UnitX]));
        });
        stage.Step();
        var mesh = line.BuiltMesh!;
        // A second frame with the same points must cause no upload; the event list below would
        // show it.
        stage.Step();
        line.SetPoints([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        stage.Step();

        // The old copy goes before the new one arrives, so a single resource stays alive.
        Assert.Equal(["upload Mesh 'Polyline'", "unload Mesh 'Polyline'", "upload Mesh 'Polyline'"], stage.Backend.ResourceEvents);
        Assert.Equal(1, stage.Backend.LiveResourceCount);

        line.Owner.Destroy();
        stage.Step();
        Assert.True(mesh.IsDisposed);
        Assert.Equal(0, stage.Backend.LiveResourceCount);
        Assert.DoesNotContain(stage.Backend.Draws, d => d.Kind == "Mesh");
    }

    [Fact]
    public void A_mask_layer_renders_its_texture_only_when_its_shape_changed_and_hides_inside_renderers_while_empty()
    {
        var stage = new Stage();
        MaskLayer mask = null!;
        QuadRenderer inside = null!, outside = null!;
        var shape = Mesh.CreateQuad(new Vector2(2, 2), "lit hexes");
        stage.Load(scene =>
        {
            scene.CreateObject("camera").AddComponent<Camera>();
            mask = scene.CreateObject("rich mask").AddComponent<MaskLayer>(m => m.WorldBounds = new Rect(-5, -5, 10, 10));
            inside = scene.CreateObject("rich picture").AddComponent<QuadRenderer>(q => q.MaskInteraction = MaskInteraction.VisibleInsideMask);
            outside = scene.CreateObject("dimming").AddComponent<QuadRenderer>(q => q.MaskInteraction = MaskInteraction.VisibleOutsideMask);
            inside.Mask = mask;
            outside.Mask = mask;
        });

        // Without a shape the mask is empty: nothing lies inside it, so the inside renderer is
        // skipped, while the outside one is drawn in full with no mask texture bound.
        stage.Step();
        Assert.Empty(stage.Backend.DrawsOf(inside));
        Assert.Null(stage.Backend.DrawsOf(outside).Single().State.Mask.Texture);

        mask.SetShape(shape);
        stage.Step(3);
        // Three frames but one render, since nothing about the mask changed in between.
        Assert.Equal(1, mask.Texture!.ContentRenders);
        var draw = stage.Backend.DrawsOf(inside).Single();
        Assert.Same(mask.Texture, draw.State.Mask.Texture);
        Assert.Equal(new Rect(-5, -5, 10, 10), draw.State.Mask.WorldRect);
        Assert.Equal(MaskInteraction.VisibleOutsideMask, stage.Backend.DrawsOf(outside).Single().State.Mask.Mode);

        // Moving the mask changes where the shape falls in its fixed bounds, so the texture is
        // rendered a second time, once for the two frames.
        mask.Transform.LocalPosition = new Vector3(1, 0, 0);
        stage.Step(2);
        // The same mesh object with new geometry, here one triangle of the quad, must be noticed
        // as well: the third render.
        shape.SetGeometry(shape.Positions, shape.Uvs, [], [0, 1, 2]);
        stage.Step(2);
        Assert.Equal(3, mask.Texture.ContentRenders);

        // A disabled mask counts as an empty one for the renderers that refer to it.
        mask.Enabled = false;
        stage.Step();
        Assert.Empty(stage.Backend.DrawsOf(inside));
        mask.Owner.Destroy();
        stage.Step();
        // Accepts both outcomes of destroying the mask: the texture is let go of, or still there
        // but disposed.
        Assert.True(mask.Texture?.IsDisposed ?? true);
    }

    [Fact]
    public void Render_texture_content_is_rendered_once_before_its_first_use_and_never_when_unused()
    {
        var stage = new Stage();
        var used = new RenderTexture(64, 64, "pie");
        var unused = new RenderTexture(64, 64, "unused");
        var quad = Mesh.CreateQuad(Vector2.One);
        stage.Load(scene =>
        {
            scene.CreateObject("camera").AddComponent<Camera>();
            scene.CreateObject("pie").AddComponent<QuadRenderer>(q => q.Texture = used);
        });
        // Render only stores the commands. They run in the first frame that draws with the
        // texture, and a texture that nobody draws never runs them.
        used.Render(new RenderCommands().SetView(new Rect(-1, -1, 2, 2)).Clear(Rgba.Clear).DrawMesh(quad, Matrix4x4.Identity, color: Rgba.Red));
        unused.Render(new RenderCommands().Clear(Rgba.Red));

        stage.Step(3);

        Assert.Equal(1, used.ContentRenders);
        Assert.Equal(0, unused.ContentRenders);
        // The content was rendered in the first of the three frames, so the latest one has no draw
        // into the texture.
        var intoTexture = stage.Backend.Draws.Where(d => ReferenceEquals(d.Target, used)).Select(d => d.Kind);
        Assert.Empty(intoTexture);
        Assert.Contains("upload RenderTexture 'pie'", stage.Backend.ResourceEvents);
        // The unload is recorded at once, without another Step.
        used.Dispose();
        Assert.Contains("unload RenderTexture 'pie'", stage.Backend.ResourceEvents);
    }

    [Fact]
    public void A_render_texture_draws_its_content_through_the_view_and_projection_it_was_given_and_the_pass_around_it_goes_on()
    {
        var stage = new Stage();
        var picture = new RenderTexture(64, 64, "turned view");
        var quad = Mesh.CreateQuad(Vector2.One);
        QuadRenderer shown = null!;
        stage.Load(scene =>
        {
            scene.CreateObject("camera").AddComponent<Camera>();
            shown = scene.CreateObject("picture").AddComponent<QuadRenderer>(q => q.Texture = picture);
        });
        // A turned and shifted view cannot be mistaken for the camera's own. With row vectors the
        // view is applied first, hence view * projection in the check below.
        var view = Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(1, 2, -10);
        var projection = Matrix4x4.CreateOrthographicOffCenter(-2, 2, -1, 1, 0.01f, 1000);
        picture.Render(new RenderCommands().SetViewProjection(view, projection).Clear(Rgba.Clear).DrawMesh(quad, Matrix4x4.Identity, color: Rgba.Red));

        stage.Step();

        var inside = stage.Backend.Draws.Single(d => ReferenceEquals(d.Target, picture) && d.Kind == "Mesh");
        Assert.Equal(view * projection, inside.ViewProjection);
        // Rendering the texture switches target and matrices in the middle of a frame. Afterwards
        // the quad must go to the screen, which is the null target, under the camera's matrix
        // again.
        var outside = Assert.Single(stage.Backend.DrawsOf(shown));
        Assert.Null(outside.Target);
        Assert.NotEqual(view * projection, outside.ViewProjection);
        picture.Dispose();
        quad.Dispose();
    }

    [Fact]
    public void The_camera_maps_screen_and_world_with_y_up_and_half_the_height_as_its_size()
    {
        var stage = new Stage(800, 600);
        Camera camera = null!;
        stage.Load(scene =>
        {
            var o = scene.CreateObject("camera");
            o.Transform.LocalPosition = new Vector3(10, 20, -10);
            // Half the height is 3, so 600 pixels show 6 units and 800 pixels show 8: one unit is
            // 100 pixels. Around (10, 20) that gives X from 6 to 14 and Y from 17 to 23.
            camera = o.AddComponent<Camera>(c => c.OrthographicSize = 3);
        });

        Assert.Equal(new Vector3(10, 20, -10), camera.ScreenToWorldPoint(new Vector2(400, 300)));
        Assert.Equal(new Vector3(14, 23, -10), camera.ScreenToWorldPoint(new Vector2(800, 600)));
        Assert.Equal(new Rect(6, 17, 8, 6), camera.VisibleWorldRect);
        // One unit right of the centre is 400 + 100 = 500, half a unit below it is 300 - 50 = 250.
        // Z is the distance from the camera at -10 to the point at 0.
        var screen = camera.WorldToScreenPoint(new Vector3(11, 19.5f, 0));
        Assert.Equal(500, screen.X, 3);
        Assert.Equal(250, screen.Y, 3);
        Assert.Equal(10, screen.Z, 3);

        // The bottom left pixel. The ray starts at the camera's depth and meets the plane Z = 0 at
        // the lower left corner of the visible area.
        var ray = camera.ScreenPointToRay(new Vector2(0, 0));
        Assert.True(ray.TryIntersect(new Plane(-Vector3.UnitZ, 0), out var distance));
        Assert.Equal(new Vector3(6, 17, 0), ray.GetPoint(distance));
        // A ray that runs parallel to the plane has no hit, and the method says so instead of
        // returning an infinite distance.
        Assert.False(new Ray(Vector3.Zero, Vector3.UnitX).TryIntersect(new Plane(-Vector3.UnitZ, 0), out _));

        // The right half covers pixels 400 to 800, so its centre is 600 and its aspect is 400 /
        // 600.
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Vector3(10, 20, -10), camera.ScreenToWorldPoint(new Vector2(600, 300)));
        Assert.Equal(2f / 3f, camera.Aspect, 4);
    }

    [Fact]
    public void A_polyline_is_its_width_wide_and_mitres_its_corners()
    {
        // Each point gives two vertices, the left side of the path first, and each of the two
        // segments two triangles: 6 vertices and 12 indices. Half the width is 0.25, which is the
        // Y of the first pair.
        var mesh = PolylineRenderer.Build([Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 2, 0)], 0.5f, loop: false, miterLimit: 4);

        var p = mesh.Positions.ToArray();
        Assert.Equal(6, p.Length);
        Assert.Equal(new Vector3(0, 0.25f, 0), p[0]);
        Assert.Equal(new Vector3(0, -0.25f, 0), p[1]);
        // The corner's outer vertex sits on the diagonal, √2 half widths out.
        Assert.Equal(1.75f, p[2].X, 4);
        // The left vertex of the corner is on the inside of the turn at (1.75, 0.25), the right
        // one on the outside at (2.25, -0.25). A right angle stays well below the limit of 4, so
        // the corner is not cut.
        Assert.Equal(0.25f, p[2].Y, 4);
        Assert.Equal(2.25f, p[3].X, 4);
        Assert.Equal(-0.25f, p[3].Y, 4);
        Assert.Equal(12, mesh.Indices.Length);
        // The corner lies 2 units along a path of 4, and its U is 0.5.
        Assert.Equal(0.5f, mesh.Uvs[2].X, 4);
    }
}

/// <summary>
/// Compares upload bytes made early by PrepareUpload with those made on demand by TakeUploadBytes.
/// Both must be the same, and bytes prepared before a SetPixels must not be handed out after it.
/// </summary>
public class PixelTextureUploadTests
{
    [Fact]
    public void The_bytes_made_ahead_are_the_ones_made_at_upload_and_a_change_of_pixels_drops_them()
    {
        // Channels past 0..1 and between two byte steps, on rows that differ, so a flipped or clamped row shows.
        Rgba[] pixels = [new(1.2f, -0.1f, 0.5f, 1f), new(0.25f, 0.75f, 0.001f, 0.5f), new(0f, 1f, 0.999f, 0f), new(0.3f, 0.6f, 0.9f, 0.2f), new(0.5f, 0.5f, 0.5f), Rgba.Red];
        var fresh = new PixelTexture(2, 3, pixels).TakeUploadBytes();
        var texture = new PixelTexture(2, 3, pixels);

        texture.PrepareUpload();

        Assert.Equal(fresh, texture.TakeUploadBytes());
        // The bottom row first, each channel rounded and clamped.
        Assert.Equal(new byte[] { 128, 128, 128, 255, 255, 0, 0, 255 }, fresh[..8]);
        // The first row given ends up last, at bytes 16 to 23 of 24. 1.2 clamps to 255 and -0.1 to
        // 0; 0.25 * 255 = 63.75 becomes 64 and 0.75 * 255 = 191.25 becomes 191.
        Assert.Equal(new byte[] { 255, 0, 128, 255, 64, 191, 0, 128 }, fresh[16..]);
        // Prepared again so that finished bytes exist when the pixels change; old ones would show
        // in the red channel.
        texture.PrepareUpload();
        var changed = pixels.Select(p => p with { R = 0.1f }).ToArray();
        texture.SetPixels(changed);
        Assert.Equal(new PixelTexture(2, 3, changed).TakeUploadBytes(), texture.TakeUploadBytes());
    }
}

/// <summary>
/// Follows textures, sprites, cameras and text to the draws and uploads they cause. The first test
/// drives the recording backend by hand, with its own BeginFrame and EndFrame; the others let a
/// Stage do so and read its latest frame.
/// </summary>
public class RendererTests
{
    [Fact]
    public void A_texture_prepared_ahead_is_uploaded_once_and_again_only_when_its_pixels_changed()
    {
        using var backend = new RecordingRenderBackend();
        var texture = new PixelTexture(2, 2, new Rgba[4], "atlas");
        // The corners may all be the same, because only the use of the texture counts here.
        Vertex[] quad = [default, default, default, default];

        backend.Prepare(texture);
        Assert.Equal(["upload PixelTexture 'atlas'"], backend.ResourceEvents);
        backend.BeginFrame(8, 8, Rgba.Black);
        backend.DrawTriangles(new DrawState(texture, null, Rgba.White, null, MaskBinding.None, null), quad, RenderBackend.QuadIndices);
        backend.EndFrame();

        Assert.Equal(["upload PixelTexture 'atlas'"], backend.ResourceEvents);
        texture.SetPixels(new Rgba[] { Rgba.White, Rgba.White, Rgba.White, Rgba.White });
        // New pixels make the uploaded copy stale, so Prepare replaces it: an unload, an upload
        // and still one live resource.
        backend.Prepare(texture);
        Assert.Equal(["upload PixelTexture 'atlas'", "unload PixelTexture 'atlas'", "upload PixelTexture 'atlas'"], backend.ResourceEvents);
        Assert.Equal(1, backend.LiveResourceCount);
    }

    [Fact]
    public void A_sprite_is_its_pixels_over_pixels_per_unit_around_its_pivot_and_flips_its_coordinates()
    {
        var stage = new Stage();
        var texture = new PixelTexture(64, 32, new Rgba[64 * 32], "flag");
        SpriteRenderer sprite = null!;
        stage.Load(scene =>
        {
            scene.CreateObject("camera").AddComponent<Camera>();
            var o = scene.CreateObject("flag");
            o.Transform.LocalPosition = new Vector3(2, 1, 0);
            o.Transform.LocalScale = new Vector3(2, 2, 1);
            sprite = o.AddComponent<SpriteRenderer>(s =>
            {
                // 32 pixels at 16 per unit are 2 units, doubled by the object's scale to 4. The
                // pivot (0, 0) puts the lower left corner on the object at (2, 1).
                s.Sprite = new Sprite(texture, new Rect(0, 0, 32, 32), new Vector2(0, 0), 16);
                s.Color = Rgba.Red;
            });
        });
        stage.Step();

        var draw = stage.Backend.DrawsOf(sprite).Single();
        Assert.Equal(new Rect(2, 1, 4, 4), draw.Bounds);
        Assert.Same(texture, draw.State.Texture);
        Assert.Equal(Rgba.Red, draw.State.Color);
        // The sprite takes 32 of the texture's 64 columns and all 32 rows, so its UV width is 0.5
        // and its height 1.
        Assert.Equal(new Rect(0, 0, 0.5f, 1), sprite.Sprite!.UvRect);
    }

    [Fact]
    public void A_camera_with_a_target_draws_into_its_texture_before_the_screen_cameras()
    {
        var stage = new Stage();
        var target = new RenderTexture(128, 128, "minimap");
        stage.Load(scene =>
        {
            // By depth alone this camera would go first, -5 before 10; the one with a target
            // texture must still be drawn ahead of it.
            scene.CreateObject("main").AddComponent<Camera>(c => c.Depth = -5);
            scene.CreateObject("minimap").AddComponent<Camera>(c =>
            {
                c.TargetTexture = target;
                c.Depth = 10;
                // Only bit 3 is set, so this camera sees the marker on render layer 3 and not the
                // ground, while the main camera draws both.
                c.CullingMask = 1 << 3;
            });
            scene.CreateObject("marker").AddComponent<QuadRenderer>(q => q.RenderLayer = 3);
            scene.CreateObject("ground").AddComponent<QuadRenderer>();
        });
        stage.Step();

        var sequence = stage.Backend.Draws.Select(d => (d.Target?.Name ?? "screen", d.State.Source is Renderer r ? r.Name : d.Kind)).ToList();
        Assert.Equal([("minimap", "Clear"), ("minimap", "marker"), ("screen", "Clear"), ("screen", "marker"), ("screen", "ground")], sequence);
    }

    [Fact]
    public void World_text_sits_around_its_object_by_its_alignment()
    {
        var stage = new Stage();
        TextRenderer text = null!;
        stage.Load(scene =>
        {
            scene.CreateObject("camera").AddComponent<Camera>();
            text = scene.CreateObject("price").AddComponent<TextRenderer>(t =>
            {
                t.Text = "\uE000 12";
                t.Size = 1f;
                t.Alignment = TextAnchor.MiddleCenter;
            });
        });
        stage.Step();

        var draw = stage.Backend.DrawsOf(text).Single();
        // Four vertices each for the icon and the two digits; the space takes up width but adds no
        // quad.
        Assert.Equal(12, draw.VertexCount);
        // The measuring font: icon 1 em, space and digits half an em each: 2.5 ems wide, centred.
        Assert.Equal(-1.25f, draw.Bounds.X, 3);
        Assert.Equal(2.5f, draw.Bounds.Width, 1);
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action on the value and returns that same value, so an object can be set up in the
    /// middle of an expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
