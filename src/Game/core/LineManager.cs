/*
 * Places the two side walls against the screen edges once, during Init, and afterwards moves and
 * sizes the aim line from the state of the fruit manager. GameManager runs UpdateAimlineHandle
 * each unpaused frame, after the fruit manager has handled input. The two classes share the flags
 * isMove and AimedThisFrame, which are read and cleared here. Init has to come first, and after
 * Destroy the aim line stays still because its references are null.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Rendering;

namespace Kestrany;

/// <summary>Fits the container walls to the screen and keeps the aim line under the candy being aimed.</summary>
public class LineManager : IManager
{
    public GameObject? m_BorderLine_Left, m_BorderLine_Right;
    public Transform? m_Aimline;
    public Transform? m_Warningline;
    public Transform? m_MainCameraTrans;
    public Camera? m_MainCamera;
    public FruitManager? m_FruitManager;

    public void Init(Transform worldTrans, Transform uiTrans, params object[] manager)
    {
        m_BorderLine_Left = worldTrans.Find("BorderLine_Left")?.gameObject;
        m_BorderLine_Right = worldTrans.Find("BorderLine_Right")?.gameObject;
        m_Aimline = uiTrans.Find("Canvas/AimLine");
        m_Warningline = uiTrans.Find("Canvas/Warningline");
        m_MainCameraTrans = worldTrans.Find("Main Camera");
        m_MainCamera = m_MainCameraTrans?.gameObject.GetComponent<Camera>();
        BorderLineSimpleAdaptScreen();
        m_FruitManager = manager.Length > 0 ? manager[0] as FruitManager : null;
    }

    public void Update() => UpdateAimlineHandle();

    /// <summary>Stands each wall just outside its screen edge, its inner face on the edge.</summary>
    public void BorderLineSimpleAdaptScreen()
    {
        if (m_MainCamera == null) return;
        FitWall(m_BorderLine_Left, Vector2.Zero, -1f);
        FitWall(m_BorderLine_Right, new Vector2(Screen.width, 0), 1f);
    }

    /// <summary>
    /// Only the X of the converted point is used. The wall's centre goes half its width beyond the
    /// edge: with the edge at -2.8, side -1 and a width of 0.4 it lands at -3.0, so the inner face
    /// is at -2.8. This relies on the renderer's bounds being centred on the transform; without a
    /// renderer the width counts as 0 and the centre sits on the edge.
    /// </summary>
    private void FitWall(GameObject? wall, Vector2 screenPoint, float side)
    {
        if (wall == null || m_MainCamera == null) return;
        var t = wall.transform;
        float edge = Tools.ScreenPosToWorldPos(t, m_MainCamera, screenPoint).X;
        float width = wall.GetComponent<Renderer>()?.bounds.size.X ?? 0f;
        var p = t.position;
        t.position = new Vector3(edge + side * 0.5f * width, p.Y, p.Z);
    }

    /// <summary>Sizes the aim line for a freshly spawned candy and follows the candy while it is aimed.</summary>
    public void UpdateAimlineHandle()
    {
        var fm = m_FruitManager;
        if (fm == null || m_Aimline == null) return;
        var cur = fm.CurFruit;
        if (cur != null && fm.isMove)
        {
            var sprite = FruitArt.SpriteOf(cur);
            if (sprite != null)
            {
                float w = sprite.rect.width;
                float s = m_Aimline.parent?.localScale.X ?? 1f;
                // Half the sprite width is taken as it is and half is scaled by the parent's X
                // scale times 100. A width of 80 under a scale of 0.01 gives 40 + 40 = 80, while
                // under a scale of 1 it gives 40 + 4000. The height is kept.
                AimLine.SetSize(m_Aimline, new Vector2(0.5f * w + 0.5f * w * s * 100f, AimLine.GetSize(m_Aimline).Y));
                var p = m_Aimline.position;
                m_Aimline.position = new Vector3(sprite.bounds.center.X, p.Y, p.Z);
            }
        }
        if (fm.AimedThisFrame)
        {
            // The flag is consumed here, so one aim moves the line once. Clearing isMove also ends
            // the sizing above until isMove is set again.
            fm.AimedThisFrame = false;
            fm.isMove = false;
            UpdateAimlinePos();
        }
    }

    public void UpdateAimlinePos()
    {
        var cur = m_FruitManager?.CurFruit;
        if (cur == null || m_Aimline == null) return;
        var p = m_Aimline.position;
        m_Aimline.position = new Vector3(cur.transform.position.X, p.Y, p.Z);
    }

    public void Destroy()
    {
        m_BorderLine_Left = m_BorderLine_Right = null;
        m_Aimline = m_Warningline = m_MainCameraTrans = null;
        m_MainCamera = null;
        m_FruitManager = null;
    }
}
