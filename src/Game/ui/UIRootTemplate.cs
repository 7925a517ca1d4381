using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.UI;

namespace UIFrameWork;

/// <summary>
/// Builds the UI root template "Prefabs/UIPrefabs/UIRoot": a plain root with the canvases "FixedCanvas" (sorting
/// order 0), "WindowCanvas" (10) and "TipCanvas" (20), all rendered by the camera on the child "UICamera".
/// </summary>
public static class UIRootTemplate
{
    public const string Path = "Prefabs/UIPrefabs/UIRoot";

    /// <summary>Registers the template (built on first load). Safe to call more than once.</summary>
    public static void Register() => Resources.RegisterFactory(Path, Build);

    /// <summary>Builds the template object.</summary>
    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate("UIRoot");
        var camObj = new GameObject("UICamera", root.transform);
        var cam = camObj.AddComponent<UICamera>();
        AddCanvas(root, "FixedCanvas", 0, cam);
        AddCanvas(root, "WindowCanvas", 10, cam);
        AddCanvas(root, "TipCanvas", 20, cam);
        return root;
    }

    private static void AddCanvas(GameObject root, string name, int order, UICamera cam)
    {
        var go = GameObject.Create<RectTransform>(name, root.transform);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.worldCamera = cam;
        canvas.referenceResolution = new Vector2(1080, 1920);
    }
}
