using Quenbor.Platform.Desktop.Services;
using Quenbor.Services;

namespace Quenbor.Tests.Services;

/// <summary>The reward rule both ad wrappers keep, each over its own scripted network: one request at a time, one
/// callback per request carrying the type asked for, a failure reported inside the call when nothing is loaded, and
/// the next rewarded ad asked for once one has been used.</summary>
public class RewardedAdContractTests
{
    public enum Ending { Earned, ClosedEarly, FailedToShow }

    /// <summary>One wrapper over its scripted network, seen through what the reward rule speaks of.</summary>
    abstract class Rig : IDisposable
    {
        public readonly List<(AdsResultType result, List<object> values)> rewards = new();
        public void AdReturn(AdsResultType _Type, List<object> _value) => rewards.Add((_Type, _value));

        public abstract bool Show(Action<AdsResultType, List<object>> done, EAdsType type);
        /// <summary>The network has a rewarded ad ready.</summary>
        public abstract void Fill();
        /// <summary>The ad on screen ends so.</summary>
        public abstract void End(Ending ending);
        /// <summary>A late, duplicate ending event of the ad that was on screen.</summary>
        public abstract void EndAgain();
        public abstract bool adOn { get; }
        public abstract int loads { get; }
        public abstract int shows { get; }
        public abstract IEnumerable<string> events { get; }
        public abstract void Dispose();
    }

    sealed class XJ_Rig : Rig
    {
        readonly AdsRun _run = new();
        public override bool Show(Action<AdsResultType, List<object>> done, EAdsType type) => _run.ads.ShowReward((r, v) => done(r, v), type);
        public override void Fill() => _run.network.SetAvailable(AdsRun.Reward, true);
        public override void End(Ending ending)
        {
            if (ending == Ending.FailedToShow) _run.network.FailShow(AdsRun.Reward);
            else _run.network.Complete(AdsRun.Reward, rewarded: ending == Ending.Earned);
        }
        public override void EndAgain() => _run.network.Complete(AdsRun.Reward, rewarded: true);
        public override bool adOn => _run.ads.bAdOn;
        public override int loads => _run.network.Requests(AdsRun.Reward);
        public override int shows => _run.network.Shows(AdsRun.Reward);
        public override IEnumerable<string> events => _run.events;
        public override void Dispose() => _run.Dispose();
    }

    sealed class QZ_Rig : Rig
    {
        readonly UnitAdsRun _run = new();
        RewardedAd? _shown;
        public override bool Show(Action<AdsResultType, List<object>> done, EAdsType type)
        {
            _shown ??= _run.ads.cRewardAd;
            return _run.ads.ShowReward((r, v) => done(r, v), type);
        }
        public override void Fill()
        {
            _shown = null;
            _run.network.Answer(AdPlacementKind.Rewarded, filled: true);
        }
        public override void End(Ending ending)
        {
            var ad = _shown!;
            if (ending == Ending.FailedToShow) _run.network.FailToOpen(ad);
            else
            {
                if (ending == Ending.Earned) _run.network.EarnReward(ad);
                _run.network.Close(ad);
            }
        }
        public override void EndAgain() => _run.network.Close(_shown!);
        public override bool adOn => _run.ads.bAdOn;
        public override int loads => _run.network.Count("LoadRewarded " + UnitAdsRun.Rewarded);
        public override int shows => _run.network.Count("Show " + UnitAdsRun.Rewarded);
        public override IEnumerable<string> events => _run.events;
        public override void Dispose() => _run.Dispose();
    }

    static Rig Over(string wrapper) => wrapper == nameof(XJ_Ads) ? new XJ_Rig() : new QZ_Rig();

    /// <param name="loadsAfter">Rewarded ads asked for by then: the ad network's wrapper asks again after the empty
    /// show; the ad-unit wrapper still has its start-up load pending and starts no second one.</param>
    [Theory]
    [InlineData(nameof(XJ_Ads), 2)]
    [InlineData(nameof(QZ_Ads), 1)]
    public void With_nothing_loaded_the_failure_with_the_type_asked_for_comes_inside_the_call(string wrapper, int loadsAfter)
    {
        using var rig = Over(wrapper);
        bool returned = false, calledBeforeReturn = false;
        bool shown = rig.Show((r, v) => { calledBeforeReturn = !returned; rig.AdReturn(r, v); }, EAdsType.SHAKE);
        returned = true;

        Assert.False(shown);
        Assert.True(calledBeforeReturn);
        var (result, values) = Assert.Single(rig.rewards);
        Assert.Equal(AdsResultType.FAIL, result);
        Assert.Equal([EAdsType.SHAKE], values);
        Assert.False(rig.adOn);
        Assert.Equal(0, rig.shows);
        Assert.Equal(loadsAfter, rig.loads);
        Assert.Equal(["Ads_Reward_Request", "Ads_Reward_Fail"], rig.events);
    }

    /// <summary>Each wrapper and ending with its result and the rewarded ads asked for by its end: every used ad is
    /// followed by a new load, except that the ad network's wrapper waits for the next show after a failed one.</summary>
    public static TheoryData<string, Ending, AdsResultType, int> Endings() => new()
    {
        { nameof(XJ_Ads), Ending.Earned, AdsResultType.SUCCESS, 2 },
        { nameof(XJ_Ads), Ending.ClosedEarly, AdsResultType.FAIL, 2 },
        { nameof(XJ_Ads), Ending.FailedToShow, AdsResultType.FAIL, 1 },
        { nameof(QZ_Ads), Ending.Earned, AdsResultType.SUCCESS, 2 },
        { nameof(QZ_Ads), Ending.ClosedEarly, AdsResultType.FAIL, 2 },
        { nameof(QZ_Ads), Ending.FailedToShow, AdsResultType.FAIL, 2 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_shown_ad_refuses_a_second_request_and_ends_in_one_callback_then_the_next_goes_through(string wrapper, Ending ending,
        AdsResultType expected, int loadsAfter)
    {
        using var rig = Over(wrapper);
        rig.Fill();
        Assert.True(rig.Show(rig.AdReturn, EAdsType.DELETE_ALL));
        Assert.False(rig.Show((_, _) => Assert.Fail("a refused request is never called back"), EAdsType.UP));
        Assert.True(rig.adOn);
        Assert.Equal(1, rig.shows);

        rig.End(ending);
        Assert.Equal(loadsAfter, rig.loads);
        rig.EndAgain();

        var (result, values) = Assert.Single(rig.rewards);
        Assert.Equal(expected, result);
        Assert.Equal([EAdsType.DELETE_ALL], values);
        Assert.False(rig.adOn);

        rig.Fill();
        Assert.True(rig.Show(rig.AdReturn, EAdsType.KEEP));
    }
}
