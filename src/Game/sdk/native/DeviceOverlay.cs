using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using UIFrameWork;
using T = Quillane.Engine.Time.Time;
using Color = Quillane.Engine.Mathematics.Color;

namespace Quillane.Game.Native;

/// <summary>
/// The device's own layer over the game: a canvas drawn after everything else that holds the system dialogs, the
/// advert overlay and toasts, and survives scene changes. Windows on it block the pointer for everything below.
/// </summary>
public static class DeviceOverlay
{
    public const string ObjectName = "DeviceOverlay";

    /// <summary>Over every game canvas, including the view manager's tips layer.</summary>
    public const int SortingOrder = 900;

    private static GameObject? s_root;

    /// <summary>Opens a web page; the system browser by default (tests replace it).</summary>
    public static Action<string> OpenUrl { get; set; } = SystemBrowser.Open;

    static DeviceOverlay() => Runtime.ResetHooks += () =>
    {
        s_root = null;
        OpenUrl = SystemBrowser.Open;
    };

    /// <summary>The overlay's canvas rectangle, made on first use.</summary>
    public static RectTransform Root
    {
        get
        {
            if (s_root == null || !s_root)
            {
                UIArt.Register();
                s_root = GameObject.Create<RectTransform>(ObjectName);
                var canvas = s_root.AddComponent<Canvas>();
                canvas.sortingOrder = SortingOrder;
                canvas.referenceResolution = new Vector2(1080, 1920);
                s_root.AddComponent<WindowShake>();
                EngineObject.DontDestroyOnLoad(s_root);
            }
            return (RectTransform)s_root.transform;
        }
    }

    /// <summary>The open window of a kind, or null.</summary>
    public static TWindow? Find<TWindow>() where TWindow : class
    {
        if (s_root == null || !s_root) return null;
        return s_root.GetComponentInChildren<TWindow>();
    }

    /// <summary>Shows a short message near the bottom of the window for two seconds; a new one replaces it.</summary>
    public static void Toast(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        Find<ToastView>()?.Close();
        ToastView.Show(Root, message);
    }

    /// <summary>Shakes the game's view briefly (the device's vibration).</summary>
    public static void Shake(float seconds) => Root.gameObject.GetComponent<WindowShake>()?.Begin(seconds);
}

/// <summary>A toast: a dark pill with a line of text that fades out.</summary>
public sealed class ToastView : Behaviour
{
    public const float Seconds = 2f;
    private const float Fade = 0.3f;
    private float _age;
    private CanvasGroup? _group;

    public string Message { get; private set; } = "";

    internal static ToastView Show(RectTransform root, string message)
    {
        var rt = NativeUi.Rect("Toast", root, new Vector2(0.5f, 0f), new Vector2(0, 360), new Vector2(200, 96));
        var toast = rt.gameObject.AddComponent<ToastView>();
        toast.Message = message;
        toast._group = rt.gameObject.AddComponent<CanvasGroup>();
        toast._group.blocksRaycasts = false;
        var bg = NativeUi.Fill(rt, new Color(0.1f, 0.1f, 0.1f, 0.82f), UIArt.Rounded);
        bg.raycastTarget = false;
        var text = NativeUi.Label("Text", rt, message, 40, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(880, 96));
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        rt.sizeDelta = new Vector2(Math.Min(text.preferredWidth + 96, 960), 96);
        text.rectTransform!.Stretch();
        return toast;
    }

    protected override void Update()
    {
        _age += T.unscaledDeltaTime;
        if (_group != null) _group.alpha = _age < Seconds - Fade ? 1f : Math.Max(0f, (Seconds - _age) / Fade);
        if (_age >= Seconds) Close();
    }

    public void Close() => EngineObject.Destroy(gameObject);
}

/// <summary>Jiggles the world camera for a moment, as a phone's vibration would be felt; it always puts it back.</summary>
internal sealed class WindowShake : Behaviour
{
    // A light touch: a few pixels, at most a quarter of a second however long the vibration asked for.
    private const float MaxSeconds = 0.25f;
    private const float Amplitude = 0.035f;
    private float _left;
    private Camera? _camera;
    private Vector3 _home;
    private int _flip;

    public void Begin(float seconds)
    {
        var cam = Camera.main;
        if (cam == null) return;
        if (_left <= 0 || _camera != cam)
        {
            Restore();
            _camera = cam;
            _home = cam.transform.localPosition;
        }
        _left = Math.Min(Math.Max(_left, seconds), MaxSeconds);
    }

    protected override void LateUpdate()
    {
        if (_left <= 0) return;
        _left -= T.unscaledDeltaTime;
        if (_camera == null || !_camera) { _camera = null; _left = 0; return; }
        if (_left <= 0) { Restore(); return; }
        _flip++;
        float dx = (_flip & 1) == 0 ? Amplitude : -Amplitude;
        float dy = (_flip & 2) == 0 ? Amplitude * 0.5f : -Amplitude * 0.5f;
        _camera.transform.localPosition = _home + new Vector3(dx, dy, 0);
    }

    private void Restore()
    {
        if (_camera != null && _camera) _camera.transform.localPosition = _home;
        _camera = null;
    }

    protected override void OnDisable() => Restore();
}

/// <summary>Opens web pages in the desktop's browser (only http and https) and mail addresses in its mail client.</summary>
public static class SystemBrowser
{
    public static void Open(string url) => Launch(url, Uri.UriSchemeHttp, Uri.UriSchemeHttps);

    /// <summary>Opens a "mailto:" address in the mail client.</summary>
    public static void OpenMail(string address) => Launch(address, Uri.UriSchemeMailto, Uri.UriSchemeMailto);

    // The address is passed as one argument, never through a shell.
    private static void Launch(string url, string scheme1, string scheme2)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != scheme1 && uri.Scheme != scheme2))
        {
            Log.Warning($"Not opening \"{url}\": only {scheme1} and {scheme2} addresses are opened");
            return;
        }
        try
        {
            var psi = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
                ? new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false }
                : new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            if (!psi.UseShellExecute) psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = System.Diagnostics.Process.Start(psi);
            Log.Info($"Opened {uri.AbsoluteUri} in the browser");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"The browser cannot open {uri.AbsoluteUri}: {ex.Message}");
        }
    }
}
