namespace Quillane.Engine.Rendering;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Draws over whatever is there (the host clears the frame to <see cref="RenderPipeline.ClearColor"/>).</summary>
    Nothing = 0,

    /// <summary>Fills the viewport with <see cref="Camera.backgroundColor"/> first.</summary>
    SolidColor = 1,
}
