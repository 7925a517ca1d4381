namespace Quillane.Engine.Rendering;

/// <summary>
/// Ordered drawing of a frame. Passes (the world cameras, the UI canvases) register here with an order; the host calls
/// <see cref="Render"/> once per frame after the frame step.
/// </summary>
public static class RenderPipeline
{
    private static readonly List<IRenderPass> s_passes = new();

    /// <summary>Metrics of the host's fonts; an estimate until a host sets it.</summary>
    public static ITextMeasurer TextMeasurer { get; set; } = new EstimatedTextMeasurer();

    /// <summary>Background colour the host clears to.</summary>
    public static Mathematics.Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public static void AddPass(IRenderPass pass)
    {
        if (s_passes.Contains(pass)) return;
        s_passes.Add(pass);
        s_passes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public static void RemovePass(IRenderPass pass) => s_passes.Remove(pass);

    public static void Render(IDrawContext ctx)
    {
        for (int i = 0; i < s_passes.Count; i++) s_passes[i].Render(ctx);
    }

    internal static void Reset() => s_passes.Clear();
}

/// <summary>A pass of the frame: draws everything it owns in back-to-front order.</summary>
public interface IRenderPass
{
    /// <summary>Lower orders draw first (further back).</summary>
    int Order { get; }
    void Render(IDrawContext ctx);
}
