using Quillane.Engine.Core;

namespace Quillane.Engine.UI;

/// <summary>
/// The camera that renders canvases bound to it (<see cref="Canvas.worldCamera"/>). Its <see cref="depth"/> places those
/// canvases among the other passes of the frame: a canvas draws with pass order
/// <c>depth × <see cref="OrderPerDepth"/> + <see cref="OrderOffset"/> + sorting order</c>, so a world camera of depth d
/// that draws with order <c>d × OrderPerDepth</c> is drawn over by a UI camera of greater depth and under one of lesser depth.
/// </summary>
public sealed class UICamera : Behaviour
{
    /// <summary>Pass orders reserved for one step of depth.</summary>
    public const int OrderPerDepth = 1000;

    /// <summary>Canvases of a camera draw after a world pass of the same depth.</summary>
    public const int OrderOffset = 500;

    /// <summary>Draw order among cameras: greater depths draw later (on top). Changing it re-sorts the frame's passes.</summary>
    public float depth { get; set; }

    /// <summary>Background the camera clears to; the UI camera clears nothing by default.</summary>
    public bool clearsBackground { get; set; }
}
