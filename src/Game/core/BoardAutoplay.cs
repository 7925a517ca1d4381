using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Routines;
using T = Quillane.Engine.Time.Time;

namespace Kestrany;

/// <summary>
/// Plays the board by itself for soak runs and screenshots: waits a moment like a player, slides the held candy to a
/// chosen spot and releases it, using the same aiming and dropping as the pointer; its scatter comes from the game's
/// random source, so a seeded run plays the same game. After a game over it presses the
/// play-again prompt when one is up. Added by the program for "--autoplay"; survives scene reloads.
/// </summary>
public sealed class BoardAutoplay : Behaviour
{
    /// <summary>Seconds a turn takes at least (thinking and sliding), so the board keeps a human pace.</summary>
    public float MinTurnTime = 0.55f;

    private float m_TurnStart = -1, m_TargetX;
    private bool m_HasTarget;
    private float m_GameOverAt = -1;

    /// <summary>Adds the bot to a persistent object of its own (idempotent).</summary>
    public static BoardAutoplay Install()
    {
        var existing = GameObject.FindObjectOfType<BoardAutoplay>();
        if (existing != null) return existing;
        var go = new GameObject("BoardAutoplay");
        DontDestroyOnLoad(go);
        var bot = go.AddComponent<BoardAutoplay>();
        Log.Info("Autoplay: the board plays itself");
        return bot;
    }

    /// <summary>The bot stops dropping from this frame on (the last seconds of a "--frames" run), so that claims in flight are answered before the end.</summary>
    public int StopAtFrame = int.MaxValue;

    /// <summary>Written once when the window closes: the run's figures.</summary>
    public const string SummaryLog = "Autoplay: soak summary: ";

    /// <summary>Written once when the window closes: the balances the player sees and the merge cash not yet paid.</summary>
    public const string BalancesLog = "Autoplay: balances at quit: ";

    /// <summary>The frame-time budget: one frame at 60 frames a second.</summary>
    public const double FrameBudgetMs = 1000.0 / 60.0;

    // Soak figures, read from the board's own log lines, reported once a minute of game time.
    private int m_Merges, m_MergesAtMinute, m_GameOvers, m_Largest = -1, m_Minute;
    private LogSpanSink? m_Sink;
    private readonly Action m_OnQuit;
    private readonly FrameTimes m_AllFrames = new(), m_MinuteFrames = new();
    private long m_LastFrameStamp;
    private double m_FirstMinuteHeapMb = -1, m_LargestHeapMb;

    public BoardAutoplay() => m_OnQuit = OnQuit;

    protected override void Awake()
    {
        m_Sink = OnLog;
        Log.AddSink(m_Sink);
        Application.quitting += m_OnQuit;
    }

    protected override void OnDestroy()
    {
        if (m_Sink != null) Log.RemoveSink(m_Sink);
        Application.quitting -= m_OnQuit;
    }

    private void OnLog(LogLevel level, ReadOnlySpan<char> text)
    {
        if (text.StartsWith("融合 ", StringComparison.Ordinal))
        {
            m_Merges++;
            int end = text[3..].IndexOf(' ');
            if (end > 0 && Enum.TryParse<FruitSeriesType>(text.Slice(3, end), out var kind) && (int)kind + 1 > m_Largest) m_Largest = (int)kind + 1;
        }
        else if (text.StartsWith("Game over", StringComparison.Ordinal)) m_GameOvers++;
    }

