/*
 * Builds one scene of drawing and UI samples and then plays a short scripted pointer session on
 * it. Build adds the component to a new root object, hands it the pointer and calls Populate,
 * which makes the main camera and then the map, the meshes and line, the turned views and the
 * panel. BuildPanel stores the button and slider that OnUpdate reads to aim the pointer, so it has
 * to run before the first update. Textures, meshes and the shader pass through Keep into a shared
 * list, which OnDestroy disposes and empties.
 */
using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.App.Drivers;

/// <summary>A scene that shows the drawing and UI toolkit at work (--demo render): a paper map with a rich
/// picture seen through a mask of three hexes, a mesh with vertex colours, a thick polyline, world text
/// with icon glyphs, two pictures of one square seen through a turned view (one recorded as render commands,
/// one drawn by a turned camera), and a UI panel with a button, a lamp and a slider. It clicks its own button
/// and drags its slider with a synthetic pointer, so a screenshot shows that input reaches the UI.</summary>
internal sealed class RenderDemo : Component
{
    /// <summary>The frame at which the synthetic pointer presses the button (released two frames later).</summary>
    public const int CLICK_FRAME = 20;

    /// <summary>The frame at which the synthetic pointer starts dragging the slider from 0.3 to 0.8.</summary>
    public const int DRAG_FRAME = 30;

    /// <summary>The synthetic pointer's id.</summary>
    public const int POINTER = 7;

    /// <summary>Where the turned views look from: far off the main camera's view, so only they see the square.</summary>
    public static readonly Vector3 TurnedViewPosition = new(100f, 0f, -10f);

