using Quillane.Engine.Core;

namespace Quillane.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: <see cref="alpha"/> multiplies the alpha of every graphic below (and of nested
/// groups), <see cref="interactable"/> false disables every selectable below, <see cref="blocksRaycasts"/> false lets
/// the pointer pass through the subtree.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>False makes every selectable below inert.</summary>
    public bool interactable { get; set; } = true;
    /// <summary>False lets the pointer pass through everything below.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one do not affect the subtree.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>True when every enabled group on <paramref name="t"/> and its ancestors is interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            var go = x.gameObject;
            for (int i = 1; i < go.ComponentCount; i++)
                if (go.GetComponentAt(i) is CanvasGroup g && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }
}
