using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Routines;
using T = Quillane.Engine.Time.Time;

namespace Kestrany;

/// <summary>
/// Owns the candies: draws and spawns them, moves and drops the held one, and runs merges with their combos, score,
/// effects and rewards. A plain object; its timed routines run on the scene's host component.
/// </summary>
public partial class FruitManager : IManager
{
    // ---- merges and combos ----
    /// <summary>The grow routine most recently started; null when none runs (set so by whichever grow routine finishes).</summary>
    public GrowRoutine? scaleCoroutine;
    public bool stopScaleCoroutine;
    public float m_LastCompoundTime;
    public int m_ConsecutiveCompounds;
    public int m_MultipleSyntheticNum;
    public string level = "";
    public int m_loatingIndex;

    /// <summary>Multiple-merge offers may be shown; cleared while a reward view or the game-over view is up.</summary>
    public bool isShowMultiple = true;

    /// <summary>A largest candy was made: the reward ratio must be fetched again.</summary>
    public bool isGetRatio;

    public Behaviour? m_Mono;

    /// <summary>Uniform integer in [0, max) from the game's random source; tests replace it to choose a draw.</summary>
    public Func<int, int> RandomRange { get; set; } = static max => Quillane.Engine.Mathematics.GameRandom.Next(max);

    private static GameConfig? Config => GameConfig.Instance;

    /// <summary>The main game screen opened at start, as far as it serves the board.</summary>
    public object? m_GameMainView;

    internal IMainScreenRewards? MainScreen => m_GameMainView as IMainScreenRewards;

    // ---- spawn table ----

    /// <summary>First row of the main table for the kind, or null.</summary>
    public FruitSpawnConfig? GetFruitSpawnConfig(FruitSeriesType kind)
    {
        var table = Config?.FruitSpawnConfig;
        if (table == null) return null;
        for (int i = 0; i < table.Count; i++)
            if (table[i].fruitType == kind) return table[i];
        return null;
    }

    public int GetSpawnedFruitsCount(FruitSeriesType kind) => GetFruitSpawnConfig(kind)?.spawnedFruitsCount ?? 0;

    public int GetMaxSpawnCount(FruitSeriesType kind) => GetFruitSpawnConfig(kind)?.maxSpawnCount ?? 0;

    private readonly List<FruitSeriesType> m_Candidates = new(16);

    /// <summary>
    /// Weighted draw of the next kind: weights from the tutorial table while the guide runs, limits and counters always
    /// from the main table; <see cref="FruitSeriesType.SoftCandy"/> when nothing can be drawn.
    /// </summary>
    public FruitSeriesType GenerateRandomFruitType()
    {
        var config = Config;
        if (config == null) return FruitSeriesType.SoftCandy;
        var weights = GuidanceSteps <= 2 ? config.FruitSpawnConfig1 : config.FruitSpawnConfig;

        m_Candidates.Clear();
        for (int i = 0; i < weights.Count; i++)
        {
            var row = weights[i];
            if (row.spawnWeight <= 0) continue;
            int max = GetMaxSpawnCount(row.fruitType);
            if (GetSpawnedFruitsCount(row.fruitType) >= max && max >= 0) continue;
            m_Candidates.Add(row.fruitType);
        }

        int total = 0;
        for (int i = 0; i < m_Candidates.Count; i++) total += WeightOf(weights, m_Candidates[i]);
        int r = total > 0 ? RandomRange(total) : 0;
        int sum = 0;
        for (int i = 0; i < m_Candidates.Count; i++)
        {
            sum += WeightOf(weights, m_Candidates[i]);
            if (r < sum) return m_Candidates[i];
        }
        return FruitSeriesType.SoftCandy;
    }

    private static int WeightOf(List<FruitSpawnConfig> table, FruitSeriesType kind)
    {
        for (int i = 0; i < table.Count; i++)
            if (table[i].fruitType == kind) return table[i].spawnWeight;
        return 0;
    }

    internal static int GuidanceSteps => UserData.inst.GuidanceSteps;

    // ---- combos ----

    /// <summary>Counts a merge into the current chain or starts a new chain; called once per merge.</summary>
    public void MultipleFun()
    {
        float now = T.time;
        float window = Config?.floatCharacterJudgmentTime ?? 0f;
        if (now - m_LastCompoundTime < window)
        {
            m_ConsecutiveCompounds++;
            Log.Info($"连续合成次数：{m_ConsecutiveCompounds}");
            if (m_ConsecutiveCompounds >= 2 && m_Mono != null) m_Mono.RunCoroutine(CountConsecutiveCompoundTime());
        }
        else
        {
            m_ConsecutiveCompounds = 0;
            m_MultipleSyntheticNum++;
            Log.Info($"连续合成次数：{m_ConsecutiveCompounds}");
        }
        m_LastCompoundTime = now;
    }

    /// <summary>Waits for the chain to end, then praises it once (one object per waiting chain, reused).</summary>
    public IEnumerator CountConsecutiveCompoundTime() => TakeChainEnd();

    /// <summary>Sets the praise level from the chain count as it stood before this merge.</summary>
    internal void UpdatePraiseLevel(FruitSeriesType newKind)
    {
        int row = m_ConsecutiveCompounds switch
        {
            // A count of 1 means this merge makes the chain's first popup: praise it at the first level too.
            1 or 2 => 0,
            3 => 1,
            >= 4 => 2,
            _ => -1,
        };
        if (row < 0) return;
        int k = (int)newKind;
        // "Level1Low" … "Level3High", from the table of the nine names.
        level = s_PraiseLevels[row * 3 + (k <= 6 ? 0 : k <= 9 ? 1 : 2)];
    }

    private static readonly string[] s_PraiseLevels =
    {
        "Level1Low", "Level1Mid", "Level1High", "Level2Low", "Level2Mid", "Level2High", "Level3Low", "Level3Mid", "Level3High",
    };

    /// <summary>Sets the praise picture index from a level name; any other name keeps the index.</summary>
    public void GetFloatingImageSprite(string levelName)
    {
        int i = Array.IndexOf(s_PraiseLevels, levelName);
        if (i >= 0) m_loatingIndex = i;
    }

    /// <summary>Raises the multiple-merge offer once four chains have started since the last one.</summary>
    public void MultipleShow()
    {
        if (m_MultipleSyntheticNum > 3 && isShowMultiple)
        {
            MainScreen?.MultipleSyntheticRewards();
            m_MultipleSyntheticNum = 0;
        }
    }
}
