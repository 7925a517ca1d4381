using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using UIFrameWork;
using Color = Quillane.Engine.Mathematics.Color;

/// <summary>The login templates' colours and their short forms of the view kit's builders (<see cref="ViewKit"/>).</summary>
internal static class LoginWidgets
{
    public static readonly Color Brown = Color.FromBytes(122, 74, 33);
    public static readonly Color Link = Color.FromBytes(214, 64, 40);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    public static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size, Vector2? anchor = null)
        => ViewKit.Rect(name, parent, anchor ?? ViewKit.Middle, pos, size);

    public static Image Img(string name, Transform parent, string picture, Vector2 pos, Vector2 size, bool sliced = false)
        => ViewKit.Picture(name, parent, picture, pos, size, sliced);

    public static Image Sprite(string name, Transform parent, Sprite? sprite, Vector2 pos, Vector2 size)
        => ViewKit.Icon(name, parent, sprite, pos, size, preserveAspect: true);

    public static Text Label(string name, Transform parent, string text, int size, Color color, Vector2 pos, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
        => ViewKit.Label(name, parent, text, size, color, align, pos, box);

    /// <summary>A picture button with a centred caption.</summary>
    public static Button Button(string name, Transform parent, string picture, string caption, int size, Vector2 pos, Vector2 box)
        => ViewKit.Button(name, parent, picture, caption, size, Color.White, pos, box);

    /// <summary>Text that presses like a button (a link in a sentence).</summary>
    public static Button TextButton(string name, Transform parent, string caption, int size, Color color, Vector2 pos, Vector2 box)
        => ViewKit.TextButton(name, parent, caption, size, color, pos, box);

    /// <summary>A full-screen dimmed layer that swallows presses, for a modal pop-up.</summary>
    public static RectTransform Modal(string name, Transform parent) => ViewKit.Shade(name, parent, Dim).rectTransform!;

    public static Image Panel(string name, Transform parent, Vector2 pos, Vector2 size) => Img(name, parent, UIArt.Panel, pos, size, sliced: true);
}

/// <summary>Turns its object steadily: the loading animation.</summary>
public sealed class LoadingSpinner : Behaviour
{
    /// <summary>Degrees a second, clockwise.</summary>
    public float Speed = 300;

    protected override void Update()
        => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Speed * Quillane.Engine.Time.Time.deltaTime * MathF.PI / 180f);
}
