using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillane.Engine.Animation;
using Quillane.Engine.Core;
using Quillane.Engine.Routines;
using Quillane.Engine.Tweening;
using Quillane.Engine.UI;
using Kestrany;
using UIFrameWork;
using WebData;

namespace UIView
{
    // Merge rewards: the cash of every merge, its batch claim, the combo offer and the reward tip with its bursts.
    public partial class GameMainView
    {
        /// <summary>Clones in one burst.</summary>
        public const int BurstSize = 10;

        private const float CoinFlightSeconds = 1f;
        private const float BurstFlightSeconds = 0.5f;
        private const float BurstStagger = 0.02f;

        /// <summary>Combo events since the last combo video.</summary>
        public int m_MultipleSynthetic;

        // The tip's waits, made with the screen (static ones would be made at the first tip of the process).
        private readonly WaitForSeconds _tipBurstDelay = new(1f);
        private readonly WaitForSeconds _tipHoldSeconds = new(2.5f);
        private readonly WaitForSeconds _tipCloseSeconds = new(0.8f);

        // Made at the screen's Init, not at the first merge of play (on the screen itself: a copy of a template
        // copies its fields).
        private Action? _coinArrived;
        private readonly List<CloneFlight> _cashClonePool = new();
        private readonly List<CloneFlight> _redEnvelopeClonePool = new();

        /// <summary>The cash of one merge at <paramref name="UIPosition"/> (a point of the fixed layer), with its flying coin.</summary>
        public void SingleSyntheticRewards(Vector2 UIPosition)
        {
            var u = UserData.inst;
            var (reward, label) = SingleReward(u.SingleSyntheticReward);
            SaveLocalData(reward);
            if (cashTipText != null) cashTipText.text = label;
            u.UserSynthesisNum += 1;
            MD.compose_account(u.UserSynthesisNum);
            u.SingleSyntheticReward += 1;

            if (cashFlyIcon == null || cashFlyPos == null) return;
            // A newer merge takes the coin over from the one still flying.
            Tween.Kill(cashFlyIcon);
            cashFlyIcon.gameObject.SetActive(true);
            cashFlyIcon.localPosition = new Vector3(UIPosition.X, UIPosition.Y, 0);
            cashFlyIcon.TweenMove(WorldOf(cashFlyPos), CoinFlightSeconds).OnComplete(_coinArrived ??= CoinArrived);
        }

        /// <summary>The reward of the merge after <paramref name="granted"/> rewarded merges: the first 6 pay 0.04, the next 15 pay 0.02, every later one 0.01.</summary>
        public static (float reward, string label) SingleReward(int granted) => granted switch
        {
            <= 5 => (0.04f, "+0.04元"),
            <= 20 => (0.02f, "+0.02元"),
            _ => (0.01f, "+0.01元"),
        };

        /// <summary>
        /// Credits <paramref name="reward"/> yuan locally; once the unclaimed merge cash passes one yuan it is claimed,
        /// and the claim's answer re-reads the cash account. The claim is kept until the server pays it; its cash stays
        /// in the shown balance meanwhile.
        /// </summary>
        public void SaveLocalData(float reward)
        {
            var store = LocalDataManager.Instance;
            // Sums of the decimal amounts the reals stand for: 0.99 + 0.02 is 1.01, not 1.0099999.
            float stored = store.LoadData<float>(LocalDataManager.Keys.ClearReward);
            if (!ClearRewardClaims.TryReadUnclaimed(stored, out decimal kept))
            {
                // A damaged preference: claimed, it would split into claims without end or show a fortune.
                Quillane.Engine.Diagnostics.Log.Error($"The unclaimed merge cash kept on this device ({stored.ToString(CultureInfo.InvariantCulture)} yuan) is no amount this game keeps; it is ignored");
            }
            decimal a = kept + Yuan(reward);
            decimal b = Yuan(store.LoadData<float>(LocalDataManager.Keys.UserCoinsNum));
            decimal balance = b + Yuan(reward);
            if (a > 1.0m)
            {
                // Kept first, then cleared: a crash between the two can repeat a claim but never lose one.
                ClearRewardClaims.Claim(a);
                store.SaveData(LocalDataManager.Keys.ClearReward, 0f);
            }
            else store.SaveData(LocalDataManager.Keys.ClearReward, (float)a);
            // The merge that fills a claim is shown too: its cash is in the claim, on its way.
            store.SaveData(LocalDataManager.Keys.UserCoinsNum, (float)balance);
            UserData.inst.userCoinsNum = (double)(balance * 10000m);
            Refresh();
            UIManager.Instance.GetView<IAccountView>(UIType.Game_Cash_View)?.Refresh();
        }

        // Reals beyond what a decimal holds are no amount of ours (a damaged preference): read as none.
        private static decimal Yuan(float value) => float.IsFinite(value) && MathF.Abs(value) < 1e15f ? (decimal)value : 0m;