    private void ReportMinute()
    {
        // Wall time from one frame's update to the next: the whole frame, drawing and presenting included.
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (m_LastFrameStamp != 0)
        {
            double ms = (now - m_LastFrameStamp) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            m_AllFrames.Add(ms);
            m_MinuteFrames.Add(ms);
        }
        m_LastFrameStamp = now;

        int minute = (int)(T.time / 60f);
        if (minute <= m_Minute) return;
        m_Minute = minute;
        double heap = GC.GetTotalMemory(false) / 1048576.0;
        if (m_FirstMinuteHeapMb < 0) m_FirstMinuteHeapMb = heap;
        m_LargestHeapMb = Math.Max(m_LargestHeapMb, heap);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Autoplay: minute {minute}: {m_Merges - m_MergesAtMinute} merges this minute, {m_Merges} in all, {m_GameOvers} game overs, largest kind made {m_Largest}; frame time median {m_MinuteFrames.Percentile(0.5):F1} ms, 99th percentile {m_MinuteFrames.Percentile(0.99):F1} ms; managed memory {heap:F1} MB, process {Environment.WorkingSet / 1048576.0:F0} MB"));
        m_MergesAtMinute = m_Merges;
        m_MinuteFrames.Clear();
    }

    private void OnQuit()
    {
        double heap = GC.GetTotalMemory(false) / 1048576.0;
        m_LargestHeapMb = Math.Max(m_LargestHeapMb, heap);
        var economy = GameObject.FindObjectOfType<UIView.EconomyAutoplay>();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{SummaryLog}{T.time:F0} s of game time, {T.frameCount} frames; frame time median {m_AllFrames.Percentile(0.5):F2} ms, 99th percentile {m_AllFrames.Percentile(0.99):F2} ms, longest {m_AllFrames.Longest:F1} ms (budget {FrameBudgetMs:F1} ms); managed memory after the first minute {Math.Max(0, m_FirstMinuteHeapMb):F1} MB, largest {m_LargestHeapMb:F1} MB, at quit {heap:F1} MB; {m_Merges} merges, {m_GameOvers} game overs, largest kind made {m_Largest}; {economy?.Figures() ?? "no economy bot"}"));
        var u = UserData.inst;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{BalancesLog}cash {u.userCoinsNum:F0} coins, red envelope {u.userCoinsNumV2:0.####} yuan, claims not yet paid {ClearRewardClaims.PendingYuan} yuan in {ClearRewardClaims.Pending.Count}, merge cash not yet claimed {ClearRewardClaims.UnpaidMergeYuan - ClearRewardClaims.PendingYuan} yuan, merges rewarded {u.SingleSyntheticReward}, video rewards not yet answered {AdRewardClaims.Pending.Count}"));
    }

    protected override void Update()
    {
        ReportMinute();
        var gm = GameManager.Instance;
        if (gm.IsPaused) return; // a player cannot aim a paused game either
        var fm = gm.m_FruitManager;
        if (gm.GameOver)
        {
            m_HasTarget = false;
            if (m_GameOverAt < 0) m_GameOverAt = T.time;
            if (T.time - m_GameOverAt > 2.5f && BoardViews.GetGameOver() is { } over)
            {
                m_GameOverAt = -1;
                over.PlayAgain();
            }
            return;
        }
        m_GameOverAt = -1;
        if (T.frameCount >= StopAtFrame) return;
        if (fm == null || !fm.HasHeldFruit)
        {
            m_HasTarget = false;
            return;
        }
        if (!m_HasTarget)
        {
            // Within the drop limits of this candy, or the slide would never arrive and the bot would stall.
            float h = fm.CurFruit!.GetRightmostPoint().X;
            float lo = fm.m_FruitXLeftLimitValue + h, hi = fm.m_FruitXRightLimitValue - h;
            m_TargetX = lo <= hi ? Math.Clamp(ChooseX(fm), lo, hi) : (lo + hi) * 0.5f;
            m_TurnStart = T.time;
            m_HasTarget = true;
        }
        var cur = fm.CurFruit!;
        float x = cur.transform.position.X;
        float step = FruitManager.KeyAimSpeed * 0.8f * T.deltaTime;
        float dx = m_TargetX - x;
        if (MathF.Abs(dx) > step) { fm.MoveCurrentTo(x + MathF.Sign(dx) * step); return; }
        fm.MoveCurrentTo(m_TargetX);
        if (T.time - m_TurnStart < MinTurnTime) return;
        m_HasTarget = false;
        fm.Release();
    }

    /// <summary>
    /// Over the highest reachable candy of the same kind when there is one (a merge), else over the lowest part of the
    /// pile, with a little scatter so the board does not build a single tower.
    /// </summary>
    private float ChooseX(FruitManager fm)
    {
        float left = fm.m_FruitXLeftLimitValue, right = fm.m_FruitXRightLimitValue;
        var container = fm.m_SpawnFruitTrans;
        var cur = fm.CurFruit!;
        if (TrySameKindX(fm, out float bestX)) return bestX + (float)(GameRandom.NextDouble() - 0.5) * 0.1f;

        // The lowest column among a few samples.
        float bestX2 = 0, lowest = float.PositiveInfinity;
        for (int s = 0; s < 7; s++)
        {
            float x = left + (right - left) * ((s + 0.5f) / 7f);
            float h = ColumnHeight(container, cur, x);
            h += GameRandom.Value * 0.3f;
            if (h < lowest) { lowest = h; bestX2 = x; }
        }
        return bestX2;
    }

    /// <summary>World x of the highest candy of the held kind that no other candy covers; false when there is none.</summary>
    internal static bool TrySameKindX(FruitManager fm, out float x)
    {
        var container = fm.m_SpawnFruitTrans;
        var cur = fm.CurFruit;
        float bestY = float.NegativeInfinity;
        x = 0;
        if (container == null || cur == null) return false;
        bool found = false;
        for (int i = 0; i < container.childCount; i++)
        {
            var f = container.GetChild(i).gameObject.GetComponent<Fruit>();
            if (f == null || f == cur || !f.isCollider || f.FruitType != cur.FruitType) continue;
            var p = f.transform.position;
            if (!IsExposed(container, f, p.X, p.Y)) continue;
            if (p.Y > bestY) { bestY = p.Y; x = p.X; found = true; }
        }
        return found;
    }

    /// <summary>No other candy's centre sits above this one within its width.</summary>
    private static bool IsExposed(Transform container, Fruit f, float x, float y)
    {
        float r = f.GetRightmostPoint().X;
        for (int i = 0; i < container.childCount; i++)
        {
            var o = container.GetChild(i).gameObject.GetComponent<Fruit>();
            if (o == null || o == f || o == GameManager.Instance.m_FruitManager?.CurFruit) continue;
            var p = o.transform.position;
            if (p.Y > y && MathF.Abs(p.X - x) < r + o.GetRightmostPoint().X * 0.6f) return false;
        }
        return true;
    }

    private static float ColumnHeight(Transform? container, Fruit cur, float x)
    {
        float h = -100;
        if (container == null) return h;
        for (int i = 0; i < container.childCount; i++)
        {
            var o = container.GetChild(i).gameObject.GetComponent<Fruit>();
            if (o == null || o == cur) continue;
            var p = o.transform.position;
            float r = o.GetRightmostPoint().X;
            if (MathF.Abs(p.X - x) < r) h = MathF.Max(h, p.Y + r);
        }
        return h;
    }
}

/// <summary>Frame times in tenths of a millisecond up to a second, for percentiles without keeping every frame.</summary>
internal sealed class FrameTimes
{
    private readonly int[] m_Buckets = new int[10_001];
    private int m_Count;

    public double Longest { get; private set; }

    public void Add(double ms)
    {
        if (!(ms >= 0)) return;
        m_Buckets[(int)Math.Min(m_Buckets.Length - 1, ms * 10)]++;
        m_Count++;
        if (ms > Longest) Longest = ms;
    }

    public void Clear()
    {
        Array.Clear(m_Buckets);
        m_Count = 0;
        Longest = 0;
    }

    /// <summary>The time under which the share <paramref name="p"/> of the frames fall (0 before any).</summary>
    public double Percentile(double p)
    {
        if (m_Count == 0) return 0;
        int want = Math.Max(1, (int)Math.Ceiling(m_Count * p)), seen = 0;
        for (int i = 0; i < m_Buckets.Length; i++)
        {
            seen += m_Buckets[i];
            if (seen >= want) return (i + 1) / 10.0;
        }
        return Longest;
    }
}
