using Quillane.Engine.Core;
using Quillane.Engine.Storage;

namespace Kestrany;

/// <summary>
/// The board's score and the best score of every game so far (kept in the preference store under
/// <see cref="BestKey"/>); listeners hear about changes only.
/// </summary>
public class ScoreManager : IManager
{
    /// <summary>The preference that keeps the best score.</summary>
    public const string BestKey = "BestScore";

    private int m_Score;

    /// <summary>Called with the new score whenever it changes.</summary>
    public Action<int>? OnValueChanged;

    /// <summary>The best score, this game's included.</summary>
    public int Best { get; private set; }

    /// <summary>This game beat the best score it started with.</summary>
    public bool IsNewBest { get; private set; }

    /// <summary>The best score in the preference store.</summary>
    public static int StoredBest => Math.Max(0, Preferences.GetInt(BestKey));

    public int Score
    {
        get => m_Score;
        set
        {
            if (m_Score == value) return;
            m_Score = value;
            if (value > Best)
            {
                Best = value;
                IsNewBest = true;
                Preferences.SetInt(BestKey, value);
            }
            OnValueChanged?.Invoke(value);
        }
    }

    public void Init(Transform worldTrans, Transform uiTrans, params object[] manager)
    {
        m_Score = 0;
        Best = StoredBest;
        IsNewBest = false;
        OnValueChanged?.Invoke(0);
    }

    public void Update() { }

    public void Destroy()
    {
        OnValueChanged = null;
        m_Score = 0;
    }
}