        /// <summary>The combo offer: three red-envelope pop-ups, then a rewarded video, and so on.</summary>
        public void MultipleSyntheticRewards()
        {
            m_MultipleSynthetic++;
            if (m_MultipleSynthetic > 3)
            {
                m_MultipleSynthetic = 0;
                MD.task_reward_location("GameMainView", UserData.inst.UserSynthesisNum);
                GameManager.Instance.OnClickShowRewardVideoBtn();
                return;
            }
            if (Quillane.Engine.Storage.Preferences.GetInt("ADDPermission") == 0)
            {
                MainViewLinks.Host?.ShowLocationDialog();
                Quillane.Engine.Storage.Preferences.SetInt("ADDPermission", 1);
            }
            UIManager.Instance.CreateView(UIType.Game_Red_Envelope_View, UIViewAniType.ShowEnlarge, false);
        }

        // Second halves of doubled envelopes whose tips have not reached their claim yet.
        private decimal _doubledOwed;

        /// <summary>Claims what reward tips cut short by the screen's hiding still owed.</summary>
        private void ClaimWhatTipsOwe()
        {
            if (_doubledOwed <= 0) return;
            decimal owed = _doubledOwed;
            _doubledOwed = 0;
            ClearRewardClaims.Claim(owed, ClearRewardClaims.DoubledEnvelope);
        }

        /// <summary>Starts the reward tip on this screen.</summary>
        public void RewardTipShow(bool isAdd, RewardType rewardType) => RunCoroutine(RewardTip(isAdd, rewardType));

        /// <summary>The reward banner: amounts, a burst after 1 s, the close 2.5 s later, hidden 0.8 s after that.</summary>
        /// <remarks>
        /// Tips may overlap (two rewards a moment apart), so each runs in a routine object of its own, kept for the
        /// next tip once it has ended: a tip makes no iterator. Nothing runs before the routine's first step.
        /// </remarks>
        public IEnumerator RewardTip(bool isAdd, RewardType rewardType)
            => (_tipRoutines.Count > 0 ? _tipRoutines.Pop() : new TipRoutine(this)).Set(isAdd, rewardType);

        private readonly Stack<TipRoutine> _tipRoutines = new();

        private sealed class TipRoutine(GameMainView view) : IEnumerator
        {
            private bool _isAdd, _cash, _redEnvelope;
            private RewardType _type;
            private decimal _doubled;
            private int _step;

            public object? Current { get; private set; }

            public TipRoutine Set(bool isAdd, RewardType type)
            {
                _isAdd = isAdd;
                _type = type;
                _step = 0;
                Current = null;
                return this;
            }

            public bool MoveNext()
            {
                switch (_step)
                {
                    case 0:
                        view.TipShow(_isAdd, _type, out _cash, out _redEnvelope);
                        _doubled = view.TipOwes(_isAdd, _type);
                        Current = view._tipBurstDelay;
                        break;
                    case 1:
                        if (_redEnvelope) view.RedEnvelopeFlyAni();
                        if (_cash) view.CashFlyAni();
                        Current = view._tipHoldSeconds;
                        break;
                    case 2:
                        view.TipClose(_isAdd, _type, _doubled);
                        Current = view._tipCloseSeconds;
                        break;
                    case 3:
                        _step = 4;
                        Current = null;
                        view._tipRoutines.Push(this);
                        view.TipHidden(_type);
                        return false;
                    default:
                        return false;
                }
                _step++;
                return true;
            }

            public void Reset() => throw new NotSupportedException();
        }

        private static string TipName(RewardType type) => type switch
        {
            RewardType.EliminateReward => nameof(RewardType.EliminateReward),
            RewardType.TaskReward => nameof(RewardType.TaskReward),
            RewardType.TaskRewardV2 => nameof(RewardType.TaskRewardV2),
            _ => type.ToString(),
        };

