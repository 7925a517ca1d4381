using Quillane.Engine.Core;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.UI;

/// <summary>
/// The camera that renders canvases bound to it (<see cref="Canvas.worldCamera"/>). Its <see cref="depth"/> orders it
/// against the world cameras, which all draw in the one world pass: when some enabled world camera has a greater
/// depth, the camera's canvases draw before the world (the world covers them); otherwise after it. Inside either
/// place canvases follow their sorting order.
/// </summary>
public sealed class UICamera : Behaviour
{
    /// <summary>Sorting orders within a camera are clamped to less than this either way.</summary>
    public const int OrderOffset = 500;

    /// <summary>Pass order of canvases drawn under the world.</summary>
    public const int BelowWorldOrder = WorldRenderPass.PassOrder - 1000;

    /// <summary>Pass order of canvases drawn over the world.</summary>
    public const int AboveWorldOrder = WorldRenderPass.PassOrder + 1000;

    /// <summary>Draw order against the world cameras; canvases re-sort within the frame the value changes.</summary>
    public float depth { get; set; }

    /// <summary>True when an enabled world camera has a greater depth than this one.</summary>
    public bool DrawsBelowWorld()
    {
        var cams = Camera.allCameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].depth > depth) return true;
        return false;
    }
}
