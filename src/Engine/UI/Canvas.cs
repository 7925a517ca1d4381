using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.UI;

/// <summary>
/// A screen-space surface for UI objects. A root canvas (no canvas above it) sizes its rectangle to the screen in canvas
/// units: the screen in pixels divided by <see cref="scaleFactor"/>, which maps the <see cref="referenceResolution"/>
/// (1080 x 1920 by default) to the screen by <see cref="screenMatchMode"/>. The default, <see cref="ScreenMatchMode.Expand"/>,
/// keeps the whole reference area visible: on a 9:16 screen the canvas is exactly 1080 x 1920 units, on a wider or taller
/// screen it gains units along the longer side. Canvas space has its origin at the bottom-left of the screen, y up.
/// <para>
/// Each root canvas is one pass of the <see cref="RenderPipeline"/>. Without a camera it draws as an overlay after every
/// other pass (order 100000 + <see cref="sortingOrder"/>); with a <see cref="worldCamera"/> it draws before or after the
/// world depending on the camera's depth (see <see cref="UICamera"/>). Inside a canvas, objects draw in hierarchy order: a parent before its
/// children, siblings in order; later draws are on top and are hit first by the pointer. Canvases below a root canvas
/// draw as part of it.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour, IRenderPass
{
    /// <summary>Pass order of canvases without a camera.</summary>
    public const int OverlayOrder = 100000;

    private UICamera? _worldCamera;
    private int _registeredOrder;
    private bool _inPipeline;
    private bool _isRoot;

    /// <summary>Order among canvases of the same camera; greater draws later (on top). Clamped to ±499 within a camera.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The camera whose depth orders this canvas; null draws as an overlay.</summary>
    public UICamera? worldCamera { get => _worldCamera; set => _worldCamera = value; }

    /// <summary>The resolution the layout is made for, in canvas units.</summary>
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);

    /// <summary>How the reference resolution is fitted to a window of another shape.</summary>
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.Expand;

    /// <summary>0 matches the width, 1 the height; used by <see cref="ScreenMatchMode.MatchWidthOrHeight"/>.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's rectangle.</summary>
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas {name} needs a RectTransform; create it with GameObject.Create<RectTransform>.");

    /// <summary>True when no canvas is above this one.</summary>
    public bool isRootCanvas => _isRoot;

    /// <summary>The root canvas this one draws with (itself when root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } up && up.enabled) c = up;
            return c;
        }
    }

    /// <summary>Pass order used with the render pipeline.</summary>
    public int Order => _registeredOrder;

    /// <inheritdoc/>
    protected override void OnEnable() => UISystem.Register(this);

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        UISystem.Unregister(this);
        LeavePipeline();
    }

    /// <summary>The pass order this canvas should have now.</summary>
    public int ComputeOrder()
    {
        if (_worldCamera == null || !_worldCamera) return OverlayOrder + sortingOrder;
        int within = Math.Clamp(sortingOrder, -(UICamera.OrderOffset - 1), UICamera.OrderOffset - 1);
        return (_worldCamera.DrawsBelowWorld() ? UICamera.BelowWorldOrder : UICamera.AboveWorldOrder) + within;
    }

    /// <summary>Sizes a root canvas to the screen and keeps its pass registered at the right order. Allocation-free.</summary>
    internal void Refresh()
    {
        _isRoot = true;
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } up && up.enabled && up.gameObject.activeInHierarchy) { _isRoot = false; break; }
        if (!_isRoot) { LeavePipeline(); return; }

        var rt = rectTransform;
        var screen = new Vector2(Screen.width, Screen.height);
        scaleFactor = CanvasScaling.ScaleFactor(referenceResolution, screen, screenMatchMode, matchWidthOrHeight);
        var size = screen / scaleFactor;
        if (rt.anchorMin != new Vector2(0.5f) || rt.anchorMax != new Vector2(0.5f)) { rt.anchorMin = new Vector2(0.5f); rt.anchorMax = new Vector2(0.5f); }
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = size;
        var centre = new Vector3(size.X * 0.5f, size.Y * 0.5f, 0);
        if (rt.position != centre) rt.position = centre;
        if (rt.lossyScale != Vector3.One) rt.localScale = Vector3.One;
        if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;

        int order = ComputeOrder();
        if (!_inPipeline || order != _registeredOrder)
        {
            if (_inPipeline) RenderPipeline.RemovePass(this);
            _registeredOrder = order;
            RenderPipeline.AddPass(this);
            _inPipeline = true;
        }
    }

    private void LeavePipeline()
    {
        if (!_inPipeline) return;
        RenderPipeline.RemovePass(this);
        _inPipeline = false;
    }

    /// <summary>Draws the canvas and everything below it.</summary>
    public void Render(IDrawContext ctx)
    {
        if (!isActiveAndEnabled || !_isRoot) return;
        var size = rectTransform.sizeDelta;
        var vp = Matrix4x4.CreateOrthographicOffCenter(0, size.X, 0, size.Y, -10000f, 10000f);
        ctx.BeginPass(vp);
        ctx.SetClip(null);
        UISystem.DrawTree(ctx, transform, 1f);
    }

    /// <summary>A screen point in pixels as a point of canvas space.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / rootCanvas.scaleFactor;

    /// <summary>A point of canvas space in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * rootCanvas.scaleFactor;
}
