using System.Collections;
using Overtake.Engine.Core;
using Overtake.Game.Services;

namespace Overtake.Game.Menu;

/// <summary>
/// The loading panel of the menu: each time it is shown it sends "LOADING", waits a moment, asks for an
/// interstitial, waits out five seconds and loads the run, whether or not an advertisement was shown.
/// </summary>
public sealed class LoadingManager : Behaviour
{
    public const int RunScene = 2;

    public const float FirstWait = 0.15f;

    public const float SecondWait = 5f;

    private static readonly WaitSeconds s_first = new(FirstWait);
    private static readonly WaitSeconds s_second = new(SecondWait);

    protected override void OnEnable()
    {
        AnalyticsManager.Instance?.SendCustomEvent("LOADING");
        StartRoutine(LoadScene());
    }

    public IEnumerator LoadScene()
    {
        yield return s_first;
        AdsManager.Instance?.ShowInterstitialAd();
        yield return s_second;
        Host.Scenes.Load(RunScene);
    }
}
