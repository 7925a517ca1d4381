using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Routines;
using Quillane.Engine.UI;

namespace VantorSDK;

/// <summary>
/// Stands in for the SDK's adverts during development: shows its own banner, interstitial and video objects and
/// drives the advertising manager's slots as the SDK would. The video counts down in whole seconds (paused while
/// <see cref="isStop"/> is set); closing it completes the reward when the count-down has finished and interrupts it
/// otherwise; a new advert is announced a random 0 to 9 seconds after one closes.
/// </summary>
public class FakeAds : Behaviour
{
    public GameObject? TopBanner;
    public GameObject? BottomBanner;
    public GameObject? Interstitial;
    public GameObject? RewardVideo;
    public Text? countDownText;
    public int rewardVideoTimeLength = 5;
    public bool isCompleteWatchRewardVideo;
    public bool isStop;

    /// <summary>Draws the delay before the next advert is announced; the game's seeded source by default.</summary>
    public Func<int, int> RandomSeconds { get; set; } = static max => Quillane.Engine.Mathematics.GameRandom.Next(max + 1);
    private Coroutine? _countdown;

    private static AdsManager? Ads => AdsManager.instance;

    public void ShowBanner(bool top)
    {
        (top ? TopBanner : BottomBanner)?.SetActive(true);
        Ads?.Callback(AdsManager.BANNER_IM);
    }

    public void HideBanner()
    {
        TopBanner?.SetActive(false);
        BottomBanner?.SetActive(false);
    }

    public void ShowInterstitial()
    {
        Interstitial?.SetActive(true);
        Ads?.Callback(AdsManager.INTERSTITIAL_OPEN);
    }

    public void CloseInterstitial()
    {
        Interstitial?.SetActive(false);
        Ads?.Callback(AdsManager.INTERSTITIAL_CLOSE);
        StartCoroutine(Announce(AdsManager.INTERSTITIAL_LOADED));
    }

    public void ShowRewardVideo()
    {
        RewardVideo?.SetActive(true);
        isCompleteWatchRewardVideo = false;
        isStop = false;
        Ads?.Callback(AdsManager.REWARD_OPEN);
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = StartCoroutine(CountDown());
    }

    private IEnumerator CountDown()
    {
        for (int left = rewardVideoTimeLength; left > 0;)
        {
            if (countDownText != null) countDownText.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(1f);
            if (!isStop) left--;
        }
        if (countDownText != null) countDownText.text = "";
        isCompleteWatchRewardVideo = true;
        _countdown = null;
    }

    public void CloseRewardVideo()
    {
        RewardVideo?.SetActive(false);
        isStop = !isCompleteWatchRewardVideo;
        if (_countdown != null) { StopCoroutine(_countdown); _countdown = null; }
        Ads?.Callback(isCompleteWatchRewardVideo ? AdsManager.REWARD_COMPLETE : AdsManager.REWARD_CLOSE);
        StartCoroutine(Announce(AdsManager.REWARD_LOADED));
    }

    public void ShowNative() { }

    public void HideNative() { }

    private IEnumerator Announce(string evt)
    {
        yield return new WaitForSeconds(RandomSeconds(9));
        Ads?.Callback(evt);
    }
}
