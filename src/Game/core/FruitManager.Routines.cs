using System.Collections;
using System.Numerics;
using Manager;
using Quillane.Engine.Animation;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;
using WebData;
using T = Quillane.Engine.Time.Time;

namespace Kestrany;

// The merge's timed routines as objects kept for reuse: a merge starts two shrinks and a grow, a drop a spawn, and
// none of them makes a new iterator (or a closure for its completion) once the first few have run.
public partial class FruitManager
{
    private readonly Stack<ShrinkRoutine> m_Shrinks = new();
    private readonly Stack<GrowRoutine> m_Grows = new();
    private readonly Stack<ChainEndRoutine> m_ChainEnds = new();
    private readonly Stack<PraiseRoutine> m_Praises = new();

    /// <summary>Merges in flight at once at most: a chain of merges overlaps their grows.</summary>
    private const int MergesAtOnce = 6;

    /// <summary>
    /// Chain ends and praises waiting at once: every merge of a chain from its third on waits for the chain to end and
    /// then praises it, so a chain of N merges holds N - 2 of each. A full board's chains run longer than
    /// <see cref="MergesAtOnce"/> allows for (one of 10 merges at the second start of a played folder).
    /// </summary>
    private const int ChainsAtOnce = 16;

    /// <summary>Makes the routine objects the merges in flight need, ahead of play.</summary>
    private void PrewarmRoutines()
    {
        for (int i = m_Shrinks.Count; i < 2 * MergesAtOnce; i++) m_Shrinks.Push(new ShrinkRoutine(this));
        for (int i = m_Grows.Count; i < MergesAtOnce; i++) m_Grows.Push(new GrowRoutine(this));
        for (int i = m_ChainEnds.Count; i < ChainsAtOnce; i++) m_ChainEnds.Push(new ChainEndRoutine(this));
        for (int i = m_Praises.Count; i < ChainsAtOnce; i++) m_Praises.Push(new PraiseRoutine(this));
    }

    private ShrinkRoutine TakeShrink() => m_Shrinks.Count > 0 ? m_Shrinks.Pop() : new ShrinkRoutine(this);
    private GrowRoutine TakeGrow() => m_Grows.Count > 0 ? m_Grows.Pop() : new GrowRoutine(this);
    private ChainEndRoutine TakeChainEnd() => m_ChainEnds.Count > 0 ? m_ChainEnds.Pop() : new ChainEndRoutine(this);
    private PraiseRoutine TakePraise() => m_Praises.Count > 0 ? m_Praises.Pop() : new PraiseRoutine(this);

    /// <summary>Starts the grow of a merged candy and keeps it as the most recent one.</summary>
    private void StartGrow(Fruit fruit)
    {
        var grow = TakeGrow().Set(fruit);
        scaleCoroutine = grow;
        m_Mono!.RunCoroutine(grow);
    }

    /// <summary>
    /// A merging candy shrinks, goes back to its pool, then its completion runs: the lower one's brings the merged
    /// candy, the upper one's the effect and the score. It ends without either when the board froze or the candy went.
    /// </summary>
    private sealed class ShrinkRoutine : IEnumerator
    {
        private readonly FruitManager _m;
        private Fruit? _fruit, _upper;
        private int _life;
        private FruitSeriesType _kind;
        private bool _lower, _begun;
        private Action? _completion;
        private float _start, _duration;
        private Vector3 _from, _to;
        private AnimationCurve? _curve;

        public ShrinkRoutine(FruitManager m) => _m = m;

        public ShrinkRoutine Set(Fruit fruit, Fruit upper, FruitSeriesType kind, bool lower)
        {
            _fruit = fruit;
            _life = fruit.Life;
            _upper = upper;
            _kind = kind;
            _lower = lower;
            _completion = null;
            _begun = false;
            return this;
        }

        public ShrinkRoutine Set(Fruit fruit, Action completion)
        {
            Set(fruit, fruit, default, false);
            _completion = completion;
            return this;
        }

        public object? Current => null;

        private bool Gone => !_fruit || _fruit!.Life != _life;

