using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

namespace Kestrany;

/// <summary>The pooled merge effect: effect objects are reused, never destroyed while the scene lives.</summary>
public class EffectManager : IManager
{
    public const string EffectPath = "Prefabs/Particle_1";

    public GameObject? m_EffectPrefab;
    public Queue<Effect>? m_IdleEffectQueue;

    public void Init(Transform worldTrans, Transform uiTrans, params object[] manager)
    {
        m_EffectPrefab = Resources.Load<GameObject>(EffectPath);
        if (m_EffectPrefab == null) Log.Error(GetType().FullName + "/Init()/m_EffectPrefab Loaded is null, path = " + EffectPath);
        m_IdleEffectQueue = new Queue<Effect>();
        // Merges come faster than an effect lasts (two seconds): a few are made now rather than in play.
        if (m_EffectPrefab == null) return;
        for (int i = 0; i < Prewarmed; i++)
        {
            var effect = EngineObject.Instantiate(m_EffectPrefab).AddComponent<Effect>();
            OnEffectShowEndAction(effect);
        }
    }

    /// <summary>Effects made when the board starts.</summary>
    public const int Prewarmed = 6;

    public void Update() { }

    public void ShowEffect(Vector3 pos)
    {
        var effect = GetEffect();
        if (effect == null) return;
        effect.transform.position = pos;
        effect.Show(this);
    }

    public Effect? GetEffect()
    {
        if (m_IdleEffectQueue == null) return null;
        if (m_IdleEffectQueue.Count == 0)
        {
            if (m_EffectPrefab == null) return null;
            var go = EngineObject.Instantiate(m_EffectPrefab);
            return go.AddComponent<Effect>();
        }
        var idle = m_IdleEffectQueue.Dequeue();
        idle.gameObject.SetActive(true);
        return idle;
    }

    public void OnEffectShowEndAction(Effect effect)
    {
        effect.gameObject.SetActive(false);
        m_IdleEffectQueue?.Enqueue(effect);
    }

    /// <summary>Idle effects in the pool (tests and diagnostics).</summary>
    public int IdleCount => m_IdleEffectQueue?.Count ?? 0;

    public void Destroy()
    {
        if (m_IdleEffectQueue != null)
            foreach (var e in m_IdleEffectQueue)
                if (e) EngineObject.Destroy(e.gameObject);
        m_IdleEffectQueue?.Clear();
        m_IdleEffectQueue = null;
        m_EffectPrefab = null;
    }
}
