using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along its +z axis: <see cref="orthographicSize"/> world units from the centre to the
/// top of its viewport, the width following the aspect of the screen. Enabled cameras draw in ascending
/// <see cref="depth"/> through the world pass, each the renderers on the layers of its <see cref="cullingMask"/>,
/// followed by its overlay passes (<see cref="AddOverlay"/>). The world is flat: nothing is clipped by depth.
/// Screen points are in pixels of the game area with the origin at the bottom-left, y up; their z is the distance
/// in world units along the camera's view direction.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_cameras = new();
    private static bool s_orderDirty;
    private readonly List<IRenderPass> _overlays = new(0);
    private float _depth;
    private bool _warnedPerspective;

    static Camera() => Runtime.ResetHooks += static () => s_cameras.Clear();

    /// <summary>Tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Always true: only orthographic projection is drawn. Setting false is logged and ignored.</summary>
    public bool orthographic
    {
        get => true;
        set
        {
            if (value || _warnedPerspective) return;
            _warnedPerspective = true;
            Diagnostics.Log.Warning($"Camera {name}: perspective projection is not supported; it stays orthographic");
        }
    }

    /// <summary>Half the height of the view in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Draw order among cameras: lower depths draw first (further back).</summary>
    public float depth
    {
        get => _depth;
        set { if (_depth != value) { _depth = value; s_orderDirty = true; } }
    }

    /// <summary>Colour used by <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Whether the viewport is filled with <see cref="backgroundColor"/> before drawing (not by default).</summary>
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Nothing;

    /// <summary>Bit mask of object layers this camera draws (all by default).</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Viewport as a fraction of the screen (0, 0, 1, 1 is the whole game area).</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Viewport in screen pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var r = rect;
            return new Rect(r.x * Screen.width, r.y * Screen.height, r.width * Screen.width, r.height * Screen.height);
        }
    }

    /// <summary>Viewport width in screen pixels.</summary>
    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    /// <summary>Viewport height in screen pixels.</summary>
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the viewport.</summary>
    public float aspect
    {
        get
        {
            var p = pixelRect;
            return p.height > 0 ? p.width / p.height : 1f;
        }
    }

    /// <summary>The first enabled camera on an object tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < s_cameras.Count; i++)
                if (s_cameras[i].gameObject.tag == MainCameraTag) return s_cameras[i];
            return null;
        }
    }

    /// <summary>Enabled cameras in draw order (ascending depth).</summary>
    public static IReadOnlyList<Camera> allCameras { get { SortIfNeeded(); return s_cameras; } }

    /// <summary>Number of enabled cameras.</summary>
    public static int allCamerasCount => s_cameras.Count;

    /// <summary>Adds a pass drawn right after this camera's renderers, in the camera's coordinates (its own BeginPass).</summary>
    public void AddOverlay(IRenderPass pass)
    {
        if (_overlays.Contains(pass)) return;
        _overlays.Add(pass);
        _overlays.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Removes an overlay pass added with <see cref="AddOverlay"/>.</summary>
    public void RemoveOverlay(IRenderPass pass) => _overlays.Remove(pass);

    internal List<IRenderPass> Overlays => _overlays;

    private float HalfHeight => orthographicSize;
    private float HalfWidth => orthographicSize * aspect;

    /// <summary>Screen pixels (z: distance along the view) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = pixelRect;
        float nx = p.width > 0 ? (screen.X - p.x) / p.width : 0.5f;
        float ny = p.height > 0 ? (screen.Y - p.y) / p.height : 0.5f;
        return ViewportToWorldPoint(new Vector3(nx, ny, screen.Z));
    }

    /// <summary>A world point to screen pixels; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var p = pixelRect;
        return new Vector3(p.x + v.X * p.width, p.y + v.Y * p.height, v.Z);
    }

    /// <summary>Viewport fractions (0 to 1 across the viewport; z: distance) to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = new Vector3((viewport.X * 2f - 1f) * HalfWidth, (viewport.Y * 2f - 1f) * HalfHeight, viewport.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>A world point to viewport fractions; z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float hw = HalfWidth, hh = HalfHeight;
        return new Vector3(hw != 0 ? (local.X / hw + 1f) * 0.5f : 0.5f, hh != 0 ? (local.Y / hh + 1f) * 0.5f : 0.5f, local.Z);
    }

    /// <summary>Screen pixels to viewport fractions.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = pixelRect;
        return new Vector3(p.width > 0 ? (screen.X - p.x) / p.width : 0f, p.height > 0 ? (screen.Y - p.y) / p.height : 0f, screen.Z);
    }

    /// <summary>World to clip space (row-vector convention), placing the viewport within the game area.</summary>
    public Matrix4x4 viewProjectionMatrix
    {
        get
        {
            var view = Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));
            float hw = HalfWidth, hh = HalfHeight;
            var r = rect;
            // Orthographic scale, then the map of [-1, 1] onto the viewport's share of the game area; z lands
            // mid-range so that nothing is ever clipped by depth.
            var proj = new Matrix4x4(
                hw != 0 ? r.width / hw : 0, 0, 0, 0,
                0, hh != 0 ? r.height / hh : 0, 0, 0,
                0, 0, 0, 0,
                2f * r.x + r.width - 1f, 2f * r.y + r.height - 1f, 0.5f, 1f);
            return view * proj;
        }
    }

    /// <summary>The box of world space the camera sees (around its rotated viewport).</summary>
    public Bounds viewBounds
    {
        get
        {
            var b = new Bounds(ViewportToWorldPoint(new Vector3(0, 0, 0)), Vector3.Zero);
            b.Encapsulate(ViewportToWorldPoint(new Vector3(1, 0, 0)));
            b.Encapsulate(ViewportToWorldPoint(new Vector3(1, 1, 0)));
            b.Encapsulate(ViewportToWorldPoint(new Vector3(0, 1, 0)));
            b.extents = new Vector3(b.extents.X, b.extents.Y, float.PositiveInfinity);
            return b;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!s_cameras.Contains(this)) s_cameras.Add(this);
        s_orderDirty = true;
        RenderPipeline.AddPass(WorldRenderPass.Instance);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => s_cameras.Remove(this);

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        _warnedPerspective = false;
    }

    /// <summary>Stable insertion sort by depth; cameras are few and rarely change order.</summary>
    internal static void SortIfNeeded()
    {
        if (!s_orderDirty) return;
        s_orderDirty = false;
        for (int i = 1; i < s_cameras.Count; i++)
        {
            var c = s_cameras[i];
            int j = i - 1;
            while (j >= 0 && s_cameras[j]._depth > c._depth) { s_cameras[j + 1] = s_cameras[j]; j--; }
            s_cameras[j + 1] = c;
        }
    }
}