        private void TipShow(bool isAdd, RewardType rewardType, out bool cash, out bool redEnvelope)
        {
            Quillane.Engine.Diagnostics.Log.Info($"Reward tip {TipName(rewardType)} (bonus {(isAdd ? "True" : "False")}) at frame {Quillane.Engine.Time.Time.frameCount}");
            rewardTipObj?.SetActive(true);
            // The parts are placed at the banner's own size (the recorded positions are of that size); the show
            // animation then scales the banner from there.
            if (rewardTipObj != null) rewardTipObj.transform.localScale = Vector3.One;
            var u = UserData.inst;
            switch (rewardType)
            {
                case RewardType.EliminateReward when isAdd:
                    cash = redEnvelope = true;
                    Place(tipCashObj, tipCashPos);
                    Place(tipRedEnvelopeObj, tipRedEnvelopePos);
                    if (string.IsNullOrEmpty(u.RedPacketAmountV2))
                    {
                        if (tipRedEnvelopeText != null) tipRedEnvelopeText.text = "0元";
                        if (redEnvelopeTipText != null) redEnvelopeTipText.text = "+0元";
                    }
                    else ShowAmount(Coins(u.RedPacketAmountV2) * (decimal)u.GearCoinsV2ShowRatio / 10000m, tipRedEnvelopeText, redEnvelopeTipText);
                    ShowAmount(Coins(u.RedPacketAmount) / 5000m, tipCashText, cashTipText);
                    break;
                case RewardType.EliminateReward:
                    cash = true;
                    redEnvelope = false;
                    Place(tipCashObj, tipCashAdPos);
                    ShowAmount(Coins(u.RedPacketAmount) / 10000m, tipCashText, cashTipText);
                    break;
                case RewardType.TaskReward:
                    cash = true;
                    redEnvelope = false;
                    Place(tipCashObj, tipCashAdPos);
                    ShowAmount(Coins(u.PassRewardAmount) / 10000m, tipCashText, cashTipText);
                    break;
                default:
                    cash = false;
                    redEnvelope = true;
                    Place(tipRedEnvelopeObj, tipRedEnvelopeAdPos);
                    ShowAmount((decimal)u.PassRewardAmountV2 / 10000m, tipRedEnvelopeText, redEnvelopeTipText);
                    break;
            }
            tipCashObj?.SetActive(cash);
            tipRedEnvelopeObj?.SetActive(redEnvelope);
            rewardTipAni?.Play("RewardTipShowAni");
        }

        /// <summary>
        /// The doubled envelope's second half a tip owes from its start until it claims it at its close: a new game
        /// hides this screen and stops the tip, and the half is then claimed at once (OnInactive) instead of lost.
        /// </summary>
        private decimal TipOwes(bool isAdd, RewardType rewardType)
        {
            decimal doubled = rewardType == RewardType.EliminateReward && isAdd ? Coins(UserData.inst.RedPacketAmount) / 10000m : 0m;
            _doubledOwed += doubled;
            return doubled;
        }

        private void TipClose(bool isAdd, RewardType rewardType, decimal doubled)
        {
            rewardTipAni?.Play("RewardTipCloseAni");
            if (rewardType == RewardType.EliminateReward && isAdd)
            {
                // The watched video doubles the envelope: the second half is claimed here.
                _doubledOwed = Math.Max(0m, _doubledOwed - doubled);
                ClearRewardClaims.Claim(doubled, ClearRewardClaims.DoubledEnvelope);
                WebDataManager.inst.GetUserAccountInfo();
                WebDataManager.inst.GetUserAccountV2Info();
            }
        }

        private void TipHidden(RewardType rewardType)
        {
            rewardTipObj?.SetActive(false);
            if (rewardType == RewardType.TaskRewardV2)
            {
                var u = UserData.inst;
                u.SyntheticNumV2 = 0;
                u.SaveUserContent1();
            }
        }

        /// <summary>Coins from the server's decimal text; a missing or unreadable text counts as 0.</summary>
        private static decimal Coins(string? text)
            => decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0m;

        private static void ShowAmount(decimal yuan, Text? banner, Text? label)
        {
            banner?.SetText($"{yuan:N2}元");
            label?.SetText($"+{yuan:N2}元");
        }

        private static void Place(GameObject? part, Vector3 worldPosition)
        {
            if (part != null) part.transform.position = worldPosition;
        }

        /// <summary>Ten coins from the banner to the cash counter.</summary>
        public void CashFlyAni() => Burst(cashCloneObj, _cashClonePool, tipCashObj, cashFlyPos, cashTipAni1, cashTipAni);

        /// <summary>Ten envelopes from the banner to the red-envelope counter.</summary>
        public void RedEnvelopeFlyAni() => Burst(redEnvelopeCloneObj, _redEnvelopeClonePool, tipRedEnvelopeObj, redEnvelopeFlyPos, redEnvelopeTipAni1, redEnvelopeTipAni);

        private void Burst(GameObject? template, List<CloneFlight> pool, GameObject? from, Transform? to, ClipPlayer? pulse, ClipPlayer? label)
        {
            if (template == null || from == null || to == null || cloneParent == null) return;
            var burst = (_bursts.Count > 0 ? _bursts.Pop() : new BurstFlight(this)).Set(pulse, label);
            var start = WorldOf(from.transform);
            var end = WorldOf(to);
            for (int i = 0; i < BurstSize; i++)
            {
                var flight = TakeClone(template, pool);
                flight.Burst = burst;
                var clone = flight.Clone;
                clone.transform.position = start;
                clone.transform.rotation = Quaternion.Identity;
                if (flight.Image != null) flight.Image.raycastTarget = false;
                clone.SetActive(true);
                clone.transform.TweenMove(end, BurstFlightSeconds).SetDelay(i * BurstStagger).OnComplete(flight.Arrived);
            }
        }

