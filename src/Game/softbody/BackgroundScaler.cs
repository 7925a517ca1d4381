using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Rendering;

/// <summary>Scales a background sprite once, on creation, so that it covers the screen of the scene's first camera.</summary>
public class BackgroundScaler : Behaviour
{
    /// <summary>Added to the scale factor so that no seam shows at the screen edge.</summary>
    public const float Offset = 0.01f;

    private SpriteRenderer? spriteRenderer;
    private Camera? sceneCamera;

    /// <summary>Size of the screen in world units, as seen by the camera.</summary>
    public Vector2 sizeInWorld;

    protected override void Awake()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        sceneCamera = GameObject.FindObjectOfType<Camera>();
        if (spriteRenderer == null || sceneCamera == null || spriteRenderer.sprite == null) return;

        var origin = sceneCamera.ScreenToWorldPoint(Vector3.Zero);
        var right = sceneCamera.ScreenToWorldPoint(new Vector3(Screen.width, 0, 0));
        var top = sceneCamera.ScreenToWorldPoint(new Vector3(0, Screen.height, 0));
        sizeInWorld = new Vector2(right.X - origin.X, top.Y - origin.Y);

        var size = spriteRenderer.bounds.size;
        float factor = 1f;
        if (size.Y > 0 && size.Y < sizeInWorld.Y) factor = sizeInWorld.Y / size.Y + Offset;
        else if (size.X > 0 && size.X < sizeInWorld.X) factor = sizeInWorld.X / size.X + Offset;
        if (factor != 1f) transform.localScale *= factor;
    }
}
