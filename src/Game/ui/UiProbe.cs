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
/// may be an identity number). It also logs what the player reads: every text on show, when it appears or changes, as
/// "ui-probe: text PARENT/NAME TEXT" (line breaks as "\\n"; entry fields' texts never), and every progress bar as
/// "ui-probe: bar PARENT/NAME FRACTION"; and each newly held candy with
/// where, in window pixels across, the highest open candy of its kind lies ("ui-probe: candy held KIND over X", or
/// "over none"). A development aid; it scans the scene a few times a second and is never installed otherwise.
/// </summary>
public sealed class UiProbe : Behaviour
{
    public const string Option = "--ui-probe";
    public const string ShownLog = "ui-probe: shown ";
    public const string GoneLog = "ui-probe: gone ";
    public const string DownLog = "ui-probe: down ", UpLog = "ui-probe: up ", TypedLog = "ui-probe: typed ";

    /// <summary>Logged each time the board holds a new candy, ready to be dropped.</summary>
    public const string HeldLog = "ui-probe: candy held";
    /// <summary>Logged when the held candy is let go (dropped, or the board went away).</summary>
    public const string LetGoLog = "ui-probe: candy let go";
    public const string TextLog = "ui-probe: text ";
    /// <summary>"ui-probe: bar PARENT/NAME 0.30": a slider on show (a progress bar), on each change of its fill.</summary>
    public const string BarLog = "ui-probe: bar ";

    private bool _held;
    private readonly Dictionary<Text, string> _texts = new();
    private readonly List<Text> _textsGone = new();
    private readonly HashSet<Text> _textsSeen = new();
    private readonly Dictionary<Slider, int> _bars = new();
    private readonly List<Slider> _barsGone = new();
    private readonly HashSet<Slider> _barsSeen = new();

    private InputField? _field;
    private int _fieldLength = -1;

    private const int ScanEvery = 5, StableScans = 3;

    private readonly Dictionary<Selectable, (string name, Transform? parent, (int, int, int, int) rect, int stable, bool logged)> _seen = new();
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
        if (held && !_held) Log.Info($"{HeldLog} {board!.CurFruit!.FruitType} over {Over(board, offX)}");
        else if (!held && _held) Log.Info(LetGoLog);
        _held = held;

        if (++_frame % ScanEvery != 0) return;
        ScanTexts();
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
            var parent = s.transform.parent;
            if (!_seen.TryGetValue(s, out var entry)) entry = (Name(s), parent, rect, 0, false);
            else if (entry.parent != parent)
            {
                // Moved under another parent (a guide lifting it above its shade): gone by the old name, new by the new.
                if (entry.logged) Log.Info(GoneLog + entry.name);
                entry = (Name(s), parent, rect, 0, false);
            }
            else if (entry.rect != rect)
            {
                // Moving (a screen sliding away): no longer where it was said to be. Without this line a control
                // that slid out before it went was never reported gone, and a press aimed at it hit nothing.
                if (entry.logged) Log.Info(GoneLog + entry.name);
                entry = (entry.name, parent, rect, 0, false);
            }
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

    private void ScanTexts()
    {
        _textsSeen.Clear();
        foreach (var t in GameObject.FindObjectsOfType<Text>())
        {
            if (!t.isActiveAndEnabled || t.GetComponentInParent<InputField>() != null) continue;
            var text = t.text ?? "";
            if (text.Length == 0) continue;
            _textsSeen.Add(t);
            if (_texts.TryGetValue(t, out var was) && was == text) continue;
            _texts[t] = text;
            var parent = t.transform.parent;
            string name = parent == null ? t.gameObject.name : parent.gameObject.name + "/" + t.gameObject.name;
            Log.Info($"{TextLog}{name} {text.Replace("\n", "\\n", StringComparison.Ordinal)}");
        }
        _textsGone.Clear();
        foreach (var t in _texts.Keys)
            if (!_textsSeen.Contains(t)) _textsGone.Add(t);
        foreach (var t in _textsGone) _texts.Remove(t);

        _barsSeen.Clear();
        foreach (var bar in GameObject.FindObjectsOfType<Slider>())
        {
            if (!bar.isActiveAndEnabled) continue;
            _barsSeen.Add(bar);
            int hundredths = (int)MathF.Round(bar.normalizedValue * 100);
            if (_bars.TryGetValue(bar, out var was) && was == hundredths) continue;
            _bars[bar] = hundredths;
            var parent = bar.transform.parent;
            string name = parent == null ? bar.gameObject.name : parent.gameObject.name + "/" + bar.gameObject.name;
            Log.Info($"{BarLog}{name} {(hundredths / 100f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}");
        }
        _barsGone.Clear();
        foreach (var bar in _bars.Keys)
            if (!_barsSeen.Contains(bar)) _barsGone.Add(bar);
        foreach (var bar in _barsGone) _bars.Remove(bar);
    }

    // Window pixels across of the highest open candy of the held kind, where a drop merges.
    private static string Over(Kestrany.FruitManager board, int offX)
    {
        var cam = Kestrany.GameManager.Instance.m_WorldCamera;
        if (cam == null || !Kestrany.BoardAutoplay.TrySameKindX(board, out float x)) return "none";
        var held = board.CurFruit!.transform.position;
        var s = cam.WorldToScreenPoint(new Vector3(x, held.Y, held.Z));
        return ((int)MathF.Round(s.X) + offX).ToString(System.Globalization.CultureInfo.InvariantCulture);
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
