namespace Quillane.Engine.Rendering;

/// <summary>
/// Ordered drawing of a frame. Passes (the world cameras, the UI canvases) register here with an order; the host calls
/// <see cref="Render"/> once per frame after the frame step. A pass that throws is logged once and the others still draw.
/// </summary>
public static class RenderPipeline
{
    private static readonly List<IRenderPass> s_passes = new();

    static RenderPipeline() => Core.Runtime.ResetHooks += Reset;

    /// <summary>Metrics of the host's fonts; an estimate until a host sets it.</summary>
    public static ITextMeasurer TextMeasurer { get; set; } = new EstimatedTextMeasurer();

    /// <summary>Background colour the host clears to.</summary>
    public static Mathematics.Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>The registered passes in draw order.</summary>
    public static IReadOnlyList<IRenderPass> Passes => s_passes;

    /// <summary>Adds a pass (once); passes draw in ascending <see cref="IRenderPass.Order"/>, equal orders in the order added.</summary>
    public static void AddPass(IRenderPass pass)
    {
        if (s_passes.Contains(pass)) return;
        s_passes.Add(pass);
        // Insertion keeps equal orders in the order they were added (List.Sort is not stable).
        for (int i = s_passes.Count - 1; i > 0 && s_passes[i - 1].Order > s_passes[i].Order; i--)
            (s_passes[i - 1], s_passes[i]) = (s_passes[i], s_passes[i - 1]);
    }

    /// <summary>Removes a pass; it no longer draws.</summary>
    public static void RemovePass(IRenderPass pass) => s_passes.Remove(pass);

    /// <summary>Draws every pass into <paramref name="ctx"/>, back to front.</summary>
    public static void Render(IDrawContext ctx)
    {
        for (int i = 0; i < s_passes.Count; i++)
        {
            var pass = s_passes[i];
            Diagnostics.AllocationProfile.Enter(pass.GetType(), "render pass");
            try { pass.Render(ctx); }
            catch (Exception ex)
            {
                Diagnostics.Log.Once(Diagnostics.LogLevel.Error, "pass:" + pass.GetType().FullName, $"Render pass {pass.GetType().Name} failed: {ex}");
            }
            finally { Diagnostics.AllocationProfile.Exit(); }
        }
    }

    internal static void Reset() => s_passes.Clear();
}

/// <summary>A pass of the frame: draws everything it owns in back-to-front order.</summary>
public interface IRenderPass
{
    /// <summary>Lower orders draw first (further back).</summary>
    int Order { get; }

    /// <summary>Draws the pass; it must call <see cref="IDrawContext.BeginPass"/> before its first draw.</summary>
    void Render(IDrawContext ctx);
}
