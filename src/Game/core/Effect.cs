using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;
using Quillane.Engine.Routines;

namespace Kestrany;

/// <summary>One merge effect object: plays its particles, then goes back to the pool after two seconds.</summary>
public class Effect : Behaviour
{
    private static readonly WaitForSeconds s_ShowTime = new(2f);
    private EffectManager? m_Owner;

    public void Show(EffectManager owner)
    {
        m_Owner = owner;
        var ps = GetComponentsInChildren<ParticleSystem>();
        foreach (var p in ps) { p.Clear(); p.Play(); }
        StartCoroutine(WaitAndReturn());
    }

    private IEnumerator WaitAndReturn()
    {
        yield return s_ShowTime;
        m_Owner?.OnEffectShowEndAction(this);
    }
}