        public bool MoveNext()
        {
            var m = _m;
            if (!_begun)
            {
                _begun = true;
                m.m_AudioManager?.Play("fx_jelly_merge", PriceType.GameSound, false);
                var config = Config;
                _duration = config?.ReduceTime ?? 0f;
                _curve = config?.ReduceCurve;
                _start = T.time;
                _from = _fruit!.transform.localScale;
                _to = _from * (config?.ReduceScaleFactor ?? 1f);
            }
            if (T.time < _start + _duration)
            {
                // The board froze (game over) or the candy went with a reset or a new game: the merge ends here, and
                // its completions, which would put a new candy on the board, never run.
                if (Gone || !m.IsLiveBoard) return End();
                float p = Ease(_curve, Math.Clamp((T.time - _start) / _duration, 0f, 1f));
                _fruit!.transform.localScale = _from + (_to - _from) * p;
                return true;
            }
            if (Gone || !m.IsLiveBoard) return End();
            CandyPools.Give(_fruit!);
            if (_completion != null) _completion();
            else if (_lower) m.OnLowerGone(_upper!, _kind);
            else m.OnUpperGone(_upper!, _kind);
            return End();
        }

        private bool End()
        {
            _fruit = _upper = null;
            _completion = null;
            _curve = null;
            _m.m_Shrinks.Push(this);
            return false;
        }

        public void Reset() { }
    }

    /// <summary>The grow of a merged candy; once grown the merge is rewarded and saved.</summary>
    public sealed class GrowRoutine : IEnumerator
    {
        private readonly FruitManager _m;
        private Fruit? _fruit;
        private int _life;
        private bool _begun, _grown, _mergingAway;
        private float _start, _duration;
        private Vector3 _from, _to, _lastAt;
        private AnimationCurve? _curve;

        internal GrowRoutine(FruitManager m) => _m = m;

        /// <summary>True once the grow has ended (grown, cut short or abandoned).</summary>
        public bool IsDone { get; private set; } = true;

        internal GrowRoutine Set(Fruit fruit)
        {
            _fruit = fruit;
            _life = fruit.Life;
            _begun = _grown = _mergingAway = false;
            IsDone = false;
            return this;
        }

        public object? Current => null;

        private bool Gone => !_fruit || _fruit!.Life != _life;

        public bool MoveNext()
        {
            var m = _m;
            if (!_begun)
            {
                _begun = true;
                BoardLinks.Haptics?.Emphasis(1f, 1f);
                m.MultipleFun();
                ReportDistinctId();
                var config = Config;
                _duration = config?.EnlargeDuration ?? 0f;
                _curve = config?.EnlargeCurve;
                _start = T.time;
                _from = Vector3.One * (config?.EnlargeScaleFactor ?? GameConfig.FRUIT_SCALE);
                _to = Vector3.One * GameConfig.FRUIT_SCALE;
                _fruit!.transform.localScale = _from;
                m.stopScaleCoroutine = false;
            }
            if (!Gone)
            {
                // A candy in a merge of its own no longer collides; it shrinks for a while before it goes.
                _lastAt = _fruit!.transform.position;
                _mergingAway = !_fruit.isCollider;
            }
            if (!_grown && T.time < _start + _duration && !Gone)
            {
                // Cut short by a newer merge, or by the game ending: a frozen board holds full-sized candies.
                if (m.stopScaleCoroutine || GameManager.Instance.m_IsGameOVer) _fruit!.transform.localScale = _to;
                else
                {
                    float p = Ease(_curve, Math.Clamp((T.time - _start) / _duration, 0f, 1f));
                    _fruit!.transform.localScale = _from + (_to - _from) * p;
                    return true;
                }
            }
            _grown = true;
            var fruit = _fruit!;
            if (Gone && _mergingAway && GameManager.Instance.m_FruitManager == m)
            {
                // Merged again before it had grown (a newer merge's grow cleared the stop request): this merge
                // happened all the same and is paid where the candy last was; its successor does the rest.
                m.MergedAwayWhileGrowing(_lastAt);
                return End();
            }
            if (Gone || GameManager.Instance.m_FruitManager != m)
            {
                // The candy went with the board (a reset or a new game) before it finished growing: nothing to credit.
                m.scaleCoroutine = null;
                return End();
            }
            m.Grown(fruit, _to);
            return End();
        }