        // A burst and its clones' flights are objects kept for the next burst, with their completions made once:
        // a burst makes no closure.
        private readonly Stack<BurstFlight> _bursts = new();

        private sealed class BurstFlight(GameMainView view)
        {
            private ClipPlayer? _pulse, _label;
            private int _arrivals;

            public BurstFlight Set(ClipPlayer? pulse, ClipPlayer? label)
            {
                _pulse = pulse;
                _label = label;
                _arrivals = 0;
                return this;
            }

            public void Arrived()
            {
                _pulse?.Play();
                MainViewLinks.Board?.PlaySound("Audio_TiledRedpacket");
                if (++_arrivals != BurstSize) return;
                _label?.Play();
                view._bursts.Push(this);
                WebDataManager.inst.GetUserAccountInfo();
                WebDataManager.inst.GetUserAccountV2Info();
            }
        }

        private sealed class CloneFlight
        {
            public readonly GameObject Clone;
            public readonly Image? Image;
            public readonly Action Arrived;
            public BurstFlight? Burst;
            private readonly List<CloneFlight> _pool;

            public CloneFlight(GameObject clone, List<CloneFlight> pool)
            {
                Clone = clone;
                Image = clone.GetComponent<Image>();
                _pool = pool;
                Arrived = Land;
            }

            private void Land()
            {
                var burst = Burst;
                Burst = null;
                burst?.Arrived();
                Clone.SetActive(false);
                _pool.Add(this);
            }
        }

        /// <summary>A world position with the layout of its rectangles brought up to date first (they lay out lazily).</summary>
        private static Vector3 WorldOf(Transform t)
        {
            if (t is RectTransform rt) rt.Sync();
            return t.position;
        }

        /// <summary>Tips shown at once: rewards a moment apart each bring one.</summary>
        private const int TipsAtOnce = 4;

        /// <summary>Bursts of one kind that fly at once: two tips a moment apart each start one.</summary>
        private const int BurstsAtOnce = 2;

        /// <summary>
        /// Tweens the screen runs at once at most: the bursts' flights, the merge coin, the counters' and the
        /// banner's animations and the pop-ups' own.
        /// </summary>
        private const int TweensAtOnce = 64;

        /// <summary>The clones of two bursts of each kind, made with the screen so that no reward tip makes any.</summary>
        // The flying coin of a merge has arrived.
        private void CoinArrived()
        {
            cashFlyIcon?.gameObject.SetActive(false);
            cashTipAni?.Play();
        }

        private void PrewarmBurstClones()
        {
            Tween.Reserve(TweensAtOnce);
            // The tips' routines and the bursts' books too: a first tip makes no object of its own.
            _tipRoutines.EnsureCapacity(TipsAtOnce);
            while (_tipRoutines.Count < TipsAtOnce) _tipRoutines.Push(new TipRoutine(this));
            _bursts.EnsureCapacity(2 * BurstsAtOnce);
            while (_bursts.Count < 2 * BurstsAtOnce) _bursts.Push(new BurstFlight(this));
            if (cloneParent == null) return;
            // Only kinds whose clones are not made yet (the screen opens once per scene).
            var kinds = new[] { (cashCloneObj, _cashClonePool), (redEnvelopeCloneObj, _redEnvelopeClonePool) }
                .Where(static k => k.Item1 != null && k.Item2.Count == 0).ToArray();
            // Made a burst of each kind at a time: a second burst's clones come after the first bursts' in the
            // drawing order, as when they were made during a second tip.
            for (int round = 0; round < BurstsAtOnce; round++)
                foreach (var (template, pool) in kinds)
                {
                    pool.Capacity = BurstsAtOnce * BurstSize;
                    for (int i = 0; i < BurstSize; i++)
                    {
                        var clone = GameObject.Instantiate(template!, cloneParent.transform);
                        clone.SetActive(false);
                        pool.Add(new CloneFlight(clone, pool));
                    }
                }
            // Taken from the end: the first burst's first flight is the first clone, as when they were made
            // during the burst, so the clones overlap in the same order.
            foreach (var (_, pool) in kinds) pool.Reverse();
        }

        // Bursts reuse their clones: a finished clone waits, inactive, under the clone parent for the next burst.
        private CloneFlight TakeClone(GameObject template, List<CloneFlight> pool)
        {
            while (pool.Count > 0)
            {
                int last = pool.Count - 1;
                var reused = pool[last];
                pool.RemoveAt(last);
                if (reused.Clone) return reused;
            }
            return new CloneFlight(GameObject.Instantiate(template, cloneParent!.transform), pool);
        }
    }
}
