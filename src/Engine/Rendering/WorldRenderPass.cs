using System.Numerics;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// Draws the world: for each enabled camera in depth order, the visible renderers on its layers sorted back to
/// front, then the camera's overlays. Registered with the pipeline (order <see cref="PassOrder"/>) when the first
/// camera is enabled. Sorting works in reused arrays, so a frame allocates nothing once they have grown.
/// </summary>
public sealed class WorldRenderPass : IRenderPass
{
    /// <summary>Pipeline order of the world; UI passes that draw above it use higher orders.</summary>
    public const int PassOrder = 0;

    /// <summary>The one world pass.</summary>
    public static WorldRenderPass Instance { get; } = new();

    private DrawItem[] _items = new DrawItem[256];
    private DrawItem[] _scratch = new DrawItem[256];

    private WorldRenderPass() { }

    /// <inheritdoc/>
    public int Order => PassOrder;

    /// <summary>Renderers drawn by the last frame (all cameras).</summary>
    public int LastDrawCount { get; private set; }

    private struct DrawItem
    {
        public Renderer renderer;
        public int layer, order, id;
        public float depth;
    }

    /// <inheritdoc/>
    public void Render(IDrawContext ctx)
    {
        LastDrawCount = 0;
        Camera.SortIfNeeded();
        var cameras = Camera.allCameras;
        for (int c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            if (!cam.isActiveAndEnabled) continue;
            RenderCamera(ctx, cam);
        }
    }

    /// <summary>Draws one camera's view: its background, its renderers in order, its overlays.</summary>
    public void RenderCamera(IDrawContext ctx, Camera cam)
    {
        var vp = cam.viewProjectionMatrix;
        ctx.BeginPass(vp);
        var r = cam.rect;
        bool clipped = r.x > 0 || r.y > 0 || r.width < 1 || r.height < 1;
        if (clipped) ctx.SetClip(cam.pixelRect);
        if (cam.clearFlags == CameraClearFlags.SolidColor)
            ctx.DrawQuad(Texture2D.White, cam.ViewportToWorldPoint(new Vector3(0, 0, 0)), cam.ViewportToWorldPoint(new Vector3(1, 0, 0)),
                cam.ViewportToWorldPoint(new Vector3(1, 1, 0)), cam.ViewportToWorldPoint(new Vector3(0, 1, 0)), new Rect(0, 0, 1, 1), cam.backgroundColor);

        int n = Gather(cam);
        SortItems(n);
        for (int i = 0; i < n; i++)
        {
            var item = _items[i].renderer;
            _items[i].renderer = null!;
            try { item.Draw(ctx, cam); }
            catch (Exception ex)
            {
                Log.Once(LogLevel.Error, "draw:" + item.GetType().Name, $"Drawing {item} failed: {ex.Message}");
            }
        }
        LastDrawCount += n;

        var overlays = cam.Overlays;
        for (int i = 0; i < overlays.Count; i++)
        {
            try { overlays[i].Render(ctx); }
            catch (Exception ex) { Log.Once(LogLevel.Error, "overlay:" + overlays[i].GetType().Name, $"Overlay of {cam} failed: {ex.Message}"); }
            ctx.BeginPass(vp);
        }
        if (clipped) ctx.SetClip(null);
    }

    private int Gather(Camera cam)
    {
        var view = cam.viewBounds;
        var camPos = cam.transform.position;
        var forward = Vector3.Transform(Vector3.UnitZ, cam.transform.rotation);
        int mask = cam.cullingMask;
        int n = 0;
        for (int i = 0; i < RendererRegistry.Count; i++)
        {
            var rend = RendererRegistry.Get(i);
            if ((mask & (1 << (rend.gameObject.layer & 31))) == 0) continue;
            var b = rend.bounds;
            if (!view.Intersects2D(b)) continue;
            if (n == _items.Length)
            {
                Array.Resize(ref _items, n * 2);
                _scratch = new DrawItem[n * 2];
            }
            _items[n++] = new DrawItem
            {
                renderer = rend,
                layer = rend.sortingLayerOrder,
                order = rend.sortingOrder,
                depth = Vector3.Dot(b.center - camPos, forward),
                id = rend.InstanceId,
            };
        }
        return n;
    }

    private static int Compare(in DrawItem a, in DrawItem b)
    {
        if (a.layer != b.layer) return a.layer < b.layer ? -1 : 1;
        if (a.order != b.order) return a.order < b.order ? -1 : 1;
        // Further from the camera draws first.
        if (a.depth != b.depth) return a.depth > b.depth ? -1 : 1;
        return a.id.CompareTo(b.id);
    }

    /// <summary>
    /// Bottom-up merge sort into the scratch array: O(n log n), and unlike the framework sorts with a custom order it
    /// allocates no comparison delegate per call.
    /// </summary>
    private void SortItems(int n)
    {
        if (n < 2) return;
        if (_scratch.Length < _items.Length) _scratch = new DrawItem[_items.Length];
        // Short runs by insertion first: most frames are already nearly in order.
        const int run = 16;
        for (int lo = 0; lo < n; lo += run)
        {
            int hi = Math.Min(lo + run, n);
            for (int i = lo + 1; i < hi; i++)
            {
                var x = _items[i];
                int j = i - 1;
                while (j >= lo && Compare(_items[j], x) > 0) { _items[j + 1] = _items[j]; j--; }
                _items[j + 1] = x;
            }
        }
        var src = _items; var dst = _scratch;
        for (int width = run; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int a = lo, b = mid, k = lo;
                while (a < mid && b < hi) dst[k++] = Compare(src[b], src[a]) < 0 ? src[b++] : src[a++];
                while (a < mid) dst[k++] = src[a++];
                while (b < hi) dst[k++] = src[b++];
            }
            (src, dst) = (dst, src);
        }
        if (!ReferenceEquals(src, _items)) Array.Copy(src, _items, n);
        Array.Clear(_scratch, 0, Math.Min(n, _scratch.Length));
    }

    /// <summary>The renderers the camera would draw, in draw order (tests and tools; allocates).</summary>
    public List<Renderer> DrawOrder(Camera cam)
    {
        int n = Gather(cam);
        SortItems(n);
        var list = new List<Renderer>(n);
        for (int i = 0; i < n; i++) { list.Add(_items[i].renderer); _items[i].renderer = null!; }
        return list;
    }
}
