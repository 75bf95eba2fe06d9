using System.Numerics;

namespace Quell.Engine;

public enum CameraClearMode
{
    /// <summary>Fill colour and depth with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Clear only depth: what earlier cameras drew stays visible.</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the scene. Cameras render in rising <see cref="Depth"/>; the main camera is the enabled camera
/// tagged <see cref="MainTag"/>. The camera looks along its object's +Z. Projection maps view space (left-handed,
/// +Z forward) to clip space with x, y and z in [-1, 1] after division, z growing with distance.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public bool Orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;
    public float Depth;
    public CameraClearMode ClearMode = CameraClearMode.SolidColor;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public int CullingMask = -1;
    /// <summary>Normalised viewport: (0, 0, 1, 1) is the whole target.</summary>
    public Rect Viewport = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture;
    /// <summary>Offset of the principal point from the viewport's centre, in halves of the viewport (NDC units / 2).</summary>
    public Vector2 LensShift;
    /// <summary>Draw the camera picture of the tracking source behind everything this camera draws.</summary>
    public bool DrawCameraPicture;

    /// <summary>A projection set from outside (camera intrinsics); replaces the one made from the fields above.</summary>
    [NonSerialized] public Matrix4x4? ProjectionOverride;

    /// <summary>The enabled camera tagged as main in the current scene, or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in AllCameras)
                if (camera.SceneObject.Tag == MainTag) return camera;
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects in the current scene, by rising depth, ties in scene order.</summary>
    public static IReadOnlyList<Camera> AllCameras => EnabledIn(Scene.Current);

    public static List<Camera> EnabledIn(Scene scene)
    {
        var cameras = scene.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).ToList();
        // A stable sort keeps scene order for equal depths.
        return cameras.Select((camera, index) => (camera, index)).OrderBy(p => p.camera.Depth).ThenBy(p => p.index).Select(p => p.camera).ToList();
    }

    /// <summary>Size in pixels of what the camera draws into: its target texture or the screen.</summary>
    public Vector2 TargetSize => TargetTexture is { } texture ? new Vector2(texture.Width, texture.Height) : Scene.Input.ScreenSize;

    /// <summary>The viewport in pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            return new Rect(Viewport.X * size.X, Viewport.Y * size.Y, Viewport.Width * size.X, Viewport.Height * size.Y);
        }
    }

    public float Aspect
    {
        get
        {
            var rect = PixelRect;
            return rect.Height > 0 ? rect.Width / rect.Height : 1f;
        }
    }

    /// <summary>World to view space (the inverse of the camera's pose, scale ignored), row-vector form.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>View space to clip space, row-vector form.</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionOverride ?? (Orthographic
        ? Projections.Orthographic(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : Projections.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane, LensShift));

    public Matrix4x4 WorldToClip => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Screen pixels (x, y from bottom-left) and, in z, the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var rect = PixelRect;
        return new Vector3(rect.X + (clip.X / w + 1) / 2 * rect.Width, rect.Y + (clip.Y / w + 1) / 2 * rect.Height, view.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, forward);
        if (Orthographic || MathF.Abs(along) < 1e-9f) return ray.Origin + forward * (screen.Z - Vector3.Dot(ray.Origin - Transform.Position, forward));
        return ray.Origin + ray.Direction * ((screen.Z - Vector3.Dot(ray.Origin - Transform.Position, forward)) / along);
    }

    /// <summary>The ray from the near plane through screen pixel <paramref name="screen"/>.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var rect = PixelRect;
        float nx = (screen.X - rect.X) / rect.Width * 2 - 1;
        float ny = (screen.Y - rect.Y) / rect.Height * 2 - 1;
        if (!Matrix4x4.Invert(WorldToClip, out var clipToWorld)) return new Ray(Transform.Position, Transform.Forward);
        var near = Unproject(new Vector4(nx, ny, -1, 1), clipToWorld);
        var far = Unproject(new Vector4(nx, ny, 1, 1), clipToWorld);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var rect = PixelRect;
        return new Vector3(rect.X + viewport.X * rect.Width, rect.Y + viewport.Y * rect.Height, viewport.Z);
    }

    /// <summary>Renders this camera once now, into <see cref="TargetTexture"/> or the window; does nothing headless.</summary>
    public void Render() => RenderBackend.Current?.Render(this);

    public Ray ViewportPointToRay(Vector2 viewport) => ScreenPointToRay(new Vector2(PixelRect.X + viewport.X * PixelRect.Width, PixelRect.Y + viewport.Y * PixelRect.Height));

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 clipToWorld)
    {
        var world = Vector4.Transform(clip, clipToWorld);
        return new Vector3(world.X, world.Y, world.Z) / world.W;
    }
}
