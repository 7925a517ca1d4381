using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Desktop;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.UI;

namespace UIFrameWork;

/// <summary>
/// For tests that drive the real window with the real pointer ("--ui-probe"): logs, in window pixels from the
/// top-left, every button or field that a press would reach now — shown, settled for a few frames and on top at its
/// centre — as "ui-probe: shown PARENT/NAME left top width height", and "ui-probe: gone PARENT/NAME" once it no
/// longer is; each press and release the host reported ("ui-probe: down X Y", "ui-probe: up X Y"), and how many
/// characters the focused entry field holds after typing ("ui-probe: typed PARENT/NAME N" — never the text, which
/// may be an identity number). A development aid; it scans the scene a few times a second and is never installed
/// otherwise.
/// </summary>
public sealed class UiProbe : Behaviour
{
    public const string Option = "--ui-probe";
    public const string ShownLog = "ui-probe: shown ";
    public const string GoneLog = "ui-probe: gone ";
    public const string DownLog = "ui-probe: down ", UpLog = "ui-probe: up ", TypedLog = "ui-probe: typed ";

    /// <summary>Logged each time the board holds a new candy, ready to be dropped.</summary>
    public const string HeldLog = "ui-probe: candy held";

    private bool _held;

    private InputField? _field;
    private int _fieldLength = -1;

    private const int ScanEvery = 5, StableScans = 3;

    private readonly Dictionary<Selectable, (string name, (int, int, int, int) rect, int stable, bool logged)> _seen = new();
    private readonly HashSet<Selectable> _present = new();
    private readonly List<Selectable> _dropped = new();
    private int _frame;

    public static UiProbe Install()
    {
        var existing = GameObject.FindObjectOfType<UiProbe>();
        if (existing != null) return existing;
        var go = new GameObject("UiProbe");
        DontDestroyOnLoad(go);
        return go.AddComponent<UiProbe>();
    }

    protected override void LateUpdate()
    {
        var (offX, offY, areaH) = GameArea();
        var input = Quillane.Engine.Input.Input.mousePosition;
        int px = (int)MathF.Round(input.X) + offX, py = offY + areaH - (int)MathF.Round(input.Y);
        if (Quillane.Engine.Input.Input.GetMouseButtonDown(0)) Log.Info($"{DownLog}{px} {py}");
        if (Quillane.Engine.Input.Input.GetMouseButtonUp(0)) Log.Info($"{UpLog}{px} {py}");
        var field = InputField.focused;
        if (field != _field) { _field = field; _fieldLength = field?.text.Length ?? -1; }
        else if (field != null && field.text.Length != _fieldLength)
        {
            _fieldLength = field.text.Length;
            Log.Info($"{TypedLog}{Name(field)} {_fieldLength}");
        }

        var board = SceneManager.ActiveScene.buildIndex == LoginPanel.GameSceneIndex ? Kestrany.GameManager.Instance.m_FruitManager : null;
        bool held = board != null && board.HasHeldFruit && !Kestrany.GameManager.Instance.GameOver;
        if (held && !_held) Log.Info(HeldLog);
        _held = held;

        if (++_frame % ScanEvery != 0) return;
        _present.Clear();
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var s in GameObject.FindObjectsOfType<Selectable>())
        {
            if (!s.isActiveAndEnabled || !s.IsInteractable() || s.transform is not RectTransform rt) continue;
            var canvas = s.GetComponentInParent<Canvas>()?.rootCanvas;
            if (canvas == null) continue;
            rt.GetWorldCorners(c);
            float scale = canvas.scaleFactor;
            var centre = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2) * scale;
            if (!IsUnder(UIEventSystem.RaycastTop(centre), s.transform)) continue;
            int left = (int)MathF.Round(c[0].X * scale) + offX, right = (int)MathF.Round(c[2].X * scale) + offX;
            int top = offY + areaH - (int)MathF.Round(c[2].Y * scale), bottom = offY + areaH - (int)MathF.Round(c[0].Y * scale);
            var rect = (left, top, right - left, bottom - top);
            _present.Add(s);
            if (!_seen.TryGetValue(s, out var entry)) entry = (Name(s), rect, 0, false);
            else if (entry.rect != rect) entry = (entry.name, rect, 0, false);
            else if (!entry.logged && ++entry.stable >= StableScans)
            {
                entry.logged = true;
                Log.Info($"{ShownLog}{entry.name} {left} {top} {right - left} {bottom - top}");
            }
            _seen[s] = entry;
        }
        _dropped.Clear();
        foreach (var (s, entry) in _seen)
        {
            if (_present.Contains(s)) continue;
            _dropped.Add(s);
            if (entry.logged) Log.Info(GoneLog + entry.name);
        }
        foreach (var s in _dropped) _seen.Remove(s);
    }

    private static string Name(Selectable s)
    {
        var parent = s.transform.parent;
        return parent == null ? s.gameObject.name : parent.gameObject.name + "/" + s.gameObject.name;
    }

    private static bool IsUnder(GameObject? hit, Transform t)
    {
        for (var x = hit?.transform; x != null; x = x.parent)
            if (x == t) return true;
        return false;
    }

    // The host centres the game area in the window it opened with.
    private static (int x, int y, int height) GameArea()
    {
        var o = Quillane.Game.Program.Options;
        if (o == null) return (0, 0, Quillane.Engine.Input.Screen.height);
        var (x, y, _, h) = Letterbox.Fit(o.Width, o.Height);
        return (x, y, h);
    }
}
