using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;

namespace HexCrowns.Platform.Rendering;

/// <summary>An orthographic camera looking along its object's forward axis (+z; the world has x right and
/// y up). <see cref="OrthographicSize"/> is half the visible world height; the visible width follows from
/// the aspect ratio of its viewport. Screen positions are pixels from the screen's lower-left corner.
/// Enabled cameras draw every frame, those with a <see cref="TargetTexture"/> first, then by
/// <see cref="Depth"/>.</summary>
public sealed class Camera : Component
{
    private float _orthographicSize = 5f;

    /// <summary>Half the visible world height (above 0).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = float.IsFinite(value) && value > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be above 0");
    }

    /// <summary>The part of the screen (or target) drawn into, in fractions: (0, 0, 1, 1) is all of it.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>The colour the viewport is cleared to before drawing, when <see cref="ClearToBackground"/>.</summary>
    public Rgba BackgroundColor { get; set; } = Rgba.Black;

    /// <summary>True to clear the viewport first (false: draw over what is there).</summary>
    public bool ClearToBackground { get; set; } = true;

    /// <summary>Cameras draw in increasing depth.</summary>
    public int Depth { get; set; }

    /// <summary>The render layers (bits) this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The distance of the near plane (where screen rays start).</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>The main camera of a scene (the map's).</summary>
    public bool IsMain { get; set; }

    /// <summary>The viewport in pixels of the screen (or target), from its lower-left corner.</summary>
    public Rect PixelRect
    {
        get
        {
            var (width, height) = TargetTexture is { } target ? (target.Width, target.Height) : (Loop.Screen.Width, Loop.Screen.Height);
            return new Rect(Viewport.X * width, Viewport.Y * height, Viewport.Width * width, Viewport.Height * height);
        }
    }

    /// <summary>Viewport width divided by height (1 while the window has no height).</summary>
    public float Aspect
    {
        get
        {
            var pixels = PixelRect;
            return pixels.Height > 0 && pixels.Width > 0 ? pixels.Width / pixels.Height : 1f;
        }
    }

    /// <summary>The direction the camera looks in.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    /// <summary>The matrix from world space to the camera's own space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>The matrix from world space to clip space.</summary>
    public Matrix4x4 ViewProjection =>
        WorldToCameraMatrix * Matrix4x4.CreateScale(1f / (OrthographicSize * Aspect), 1f / OrthographicSize, 0f);

    /// <summary>The world rectangle the camera sees (for an unrotated camera).</summary>
    public Rect VisibleWorldRect
    {
        get
        {
            var position = Transform.Position;
            var half = new Vector2(OrthographicSize * Aspect, OrthographicSize);
            return Rect.FromMinMax(new Vector2(position.X, position.Y) - half, new Vector2(position.X, position.Y) + half);
        }
    }

    /// <summary>The first enabled main camera of the loaded scenes, else the first enabled camera, else null.</summary>
    public static Camera? FindMain(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        Camera? first = null;
        foreach (var scene in scenes.LoadedScenes.Append(scenes.KeptScene))
        {
            foreach (var camera in scene.FindAll<Camera>())
            {
                if (!camera.IsActiveAndEnabled)
                {
                    continue;
                }

                if (camera.IsMain)
                {
                    return camera;
                }

                first ??= camera;
            }
        }

        return first;
    }

    /// <summary>The main camera (<see cref="FindMain"/>) of the frame loop whose main thread runs the call;
    /// null off the loop's thread or outside its frames, where no loop is current.</summary>
    public static Camera? Main =>
        SynchronizationContext.Current is MainThreadContext { Loop: { } loop, IsMainThread: true } ? FindMain(loop.Scenes) : null;

    /// <summary>A screen position as fractions of the viewport.</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screen)
    {
        var pixels = PixelRect;
        return new Vector2((screen.X - pixels.X) / Math.Max(1e-6f, pixels.Width), (screen.Y - pixels.Y) / Math.Max(1e-6f, pixels.Height));
    }

    /// <summary>Fractions of the viewport as a screen position.</summary>
    public Vector2 ViewportToScreenPoint(Vector2 viewport) => PixelRect.PointAt(viewport);

    /// <summary>The world point at fractions of the viewport, <paramref name="distance"/> along the view from the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector2 viewport, float distance = 0f)
    {
        var local = new Vector3(((viewport.X * 2f) - 1f) * OrthographicSize * Aspect, ((viewport.Y * 2f) - 1f) * OrthographicSize, distance);
        return Vector3.Transform(local, Transform.Rotation) + Transform.Position;
    }

    /// <summary>A world point as fractions of the viewport (z: its distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        return new Vector3(((local.X / (OrthographicSize * Aspect)) + 1f) / 2f, ((local.Y / OrthographicSize) + 1f) / 2f, local.Z);
    }

    /// <summary>The world point under a screen position, <paramref name="distance"/> along the view from the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float distance = 0f) => ViewportToWorldPoint(ScreenToViewportPoint(screen), distance);

    /// <summary>A world point as a screen position (z: its distance in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        var screen = ViewportToScreenPoint(new Vector2(viewport.X, viewport.Y));
        return new Vector3(screen, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen position, along the view.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => new(ScreenToWorldPoint(screen, NearClip), Vector3.Normalize(Forward));
}
