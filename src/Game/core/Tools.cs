using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;

namespace Kestrany;

public static class Tools
{
    /// <summary>The world point under a screen point, at the depth of <paramref name="refTran"/> as the camera sees it.</summary>
    public static Vector3 ScreenPosToWorldPos(Transform refTran, Camera refCamera, Vector2 screenPos)
    {
        float z = refCamera.WorldToScreenPoint(refTran.position).Z;
        return refCamera.ScreenToWorldPoint(new Vector3(screenPos.X, screenPos.Y, z));
    }
}