        private bool End()
        {
            _fruit = null;
            _curve = null;
            IsDone = true;
            _m.m_Grows.Push(this);
            return false;
        }

        public void Reset() { }
    }

    /// <summary>The reward of a merge whose candy merged again before it had finished growing.</summary>
    private void MergedAwayWhileGrowing(Vector3 at)
    {
        MainScreen?.SingleSyntheticRewards(BoardViews.WorldToFixedLayerPoint(at));
        MultipleShow();
        UserData.inst.SaveUserContent1();
        scaleCoroutine = null;
    }

    /// <summary>The reward, tasks and saves of a merge whose candy has grown.</summary>
    private void Grown(Fruit fruit, Vector3 to)
    {
        MainScreen?.SingleSyntheticRewards(BoardViews.WorldToFixedLayerPoint(fruit.transform.position));
        fruit.transform.localScale = to;
        JudgeTask(fruit);
        MultipleShow();

        if (fruit.FruitType == FruitSeriesType.SoftCandy10)
        {
            isGetRatio = true;
            BoardLinks.Server?.GetPassAddNum();
            UserData.inst.CurLevel += 1;
            LocalDataManager.Instance.SaveData(LocalDataManager.Keys.SaveUserContent1Num, 1);
            BoardViews.CashViewRoundTrip(closeFirst: true);
            if (UserData.inst.PassNumToday >= 5) BoardLinks.Server?.GetTimesAddEightieth();
            m_Mono?.StartCoroutine(SoftCandyMove(fruit));
        }
        else
        {
            SaveFruitPositions();
        }
        UserData.inst.SaveUserContent1();
        scaleCoroutine = null;
    }

    /// <summary>Waits for the chain to end, then praises it, counts the compose and may raise the combo offer.</summary>
    private sealed class ChainEndRoutine : IEnumerator
    {
        private readonly FruitManager _m;

        public ChainEndRoutine(FruitManager m) => _m = m;

        public object? Current => null;

        public bool MoveNext()
        {
            var m = _m;
            float window = Config?.floatCharacterJudgmentTime ?? 0f;
            if (T.time - m.m_LastCompoundTime < window) return true;
            m.m_Mono?.RunCoroutine(m.PopupFloatingImage(m.level));
            UserData.inst.UserSynthesisNum += 1;
            BoardLinks.Analytics?.compose_account(UserData.inst.UserSynthesisNum);
            m.MultipleShow();
            m.m_ChainEnds.Push(this);
            return false;
        }

        public void Reset() { }
    }

    /// <summary>Shows the praise picture of the level and plays its sound, for a second.</summary>
    private sealed class PraiseRoutine : IEnumerator
    {
        private readonly FruitManager _m;
        private GameObject? _cool;
        private bool _shown;

        public PraiseRoutine(FruitManager m) => _m = m;

        public PraiseRoutine Set(string levelName)
        {
            _m.GetFloatingImageSprite(levelName);
            _shown = false;
            return this;
        }

        public object? Current => _shown ? s_PopupWait : null;

        public bool MoveNext()
        {
            var m = _m;
            if (!_shown)
            {
                var config = Config;
                var cool = _cool = GameManager.Instance.m_Cool;
                if (cool != null)
                {
                    var sr = cool.GetComponent<SpriteRenderer>();
                    if (sr != null && config != null && m.m_loatingIndex < config.floatingImageSprites.Length)
                    {
                        sr.sprite = config.floatingImageSprites[m.m_loatingIndex];
                        BoardArt.FinishPraise(sr.sprite);
                    }
                    cool.SetActive(true);
                }
                var clip = config != null && m.m_loatingIndex < config.floatingAudios.Length ? config.floatingAudios[m.m_loatingIndex] : null;
                if (clip != null) m.m_AudioManager?.Play(clip.name, PriceType.GameSound, false);
                _shown = true;
                return true;
            }
            if (_cool != null && _cool.IsAlive) _cool.SetActive(false);
            _cool = null;
            m.m_Praises.Push(this);
            return false;
        }

        public void Reset() { }
    }
}
