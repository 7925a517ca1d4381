using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Desktop;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using EInput = Quillane.Engine.Input.Input;

namespace Quillane.Game.Scenes;

/// <summary>
/// "test:drag": the real board with a probe that reports, in window pixels from the top-left, where the held candy
/// is while the real pointer drags it, so a window test can move the pointer in steps and check the candy follows.
/// F2 ends the game there and then, to look at the game-over prompt.
/// </summary>
public static class DragTestScene
{
    public const string Name = "test:drag";

    /// <summary>Log line prefixes: the held candy ready to aim, every pointer move while held (pointer and candy), the drop.</summary>
    public const string HeldLog = "drag-test: held", MoveLog = "drag-test: move", ReleaseLog = "drag-test: released";

    public static void Build()
    {
        GameScene.Build();
        new GameObject("DragProbe").AddComponent<DragProbe>();
    }

    private sealed class DragProbe : Behaviour
    {
        private Fruit? _reported;
        private int _lastX = int.MinValue, _lastY = int.MinValue;

        protected override void LateUpdate()
        {
            if (EInput.GetKeyDown(Quillane.Engine.Input.Key.F2)) GameManager.Instance.EndGame();
            var fm = GameManager.Instance.m_FruitManager;
            var cam = GameManager.Instance.m_WorldCamera;
            if (fm == null || cam == null) return;
            var (offX, offY, areaH) = GameArea();
            var p = EInput.mousePosition;
            int px = (int)MathF.Round(p.X) + offX, py = offY + areaH - (int)MathF.Round(p.Y);
            var cur = fm.CurFruit;
            int cx = 0, cy = 0;
            if (cur != null)
            {
                var s = cam.WorldToScreenPoint(cur.transform.position);
                cx = (int)MathF.Round(s.X) + offX;
                cy = offY + areaH - (int)MathF.Round(s.Y);
            }
            if (fm.HasHeldFruit && cur != _reported && !EInput.GetMouseButton(0))
            {
                _reported = cur;
                Log.Info(TextFormat.Format("{0} {1} {2}", HeldLog, cx, cy));
            }
            if (EInput.GetMouseButtonUp(0))
            {
                Log.Info(TextFormat.Format("{0} {1} {2} candy {3} {4}", ReleaseLog, px, py, cx, cy));
                _lastX = _lastY = int.MinValue;
                return;
            }
            if (EInput.GetMouseButton(0) && (px != _lastX || py != _lastY))
            {
                _lastX = px;
                _lastY = py;
                Log.Info(TextFormat.Format("{0} {1} {2} candy {3} {4}", MoveLog, px, py, cx, cy));
            }
        }

        private static (int x, int y, int height) GameArea()
        {
            var o = Program.Options;
            var (x, y, _, h) = Letterbox.Fit(o.Width, o.Height);
            return (x, y, h);
        }
    }
}
