/*
 * Renderers enter in OnEnable and leave in OnDisable; each keeps its own list index in
 * registrySlot, -1 when absent, so neither step searches.
 */
namespace Quillane.Engine.Rendering;

/// <summary>The renderers that draw this frame, kept in a dense list with swap removal (no allocation once grown).</summary>
internal static class RendererRegistry
{
    private static readonly List<Renderer> s_items = new(256);

    static RendererRegistry() => Core.Runtime.ResetHooks += static () =>
    {
        // A slot left at 0 or more would make a later Add return early.
        foreach (var r in s_items) r.registrySlot = -1;
        s_items.Clear();
    };

    public static int Count => s_items.Count;
    public static Renderer Get(int i) => s_items[i];

    public static void Add(Renderer r)
    {
        if (r.registrySlot >= 0) return;
        r.registrySlot = s_items.Count;
        s_items.Add(r);
    }

    public static void Remove(Renderer r)
    {
        int slot = r.registrySlot;
        if (slot < 0) return;
        int last = s_items.Count - 1;
        // Removing slot 1 of 4 moves the renderer in slot 3 to slot 1, so list order can change.
        if (slot != last)
        {
            var moved = s_items[last];
            s_items[slot] = moved;
            moved.registrySlot = slot;
        }
        s_items.RemoveAt(last);
        r.registrySlot = -1;
    }
}