    /// <summary>How the turned views are turned: 30 degrees about the axis they look along.</summary>
    public static readonly Quaternion TurnedViewRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);

    /// <summary>The world box the turned views show (square).</summary>
    public const float TURNED_VIEW_SIZE = 4f;

    /// <summary>The centre of the square they show, and its side.</summary>
    public static readonly Vector2 SquareCentre = new(101.2f, 0f);

    /// <summary>The side of that square.</summary>
    public const float SQUARE_SIDE = 0.5f;

    /// <summary>Where the picture of the render commands is shown (its centre) and the picture of the camera.</summary>
    public static readonly Vector2 CommandsPictureAt = new(1.3f, -3.3f);

    /// <summary>Where the picture of the turned camera is shown (its centre).</summary>
    public static readonly Vector2 CameraPictureAt = new(2.9f, -3.3f);

    /// <summary>The side of both pictures on the screen, in world units.</summary>
    public const float PICTURE_SIDE = 1.5f;

    /// <summary>
    /// Discards fragments further than cutoff from the middle of the texture square and colours the
    /// rest with tint times the vertex colour. With a cutoff of 0.5 a corner, about 0.707 from the
    /// middle, is cut away. The names tint and cutoff must match those set on the material in
    /// BuildMeshAndLine.
    /// </summary>
    private const string DISC_SHADER = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragWorld;
        uniform vec4 tint;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            if (distance(fragTexCoord, vec2(0.5)) > cutoff) discard;
            finalColor = tint * fragColor;
        }
        """;

    private static readonly Rgba LampOff = new(0.85f, 0.2f, 0.2f);
    /// <summary>
    /// The click handler sets this colour and nothing here sets LampOff again, so the lamp stays
    /// lit after the first press.
    /// </summary>
    private static readonly Rgba LampOn = new(0.2f, 0.8f, 0.3f);
    /// <summary>
    /// Holds what this component owns, in order of creation. The renderers use these objects while
    /// the scene lives, so they are released only in OnDestroy.
    /// </summary>
    private readonly List<IDisposable> _resources = [];
    /// <summary>
    /// Set by the initialiser in Build; the button and slider below are set by BuildPanel. OnUpdate
    /// uses all three without a null check.
    /// </summary>
    private SyntheticInput _pointer = null!;
    private Button _button = null!;
    private Slider _slider = null!;
    /// <summary>
    /// The clock's frame count at the first update; a negative value means there has been none yet.
    /// </summary>
    private long _firstFrame = -1;

    /// <summary>Builds the demo scene.</summary>
    public static void Build(Scene scene, TweenRunner tweens, SyntheticInput pointer)
    {
        var root = scene.CreateObject("Render demo");
        // Populate runs in the same statement, so the button and slider exist by the time Build
        // returns.
        root.AddComponent<RenderDemo>(d => d._pointer = pointer).Populate(scene, tweens);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // Script frames count from the first update, not from the program's start: if that update
        // comes at clock frame 40, the click falls on clock frame 60.
        if (_firstFrame < 0)
        {
            _firstFrame = Clock.FrameCount;
        }

        var frame = Clock.FrameCount - _firstFrame;
        // The control positions are read anew on each update because the layout groups place them,
        // so the script follows the panel if its sizes change.
        var button = Center(_button.Owner.Rect());
        var track = _slider.Owner.Rect().WorldRect;
        // Turns a fraction of the track into a point on its middle line. For a track starting at x
        // 100 and 328 wide, 0.3 gives x 198.4.
        var at = (float f) => new Vector2(track.X + (track.Width * f), track.Center.Y);
        // Steps are keyed to exact frame offsets: press at 20, release at 22, remove at 23, then
        // drag from 30 to 35, release at 36 and remove at 37. The click must end before the drag
        // starts, since both use the same pointer id.
        switch (frame)
        {
            case CLICK_FRAME:
                _pointer.Press(POINTER, button);
                break;
            case CLICK_FRAME + 2:
                _pointer.Release(POINTER);
                break;
            case CLICK_FRAME + 3:
                _pointer.Remove(POINTER);
                break;
            case DRAG_FRAME:
                _pointer.Press(POINTER, at(0.3f));
                break;
            // Pressing again with the same id moves the held pointer by a tenth of the track per
            // frame: frame 31 aims at 0.4 and frame 35 at 0.8.
            case > DRAG_FRAME and <= DRAG_FRAME + 5:
                _pointer.Press(POINTER, at(0.3f + (0.1f * (frame - DRAG_FRAME))));
                break;
            case DRAG_FRAME + 6:
                _pointer.Release(POINTER);
                break;
            case DRAG_FRAME + 7:
                _pointer.Remove(POINTER);
                break;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // Disposes in order of creation; the list is cleared afterwards so that a second call
        // would find nothing to dispose.
        foreach (var resource in _resources)
        {
            resource.Dispose();
        }

        _resources.Clear();
    }

    private static Vector2 Center(RectTransform rect) => rect.WorldRect.Center;

    /// <summary>
    /// Takes ownership and returns the same object, so a creation can be wrapped in place.
    /// Something passed here must not be disposed elsewhere while the scene is using it.
    /// </summary>
    private T Keep<T>(T resource) where T : IDisposable
    {
        _resources.Add(resource);
        return resource;
    }

    private void Populate(Scene scene, TweenRunner tweens)
    {
        var camera = scene.CreateObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>(c =>
        {
            // This is half the height of the view, so the main camera shows y from -5 to 5.
            c.OrthographicSize = 5;
            c.BackgroundColor = new Rgba(0.12f, 0.14f, 0.2f);
            c.IsMain = true;
        });

        BuildMap(scene);
        BuildMeshAndLine(scene);
        BuildTurnedViews(scene);
        BuildPanel(scene, tweens);
    }

    private void BuildMap(Scene scene)
    {
        var paper = new PixelCanvas(64, 64);
        paper.Clear(new Rgba(0.93f, 0.88f, 0.74f));
        // Draws faint lines at pixels 0, 16, 32 and 48 only. None is drawn at the far edge,
        // because the next repeat of the tile brings its own line at 0. The predicate accepts
        // every pixel, so the rectangle alone limits each fill.
        for (var i = 0; i < 64; i += 16)
        {
            paper.Fill(p => true, new Rgba(0.6f, 0.5f, 0.35f, 0.25f), new Rect(i, 0, 1, 64));
            paper.Fill(p => true, new Rgba(0.6f, 0.5f, 0.35f, 0.25f), new Rect(0, i, 64, 1));
        }

        var rich = new PixelCanvas(64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // The shade depends on x + y, which gives diagonal bands about 38 pixels apart. It
                // stays within 0.08 either way, so green runs from 0.54 to 0.70 and no channel
                // leaves the 0 to 1 range.
                var shade = 0.08f * MathF.Sin((x + y) / 6f);
                rich[x, y] = new Rgba(0.22f + shade, 0.62f + shade, 0.28f);
            }
        }

        var paperTexture = Keep(PixelTexture.FromCanvas(paper, "paper"));
        // Needed because the map's texture coordinates run past 1; without repeating, the grid
        // would not tile.
        paperTexture.Wrap = TextureWrap.Repeat;
        var richTexture = Keep(PixelTexture.FromCanvas(rich, "rich"));
        var map = scene.CreateObject("Map");
        map.Transform.LocalPosition = new Vector3(-3.5f, 0, 0);
        map.AddComponent<QuadRenderer>(q =>
        {
            q.Size = new Vector2(8, 7);
            q.Texture = paperTexture;
            // Four repeats across 8 units and 3.5 across 7 make each tile 2 by 2 units, so the
            // grid squares stay square, half a unit wide.
            q.UvRect = new Rect(0, 0, 4, 3.5f);
        });

        // World positions of four touching hexes. At radius 1 neighbouring columns are 1.5 apart
        // and shifted by 0.866, half the hex height of 1.732; a different radius needs different
        // centres.
        var shape = Keep(HexFans([new(-5, 0), new(-3.5f, 0.866f), new(-3.5f, -0.866f), new(-2, 1.732f)], 1f));
        var mask = scene.CreateObject("Rich mask").AddComponent<MaskLayer>(m =>
        {
            // Covers x from -8 to 1 and y from -4 to 4, half a unit more on each side than the 8
            // by 7 map centred at x -3.5. A moved or larger map needs new bounds.
            m.WorldBounds = new Rect(-8, -4, 9, 8);
            m.PixelsPerUnit = 48;
        });
        mask.SetShape(shape);
        var picture = map.CreateChild("Rich picture");
        picture.AddComponent<QuadRenderer>(q =>
        {
            q.Size = new Vector2(8, 7);
            q.Texture = richTexture;
            // The paper keeps the default order, the picture takes 1 and the dimming 2. The
            // picture and dimming use the same mask with opposite interactions, so a point shows
            // one or the other.
            q.SortingOrder = 1;
            q.Mask = mask;
            q.MaskInteraction = MaskInteraction.VisibleInsideMask;
        });

        // The rest of the map is dimmed, as while a view mode singles out its hexes.
        var dim = Keep(Mesh.CreateQuad(new Vector2(8, 7), "Dimming"));
        map.CreateChild("Dimming").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = dim;
            r.Color = new Rgba(0, 0, 0, 0.45f);
            r.SortingOrder = 2;
            r.Mask = mask;
            r.MaskInteraction = MaskInteraction.VisibleOutsideMask;
        });
    }

    private void BuildMeshAndLine(Scene scene)
    {
        var mesh = Keep(new Mesh("Colour hex"));
        // Vertex 0 is the centre and 1 to 6 are the rim. Positions and colours are parallel lists,
        // so each added position needs its colour.
        var positions = new List<Vector3> { Vector3.Zero };
        var colors = new List<Rgba> { new(1f, 0.85f, 0.1f) };
        Rgba[] rim = [new(0.9f, 0.2f, 0.2f), new(0.2f, 0.4f, 0.95f), new(0.6f, 0.25f, 0.8f)];
        for (var i = 0; i < 6; i++)
        {
            var angle = i * MathF.PI / 3f;
            positions.Add(new Vector3(MathF.Cos(angle) * 1.1f, MathF.Sin(angle) * 1.1f, 0));
            // Three colours over six corners give opposite corners, such as 1 and 4, the same
            // colour.
            colors.Add(rim[i % 3]);
        }

        var indices = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // Each triangle joins the centre to two neighbouring rim corners. The remainder closes
            // the ring: i = 5 gives 0, 6, 1 instead of reaching for a vertex 7.
            indices.AddRange([0, 1 + i, 1 + ((i + 1) % 6)]);
        }

        mesh.SetGeometry([.. positions], [], [.. colors], [.. indices]);
        var hex = scene.CreateObject("Mesh");
        hex.Transform.LocalPosition = new Vector3(3, 1.2f, 0);
        hex.AddComponent<MeshRenderer>(r => r.Mesh = mesh);

        scene.CreateObject("Path").AddComponent<PolylineRenderer>(l =>
        {
            l.Width = 0.25f;
            l.Color = new Rgba(1f, 0.55f, 0.1f);
            l.SetPoints([new(1, 3.2f, 0), new(2.5f, 3.8f, 0), new(4, 3.2f, 0), new(5.5f, 3.8f, 0), new(7, 3.2f, 0)]);
        });

        // A picture rendered once into a texture (an arrow pointing up) shown on a quad.
        var arrow = Keep(new Mesh("Arrow"));
        arrow.SetGeometry([new(-0.8f, -0.8f, 0), new(0.8f, -0.8f, 0), new(0, 0.8f, 0)], [], [], [0, 1, 2]);
        var picture = Keep(new RenderTexture(128, 128, "Arrow picture"));
        // Clear must come before the draw or it would wipe the arrow. The view spans -1 to 1 and
        // the arrow -0.8 to 0.8, leaving a margin of about 13 of the 128 pixels. The picture is
        // drawn only here, so later changes to the mesh would not show.
        picture.Render(new RenderCommands().SetView(new Rect(-1, -1, 2, 2)).Clear(Rgba.Clear)
            .DrawMesh(arrow, Matrix4x4.Identity, color: new Rgba(0.2f, 0.85f, 0.95f)));
        var shown = scene.CreateObject("Arrow");
        shown.Transform.LocalPosition = new Vector3(6.3f, 1.2f, 0);
        shown.AddComponent<QuadRenderer>(q =>
        {
            q.Size = new Vector2(1.5f, 1.5f);
            q.Texture = picture;
        });

        // A custom shader: a disc cut by a uniform, in a colour from another uniform.
        var disc = new Material(Keep(new Shader(DISC_SHADER, name: "Disc")), "Disc");
        disc.Uniforms.SetColor("tint", new Rgba(0.9f, 0.2f, 0.8f));
        // Half the texture square, so the disc just touches the quad's edges and is 0.8 units
        // across.
        disc.SetUniform("cutoff", 0.5f);
        var badge = scene.CreateObject("Badge");
        badge.Transform.LocalPosition = new Vector3(7.3f, -0.8f, 0);
        badge.AddComponent<QuadRenderer>(q =>
        {
            q.Size = new Vector2(0.8f, 0.8f);
            q.Material = disc;
        });

        var text = scene.CreateObject("Prices");
        text.Transform.LocalPosition = new Vector3(4, -0.8f, 0);
        text.AddComponent<TextRenderer>(t =>
        {
            // The escapes are private-use code points without a standard meaning, so the font in
            // use must supply their glyphs.
            t.Text = "\uE000 12  \uE001 7  \uE025";
            t.Size = 0.7f;
            t.SortingOrder = 5;
        });
    }

    /// <summary>
    /// Draws one square by two routes with the same mesh, colour, pose and extent, so the two
    /// pictures should match. The square lies 1.2 units beside the view's centre; turning the view
    /// by 30 degrees puts it about 1.04 right and 0.6 down, inside the 2 units shown each way.
    /// Change the inputs of both routes together.
    /// </summary>
    private void BuildTurnedViews(Scene scene)
    {
        var square = Keep(Mesh.CreateQuad(new Vector2(SQUARE_SIDE, SQUARE_SIDE), "Square"));
        var placement = Matrix4x4.CreateTranslation(SquareCentre.X, SquareCentre.Y, 0f);
        var colour = new Rgba(0.95f, 0.85f, 0.1f);

        // The square seen through render commands set up with the turned view.
        var commands = Keep(new RenderTexture(128, 128, "Turned view"));
        commands.Render(Foundation.Rendering.RenderingUtils
            .SetupOrthographic(new RenderCommands(), TurnedViewPosition, TurnedViewRotation, TURNED_VIEW_SIZE, TURNED_VIEW_SIZE)
            .Clear(Rgba.Clear)
            .DrawMesh(square, placement, color: colour));
        Show(scene, "Turned view picture", commands, CommandsPictureAt);

        // The same square in the world, drawn by a camera with the same pose into a texture of its own.
        var world = scene.CreateObject("Square");
        world.Transform.LocalPosition = new Vector3(SquareCentre, 0f);
        world.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = square;
            r.Color = colour;
        });
        var cameraPicture = Keep(new RenderTexture(128, 128, "Turned camera"));
        var turned = scene.CreateObject("Turned camera");
        turned.Transform.LocalPosition = TurnedViewPosition;
        turned.Transform.LocalRotation = TurnedViewRotation;
        turned.AddComponent<Camera>(c =>
        {
            // The camera takes half the height where the render commands take the full size: 4 / 2
            // = 2. The square target texture makes the width match too.
            c.OrthographicSize = TURNED_VIEW_SIZE / 2f;
            c.TargetTexture = cameraPicture;
            c.BackgroundColor = Rgba.Clear;
        });
        Show(scene, "Turned camera picture", cameraPicture, CameraPictureAt);
    }

    private static void Show(Scene scene, string name, Texture picture, Vector2 at)
    {
        var shown = scene.CreateObject(name);
        shown.Transform.LocalPosition = new Vector3(at, 0f);
        shown.AddComponent<QuadRenderer>(q =>
        {
            q.Size = new Vector2(PICTURE_SIDE, PICTURE_SIDE);
            q.Texture = picture;
        });
    }

    private void BuildPanel(Scene scene, TweenRunner tweens)
    {
        var canvas = Canvas.Create(scene, "HUD");
        var panel = canvas.Owner.CreateUiChild("Panel", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(360, 240), new Vector2(1, 0));
        panel.Owner.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(0.1f, 0.1f, 0.14f, 0.9f);
            i.CornerRadius = 16;
        });
        panel.Owner.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = Padding.All(16);
            g.Spacing = 12;
            // The rows need 36 + 56 + 28 + 28, three gaps of 12 and padding of 32, in all 216 of
            // the 240 available. With expansion off, the spare 24 is not shared out among them.
            g.ChildForceExpandHeight = false;
        });
        // Starts invisible and fades in over a quarter of a second; at 60 frames a second that is
        // 15 frames, done before the click at frame 20.
        var group = panel.Owner.AddComponent<CanvasGroup>(g => g.Alpha = 0);
        tweens.Alpha(group, 1f, 0.25f);

        AddLabel(panel, "Title", "Settings \uE024", 26, 36, TextAnchor.MiddleLeft);

        var row = panel.Owner.CreateUiChild("Row");
        row.Owner.AddComponent<LayoutElement>(e =>
        {
            e.PreferredHeight = 56;
            e.FlexibleHeight = 0;
        });
        row.Owner.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 16;
            g.ChildForceExpandWidth = false;
        });
        var buttonRect = row.Owner.CreateUiChild("Button");
        buttonRect.Owner.AddComponent<LayoutElement>(e => e.PreferredWidth = 200);
        buttonRect.Owner.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(0.25f, 0.45f, 0.85f);
            i.CornerRadius = 12;
        });
        _button = buttonRect.Owner.AddComponent<Button>();
        // A height of 0 skips the layout element, since the label is stretched over the button
        // instead of being placed by a layout group.
        var buttonLabel = AddLabel(buttonRect, "Label", "Press me", 24, 0, TextAnchor.MiddleCenter);
        buttonLabel.Owner.Rect().StretchToParent();
        // The label covers the whole button, so it is taken out of pointer hits to leave them to
        // the button.
        buttonLabel.RaycastTarget = false;

        var lampRect = row.Owner.CreateUiChild("Lamp");
        lampRect.Owner.AddComponent<LayoutElement>(e => e.PreferredWidth = 56);
        var lamp = lampRect.Owner.AddComponent<Image>(i =>
        {
            i.Color = LampOff;
            // Half the lamp's width of 56, which makes it round.
            i.CornerRadius = 28;
        });
        // Captured by the click handler, so the count lasts between clicks; the scripted click
        // makes the text "Pressed 1".
        var presses = 0;
        _button.Clicked += () =>
        {
            presses++;
            lamp.Color = LampOn;
            buttonLabel.Text = $"Pressed {presses}";
        };

        var track = panel.Owner.CreateUiChild("Slider");
        track.Owner.AddComponent<LayoutElement>(e => e.PreferredHeight = 28);
        track.Owner.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(0.3f, 0.3f, 0.35f);
            i.CornerRadius = 8;
        });
        var fill = track.Owner.CreateUiChild("Fill");
        fill.StretchToParent();
        fill.Owner.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(0.95f, 0.7f, 0.2f);
            i.CornerRadius = 8;
        });
        // Anchored along the track's left edge from bottom to top, so its height follows the track
        // and only the width of 28 is fixed. On a track 28 high, the corner radius of 14 makes it
        // round.
        var handle = track.Owner.CreateUiChild("Handle", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(28, 0));
        handle.Owner.AddComponent<Image>(i => i.CornerRadius = 14);
        // The text is written by hand to agree with the starting value of 0.3, because the handler
        // that updates it is attached only after that value is set. Change the two together.
        var status = AddLabel(panel, "Status", "Speed 30%", 22, 28, TextAnchor.MiddleLeft);
        _slider = track.Owner.AddComponent<Slider>(s =>
        {
            // Both rectangles are assigned before Value, so the slider already has them when the
            // value arrives.
            s.FillRect = fill;
            s.HandleRect = handle;
            s.Value = 0.3f;
        });
        // Rounding hides float noise in the product, so 0.8 reads "Speed 80%".
        _slider.ValueChanged += v => status.Text = $"Speed {MathF.Round(v * 100)}%";
    }

    /// <summary>
    /// A positive height becomes the preferred height for the parent's layout group; with 0 the
    /// caller must size the label itself.
    /// </summary>
    private static Label AddLabel(RectTransform parent, string name, string text, float size, float height, TextAnchor alignment)
    {
        var rect = parent.Owner.CreateUiChild(name);
        if (height > 0)
        {
            rect.Owner.AddComponent<LayoutElement>(e => e.PreferredHeight = height);
        }

        return rect.Owner.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Alignment = alignment;
        });
    }

    /// <summary>
    /// Joins all hexes into one mesh, with 7 vertices and 18 indices for each centre. Corner 0 lies
    /// at angle 0, so the hexes point left and right and have flat tops. The caller owns the
    /// returned mesh.
    /// </summary>
    private static Mesh HexFans(IReadOnlyList<Vector2> centres, float radius)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        foreach (var centre in centres)
        {
            // Taken before the centre is added, so it is that centre's own index and the offset
            // for its triangles. For the second hex it is 7, and the closing triangle is 7, 13, 8.
            var first = positions.Count;
            positions.Add(new Vector3(centre, 0));
            for (var i = 0; i < 6; i++)
            {
                var angle = i * MathF.PI / 3f;
                positions.Add(new Vector3(centre.X + (MathF.Cos(angle) * radius), centre.Y + (MathF.Sin(angle) * radius), 0));
            }

            for (var i = 0; i < 6; i++)
            {
                indices.AddRange([first, first + 1 + i, first + 1 + ((i + 1) % 6)]);
            }
        }

        var mesh = new Mesh("Lit hexes");
        mesh.SetGeometry([.. positions], [], [], [.. indices]);
        return mesh;
    }
}
