using System.Numerics;

namespace VireoEngine;

/// <summary>What a camera fills its view with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>No sky here: cleared with the background colour like <see cref="SolidColor"/>.</summary>
    Skybox = 1,
    /// <summary>The background colour.</summary>
    SolidColor = 2,
    /// <summary>Only the depth, keeping the colours drawn before.</summary>
    Depth = 3,
    /// <summary>Nothing.</summary>
    Nothing = 4,
}

/// <summary>
/// Looks along its object's +z axis and draws the renderers on the layers of its culling mask, into the
/// screen or into a render texture. Screen and viewport points have their origin at the bottom-left;
/// the z of a screen point is the distance from the camera along its view axis, in world units.
/// Camera space: x right, y up, z along the view. Matrices use the row-vector convention of every
/// System.Numerics matrix in the engine (point × matrix), so a translation sits in row 4 (M41..M43).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag of the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private Matrix4x4? _projectionOverride;
    private float? _aspectOverride;

    /// <summary>True for an orthographic projection, false for a perspective one.</summary>
    [field: SerializeField]
    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    [field: SerializeField]
    public float orthographicSize { get; set; } = 5f;

    /// <summary>The vertical view angle in degrees (perspective).</summary>
    [field: SerializeField]
    public float fieldOfView { get; set; } = 60f;

    /// <summary>The distance of the nearest plane drawn.</summary>
    [field: SerializeField]
    public float nearClipPlane { get; set; } = 0.3f;

    /// <summary>The distance of the farthest plane drawn.</summary>
    [field: SerializeField]
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw from the lowest depth to the highest.</summary>
    [field: SerializeField]
    public float depth { get; set; }

    /// <summary>What the camera fills its view with before drawing.</summary>
    [field: SerializeField]
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The colour the view is cleared with.</summary>
    [field: SerializeField]
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>One bit per layer; every layer by default.</summary>
    [field: SerializeField]
    public int cullingMask { get; set; } = -1;

    /// <summary>Where the camera draws; null is the screen.</summary>
    [field: SerializeField]
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The viewport as fractions of the target: (0, 0, 1, 1) is all of it.</summary>
    [field: SerializeField]
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The viewport in pixels of the target, from its bottom-left.</summary>
    public Rect pixelRect
    {
        get
        {
            (int tw, int th) = TargetSize;
            float x0 = Math.Clamp(rect.xMin, 0f, 1f) * tw, x1 = Math.Clamp(rect.xMax, 0f, 1f) * tw;
            float y0 = Math.Clamp(rect.yMin, 0f, 1f) * th, y1 = Math.Clamp(rect.yMax, 0f, 1f) * th;
            return Rect.MinMax(x0, y0, x1, y1);
        }
        set
        {
            (int tw, int th) = TargetSize;
            rect = new Rect(value.x / tw, value.y / th, value.width / tw, value.height / th);
        }
    }

    /// <summary>The view's width in pixels.</summary>
    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    /// <summary>The view's height in pixels.</summary>
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the viewport, unless set.</summary>
    public float aspect
    {
        get
        {
            if (_aspectOverride is { } a)
                return a;
            Rect r = pixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
        set => _aspectOverride = value;
    }

    /// <summary>Goes back to the aspect ratio of the pixel rectangle.</summary>
    public void ResetAspect() => _aspectOverride = null;

    /// <summary>World to camera space: the inverse of the camera's position and rotation (its scale is ignored).</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));

    /// <summary>
    /// Camera space to clip space, (x, y, z, 1) × P; the camera computes it from its settings until one is set.
    /// Clip x and y are -1..1 across the viewport; z is -1 at the near plane and 1 at the far plane.
    /// The vertical scale is M22 and the vertical offset M42.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projectionOverride ?? ComputedProjection();
        set => _projectionOverride = value;
    }

    /// <summary>Goes back to the projection the camera computes from its settings.</summary>
    public void ResetProjectionMatrix() => _projectionOverride = null;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? main
    {
        get
        {
            List<Camera> cams = RenderRegistry.Of(World.Current).Cameras;
            foreach (Camera c in cams)
            {
                if (c.isActiveAndEnabled && c.gameObject.tag == MainCameraTag)
                    return c;
            }
            foreach (Camera c in cams)
            {
                if (c.isActiveAndEnabled)
                    return c;
            }
            return null;
        }
    }

    /// <summary>Every enabled camera, by depth (cameras of equal depth in the order they were enabled).</summary>
    public static Camera[] allCameras =>
        RenderRegistry.Of(World.Current).Cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();

    /// <summary>A world point in viewport coordinates (0..1 across the view, z the distance).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 cam = Vector3.Transform(world, worldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(cam, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    /// <summary>A viewport point (z the distance) in world space.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Matrix4x4.Invert(projectionMatrix, out Matrix4x4 inv);
        float ndcX = viewport.X * 2f - 1f, ndcY = viewport.Y * 2f - 1f;
        // Two points on the line through the viewport point, then the one at the asked distance along the view.
        Vector3 near = Unproject(inv, ndcX, ndcY, -1f);
        Vector3 far = Unproject(inv, ndcX, ndcY, 1f);
        Vector3 cam;
        float dz = far.Z - near.Z;
        if (MathF.Abs(dz) < 1e-12f)
            cam = new Vector3(near.X, near.Y, viewport.Z);
        else
            cam = Vector3.Lerp(near, far, (viewport.Z - near.Z) / dz);
        Matrix4x4.Invert(worldToCameraMatrix, out Matrix4x4 camToWorld);
        return Vector3.Transform(cam, camToWorld);
    }

    /// <summary>A world point in screen pixels (z the distance).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A screen point in pixels (z the distance) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A screen point in pixels in viewport coordinates.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect r = pixelRect;
        return new Vector3((screen.X - r.x) / Math.Max(r.width, 1e-6f), (screen.Y - r.y) / Math.Max(r.height, 1e-6f), screen.Z);
    }

    /// <summary>A viewport point in screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    /// <summary>A ray from the near plane through the screen point, along the camera's view.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Vector3 a = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        Vector3 b = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane + 1f));
        return new Ray(a, b - a);
    }

    /// <summary>The ray from the camera through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));

    /// <summary>Whether this camera draws objects of the layer.</summary>
    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Registers the camera for drawing.</summary>
    protected internal override void OnEnable() => RenderRegistry.Of(gameObject).Add(this);

    /// <summary>Stops drawing with the camera.</summary>
    protected internal override void OnDisable() => RenderRegistry.Of(gameObject).Remove(this);

    private (int Width, int Height) TargetSize =>
        targetTexture is { IsDestroyed: false } t ? (t.width, t.height) : (Screen.width, Screen.height);

    private Matrix4x4 ComputedProjection()
    {
        float n = nearClipPlane, f = farClipPlane;
        float range = f - n;
        if (Math.Abs(range) < 1e-6f)
            range = 1e-6f;
        float a = aspect;
        if (orthographic)
        {
            float halfH = Math.Max(orthographicSize, 1e-6f);
            float halfW = halfH * a;
            return new Matrix4x4(
                1f / halfW, 0f, 0f, 0f,
                0f, 1f / halfH, 0f, 0f,
                0f, 0f, 2f / range, 0f,
                0f, 0f, -(f + n) / range, 1f);
        }
        float t = MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            1f / (t * a), 0f, 0f, 0f,
            0f, 1f / t, 0f, 0f,
            0f, 0f, (f + n) / range, 1f,
            0f, 0f, -2f * f * n / range, 0f);
    }

    private static Vector3 Unproject(Matrix4x4 inverseProjection, float x, float y, float z)
    {
        Vector4 p = Vector4.Transform(new Vector4(x, y, z, 1f), inverseProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
