using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.UI;
using T = Quillane.Engine.Time.Time;

/// <summary>
/// Plays the login scene like a player, for "--autoplay": presses what is in front of it through the pointer, at a
/// human pace — the agreement dialog, the tick box, the login button, the WeChat sheet's "allow", and the real-name
/// panel with the configured test identity typed in (when there is one), or the minor notice's button. Survives
/// scene changes, so a logout's login scene is played too. The dialogs of the native side are reached through
/// <see cref="NativeButtons"/>.
/// </summary>
public sealed class LoginAutoplay : Behaviour
{
    /// <summary>Seconds between two actions.</summary>
    public float Pace = 0.35f;

    /// <summary>The buttons a native dialog in front shows (agreement "agree", WeChat "allow"), topmost first; set by the SDK side.</summary>
    public static Func<Button?>? NativeButtons { get; set; }

    static LoginAutoplay() => Runtime.ResetHooks += static () => NativeButtons = null;

    private float _next;
    private bool _typedName, _typedId, _warnedNoIdentity;

    public static LoginAutoplay Install()
    {
        var existing = GameObject.FindObjectOfType<LoginAutoplay>();
        if (existing != null) return existing;
        var go = new GameObject("LoginAutoplay");
        DontDestroyOnLoad(go);
        Log.Info("Autoplay: the login plays itself");
        return go.AddComponent<LoginAutoplay>();
    }

    /// <summary>Written once, when the login first opens the game scene.</summary>
    public const string BoardReachedLog = "Autoplay: the board opened after ";

    private bool _boardReached;

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene)
    {
        if (_boardReached || scene.buildIndex != LoginPanel.GameSceneIndex) return;
        _boardReached = true;
        Log.Info(BoardReachedLog + T.time.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s of game time");
    }

    protected override void Update()
    {
        if (UIFrameWork.BotPointer.Release(this))
        {
            _next = T.time + Pace;
            return;
        }
        if (T.time < _next) return;
        var target = NextTarget();
        // A window opened over the target (a video over the location dialog) takes the press: wait until it is gone.
        if (target != null && UIFrameWork.BotPointer.IsOnTop(target)) Press(target);
    }

    private Selectable? NextTarget()
    {
        if (NativeButtons?.Invoke() is { } native && native.isActiveAndEnabled) return native;
        var panel = LoginPanel.Current;
        if (panel == null) return null;

        var cert = panel.CertifictionPanel != null && panel.CertifictionPanel.activeInHierarchy ? panel.CertifictionPanel.GetComponent<CertifictionPanel>() : null;
        if (cert != null) return CertificationTarget(cert);

        if (panel.AgreeObj != null && panel.AgreeObj.activeInHierarchy) return panel.AgreePanelBtn;
        if (panel.loginPanel == null || !panel.loginPanel.activeInHierarchy) return null;
        if (panel.LoadAnima != null && panel.LoadAnima.activeInHierarchy) return null;
        if (!panel.AgreementTicked) return panel.ToggleBtn;
        return panel.BeginBtn != null && panel.BeginBtn.onClick.listenerCount > 0 ? panel.BeginBtn : null;
    }

    private Selectable? CertificationTarget(CertifictionPanel cert)
    {
        if (cert.nonageTips != null && cert.nonageTips.activeInHierarchy) return cert.Cancelbtn;
        if (cert.requestRoutine != null) return null;
        string name = globalData.testIdentityName, id = globalData.testIdentityNumber;
        if (name.Length == 0 || id.Length == 0)
        {
            if (!_warnedNoIdentity) Log.Warning("Autoplay: the real-name panel is up and no test identity is set; waiting for a player");
            _warnedNoIdentity = true;
            return null;
        }
        if (!_typedName || cert.ZSXM?.text != name) return TypeInto(cert.ZSXM, name, ref _typedName);
        if (!_typedId || cert.SFZH?.text != id) return TypeInto(cert.SFZH, id, ref _typedId);
        _typedName = _typedId = false;
        return cert.GoTobtn;
    }

    /// <summary>Focuses the field with a press; once focused, types the text (as the window's text input would).</summary>
    private Selectable? TypeInto(InputField? field, string text, ref bool typed)
    {
        if (field == null) return null;
        if (!field.isFocused) return field;
        if (field.text.Length > 0) Quillane.Engine.Input.Input.ReportText(new string('\b', field.text.Length));
        Quillane.Engine.Input.Input.ReportText(text);
        typed = true;
        _next = T.time + Pace;
        return null;
    }

    private void Press(Selectable target)
    {
        var rt = target.transform as RectTransform;
        var canvas = target.GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var centre = (c[0] + c[2]) / 2;
        var screen = RectTransformUtility.WorldToScreenPoint(null, centre, canvas);
        UIFrameWork.BotPointer.TryDown(this, screen);
    }
}
