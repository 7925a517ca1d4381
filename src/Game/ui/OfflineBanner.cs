using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;
using Quillane.Engine.UI;
using Vector2 = System.Numerics.Vector2;

namespace UIFrameWork;

/// <summary>
/// A small banner over the board while the game server cannot be reached: shown once when a request fails
/// for good, gone again as soon as an answer arrives. Play goes on under it; it never catches the pointer. The login
/// scene shows its own notice instead. It lives on its own overlay canvas that survives scene changes.
/// </summary>
public sealed class OfflineBanner : Behaviour
{
    public const string ObjectName = "OfflineBanner";
    public const string Message = "网络连接失败，当前为离线模式";

    private static OfflineBanner? s_instance;
    private GameObject? _panel;

    /// <summary>The banner, made on first use.</summary>
    public static OfflineBanner Install()
    {
        if (s_instance) return s_instance!;
        var root = GameObject.Create<RectTransform>(ObjectName);
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 50; // above every view layer
        s_instance = root.AddComponent<OfflineBanner>();
        s_instance.Build((RectTransform)root.transform);
        return s_instance;
    }

    /// <summary>Whether the banner shows now.</summary>
    public bool IsShown => _panel != null && _panel.activeSelf;

    // An engine reset forgets the banner, so the next install makes its own.
    static OfflineBanner() => Quillane.Engine.Core.Runtime.ResetHooks += static () => s_instance = null;

    private void Build(RectTransform root)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>("Panel", root).transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        // Over the withdrawal ticker at the foot of the screen: the banner draws above every view, and higher up it
        // covered the cash screen's withdraw button and the red-envelope account's ratio.
        rt.sizeDelta = new Vector2(700, 70);
        rt.anchoredPosition = new Vector2(0, 14);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = UIArt.RoundPanel(32);
        bg.type = ImageType.Sliced;
        bg.color = new Color(0.16f, 0.12f, 0.14f, 0.86f);
        bg.raycastTarget = false;

        var textRt = (RectTransform)GameObject.Create<RectTransform>("Text", rt).transform;
        textRt.anchorMin = Vector2.Zero;
        textRt.anchorMax = Vector2.One;
        textRt.sizeDelta = Vector2.Zero;
        var text = textRt.gameObject.AddComponent<Text>();
        text.text = Message;
        text.fontSize = 36;
        text.color = new Color(1f, 0.89f, 0.25f, 1f);
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;

        _panel = rt.gameObject;
        WebRequest.OfflineChanged += OnOfflineChanged;
        SceneManager.sceneLoaded += OnSceneLoaded;
        Show();
    }

    private void OnOfflineChanged(bool offline) => Show();

    private void OnSceneLoaded(Scene scene) => Show();

    // The login scene says so itself, with its retry countdown; the banner is for play that goes on offline.
    private void Show()
    {
        if (!_panel) return;
        _panel!.SetActive(WebRequest.IsOffline && SceneManager.ActiveScene is not { name: LoginScene.Name });
    }

    protected override void OnDestroy()
    {
        WebRequest.OfflineChanged -= OnOfflineChanged;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
