namespace Trayek.Engine.Rendering;

/// <summary>
/// A view of the scene. Enabled cameras are drawn every frame in ascending <see cref="depth"/>, into
/// their <see cref="targetTexture"/> or the window; <see cref="Render"/> draws one by hand (also when
/// disabled). Screen points are in pixels from the lower-left corner, z in metres along the view.
/// The maths works without a window (the window size is then the headless size).
/// </summary>
public sealed class Camera : Behaviour
{
    internal override bool GatheredForDrawing => true;

    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    float aspectOverride = -1f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Distance of the near clip plane.</summary>
    public float nearClipPlane = 0.3f;
    /// <summary>Distance of the far clip plane.</summary>
    public float farClipPlane = 1000f;
    /// <summary>Parallel projection instead of perspective.</summary>
    public bool orthographic;
    /// <summary>Half the view height in metres for a parallel projection.</summary>
    public float orthographicSize = 5f;
    /// <summary>Layers drawn: bit n shows layer n.</summary>
    public int cullingMask = -1;
    /// <summary>What is cleared before drawing.</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>Clear colour for <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Draw order; lower draws first.</summary>
    public float depth;
    /// <summary>The texture drawn into, or null for the window.</summary>
    public RenderTexture? targetTexture;
    /// <summary>The part of the target drawn into, in 0..1 of its size.</summary>
    public Rect rect = new(0, 0, 1, 1);

    /// <summary>Width over height; follows the target unless set.</summary>
    public float aspect
    {
        get
        {
            if (aspectOverride > 0f) return aspectOverride;
            var r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => aspectOverride = value > 0f ? value : -1f;
    }

    /// <summary>Makes <see cref="aspect"/> follow the target again.</summary>
    public void ResetAspect() => aspectOverride = -1f;

    /// <summary>The drawn area in pixels of the target.</summary>
    public Rect pixelRect
    {
        get
        {
            float tw = targetTexture != null ? targetTexture.width : Window.Width;
            float th = targetTexture != null ? targetTexture.height : Window.Height;
            return new Rect(rect.x * tw, rect.y * th, rect.width * tw, rect.height * th);
        }
    }

    /// <summary>Width of the drawn area in pixels.</summary>
    public int pixelWidth => (int)pixelRect.width;
    /// <summary>Height of the drawn area in pixels.</summary>
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Draws this camera now into its target (nothing without a window).</summary>
    public void Render() => SceneRenderer.RenderManual(this);

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            // Several systems ask every frame; the walk over every object is repeated only once something that
            // could change its answer has changed.
            if (mainVersion == World.FindVersion) return mainFound;
            Camera? found = null;
            var objs = World.Objects;
            for (int i = 0; i < objs.Count && found == null; i++)
            {
                var go = objs[i];
                if (!go.activeInHierarchy || go.destroyed || !go.CompareTag(MainCameraTag)) continue;
                var cam = go.GetComponent<Camera>();
                if (cam != null && cam.isActiveAndEnabled) found = cam;
            }
            mainFound = found;
            mainVersion = World.FindVersion;
            return found;
        }
    }

    static Camera? mainFound;
    static int mainVersion = -1;

    /// <summary>Every enabled camera on an active object.</summary>
    public static Camera[] allCameras => World.FindAllComponents<Camera>(false);

    // ---- view maths ------------------------------------------------------------------------

    float TanHalf => MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * (MathF.PI / 360f));

    /// <summary>A world point in camera space (x right, y up, z forward).</summary>
    Vector3 ToView(Vector3 world) => Quaternion.Inverse(transform.rotation) * (world - transform.position);

    Vector3 FromView(Vector3 view) => transform.position + transform.rotation * view;

    /// <summary>A world point to viewport coordinates (0..1 from the lower left, z in metres ahead).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = ToView(world);
        float a = aspect;
        float nx, ny;
        if (orthographic)
        {
            float s = MathF.Max(orthographicSize, 1e-6f);
            nx = v.X / (s * a); ny = v.Y / s;
        }
        else
        {
            float z = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0 ? -1e-6f : 1e-6f) : v.Z;
            float t = TanHalf;
            nx = v.X / (z * t * a); ny = v.Y / (z * t);
        }
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, v.Z);
    }

    /// <summary>A world point to screen pixels (from the lower left; z in metres ahead of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Viewport coordinates to screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    /// <summary>Screen pixels to viewport coordinates.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (screen.X - r.x) / r.width : 0f, r.height > 0 ? (screen.Y - r.y) / r.height : 0f, screen.Z);
    }

    /// <summary>Viewport coordinates (z = metres ahead) to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        float a = aspect;
        Vector3 v = orthographic
            ? new Vector3(nx * orthographicSize * a, ny * orthographicSize, z)
            : new Vector3(nx * TanHalf * a * z, ny * TanHalf * z, z);
        return FromView(v);
    }

    /// <summary>Screen pixels (z = metres ahead) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic) return new Ray(origin, transform.forward);
        return new Ray(origin, origin - transform.position);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>True when the world box may be seen (inside the view volume, conservatively).</summary>
    internal bool MaySee(Bounds b)
    {
        var v = ToView(b.center);
        float r = b.extents.Length();
        if (v.Z + r < nearClipPlane || v.Z - r > farClipPlane) return false;
        if (orthographic) return true;
        // Side planes of the frustum, tested against the bounding sphere.
        float t = TanHalf, ta = t * aspect;
        float cy = 1f / MathF.Sqrt(1f + t * t), cx = 1f / MathF.Sqrt(1f + ta * ta);
        if ((MathF.Abs(v.X) - v.Z * ta) * cx > r) return false;
        if ((MathF.Abs(v.Y) - v.Z * t) * cy > r) return false;
        return true;
    }
}
