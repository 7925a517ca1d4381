using Quillane.Engine.Core;

namespace Kestrany;

/// <summary>The board's score; listeners hear about changes only.</summary>
public class ScoreManager : IManager
{
    private int m_Score;

    /// <summary>Called with the new score whenever it changes.</summary>
    public Action<int>? OnValueChanged;

    public int Score
    {
        get => m_Score;
        set
        {
            if (m_Score == value) return;
            m_Score = value;
            OnValueChanged?.Invoke(value);
        }
    }

    public void Init(Transform worldTrans, Transform uiTrans, params object[] manager) => m_Score = 0;

    public void Update() { }

    public void Destroy()
    {
        OnValueChanged = null;
        m_Score = 0;
    }
}
