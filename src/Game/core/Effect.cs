using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;
using Quillane.Engine.Routines;

namespace Kestrany;

/// <summary>One merge effect object: plays its particles, then goes back to the pool after two seconds.</summary>
public class Effect : Behaviour
{
    // Made with the effect (the pool makes them before play); a static one would be made at the first show.
    private readonly WaitForSeconds m_ShowTime = new(2f);
    private EffectManager? m_Owner;
    // Found on the first show; the effect object never changes its children.
    private ParticleSystem[]? m_Particles;
    private readonly WaitAndReturn m_Return;

    public Effect() => m_Return = new WaitAndReturn(this);

    // Found when the effect is made (the pool makes them before play), not at its first show.
    protected override void Awake() => m_Particles = GetComponentsInChildren<ParticleSystem>();

    public void Show(EffectManager owner)
    {
        m_Owner = owner;
        var ps = m_Particles ??= GetComponentsInChildren<ParticleSystem>();
        foreach (var p in ps) { p.Clear(); p.Play(); }
        RunCoroutine(m_Return.Begin());
    }

    /// <summary>Waits the show time, then hands the effect back; one object per effect, started again on each show.</summary>
    private sealed class WaitAndReturn : IEnumerator
    {
        private readonly Effect _effect;
        private bool _waited;

        public WaitAndReturn(Effect effect) => _effect = effect;

        public WaitAndReturn Begin()
        {
            _waited = false;
            return this;
        }

        public object? Current => _effect.m_ShowTime;

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                return true;
            }
            _effect.m_Owner?.OnEffectShowEndAction(_effect);
            return false;
        }

        public void Reset() { }
    }
}
