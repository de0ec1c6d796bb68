using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Services;

namespace Quenbor.Popups;

/// <summary>What a finished game tells its result: the three numbers, and the story of the game beside them.</summary>
/// <param name="nScore">This game's score.</param>
/// <param name="nMaxScore">The best score, already raised to this game's score.</param>
/// <param name="nGold">Gold earned in this game.</param>
/// <param name="nMaxLevel">Level of the biggest ball reached (0 to 10).</param>
/// <param name="arrMerges">Merges that made each level, indexed by the level made (1 to 10; index 0 stays 0).</param>
/// <param name="nLongestCombo">Most merges in one combo.</param>
/// <param name="fSeconds">Length of the game in seconds of play.</param>
/// <param name="bNewBest">This game set a new best score.</param>
/// <param name="sprMaxBall">Picture of the biggest ball, in the skin played.</param>
public sealed record RoundSummary(int nScore, int nMaxScore, int nGold, int nMaxLevel, int[] arrMerges, int nLongestCombo,
    float fSeconds, bool bNewBest, Sprite? sprMaxBall = null)
{
    /// <summary>Levels a ball can have.</summary>
    public const int Levels = 11;

    /// <summary>"m:ss" (or "h:mm:ss" from an hour).</summary>
    public static string Duration(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}" : $"{t.Minutes}:{t.Seconds:00}";
    }
}

/// <summary>The result of a game: score, best and gold with the game's story; at the first end of a game one continue for a
/// rewarded ad (and, after <see cref="fTime"/> seconds, a button to decline), at the end of a continued game a done button.</summary>
/// <remarks>It changes no game state: it reports <see cref="EDelegate.CONTINUE"/>, <see cref="EDelegate.CANCLE"/> or
/// <see cref="EDelegate.CLOSE"/> (done or the back key) and the opener goes on.</remarks>
public sealed class POP_Result : IPOP
{
    public Text TXT_Score = null!, TXT_BestScore = null!, TXT_Gold = null!;
    /// <summary>Shown at the first end of a game (the continue offer).</summary>
    public GameObject OBJ_First = null!;
    /// <summary>Shown at the end of a continued game.</summary>
    public GameObject OBJ_Second = null!;
    public Button BTN_Continue = null!, BTN_NoThanks = null!, BTN_Done = null!;
    /// <summary>Keeps this game's replay in the saved replays (shown while the game is being recorded).</summary>
    public Button BTN_SaveReplay = null!;
    /// <summary>Plays this game again from its start in the replay viewer; the game ends, as with the decline or done.</summary>
    public Button BTN_Watch = null!;

    /// <summary>Game time at which the popup opened.</summary>
    public float fTimer;

    /// <summary>Seconds before the decline button is shown.</summary>
    public float fTime = 2;

    /// <summary>The decline button is waiting to be shown.</summary>
    public bool bNoThanks;

    /// <summary>The story: biggest ball, merges per level, longest combo, length, the new-best badge.</summary>
    public Image IMG_MaxBall = null!;
    public Text TXT_MaxBall = null!, TXT_Combo = null!, TXT_Time = null!;
    /// <summary>The story's ball and its lines, swapped sides for a right-to-left language so the picture leads the reading.</summary>
    public readonly LayoutMirror cMirror = new();
    /// <summary>One bar per level made by a merge (levels 1 to 10), heights relative to the most made.</summary>
    public Image[] IMG_MergeBars = [];
    public Text[] TXT_MergeCounts = [];
    public GameObject OBJ_NewBest = null!;

    /// <summary>Heights of the watch button at the first end and at the final result, in canvas units from the bottom.</summary>
    public const float FirstRowY = 110, SecondRowY = 92;

    /// <summary>Height of a full bar of the chart, in canvas units.</summary>
    public float fBarHeight = 120;

    protected override Button? DefaultButton => OBJ_First.activeSelf ? BTN_Continue : BTN_Done;

    protected override void Awake()
    {
        base.Awake();
        // Through the round's input, so a recorded game holds the answers too.
        BTN_Continue.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.Continue));
        BTN_NoThanks.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.NoThanks));
        BTN_Done.onClick.AddListener(PopUpExit);
        BTN_SaveReplay.onClick.AddListener(Click_SaveReplay);
        BTN_Watch.onClick.AddListener(Click_Watch);
    }

    /// <summary>"Watch": the game's recording ends where it stands and opens in the viewer; this game ends (a continue
    /// still on offer is given up) and the next round waits for the player's return.</summary>
    public void Click_Watch()
    {
        if (!bInputPossible || engine.services.TryGet<GameRecorder>() is not { current: { } file } recorder
            || engine.services.TryGet<ReplayWatch>() is not { } viewer) return;
        PopupSound.Play(ESFX.Click);
        // Watched, the game is over: its recording ends on this tick as a finished game's, reported as one.
        recorder.End(left: false, over: true);
        BTN_Watch.gameObject.SetActive(false);
        if (viewer.Watch(file) is { } refusal) UI_Top.Tell(refusal);
        RoundInput.Live(engine, OBJ_First.activeSelf ? EPlayerAction.NoThanks : EPlayerAction.Done);
    }

    /// <summary>"Save replay": the game's recording is copied among the saved replays when it ends.</summary>
    public void Click_SaveReplay()
    {
        if (!bInputPossible || engine.services.TryGet<GameRecorder>()?.SaveCurrent() != true) return;
        PopupSound.Play(ESFX.Click);
        BTN_SaveReplay.gameObject.SetActive(false);
        UI_Top.Tell("리플레이를 저장했습니다");
    }

    /// <summary>Opens with the score, best, gold and story of the round in play.</summary>
    public void PopUpResult(EnumDelegate? _cFunc, bool _bFirst)
    {
        PopUpResult(_cFunc, _bFirst, Manager_InGame.Instance.Summary());
        _cLive = Manager_InGame.Instance;
    }

    /// <summary>The round this result tells, while it may still score: a merge under way at the game over and an open
    /// combo window are paid in the moments after it, and the result shows them as they come.</summary>
    Manager_InGame? _cLive;
    int _nShownScore, _nShownGold;

    /// <summary>Opens with a given story.</summary>
    public void PopUpResult(EnumDelegate? _cFunc, bool _bFirst, RoundSummary _cSummary)
    {
        PopUpStart(_cFunc, false, false);
        _cLive = null;
        ShowNumbers(_cSummary.nScore, _cSummary.nMaxScore, _cSummary.nGold);
        OBJ_First.SetActive(_bFirst);
        BTN_NoThanks.gameObject.SetActive(false);
        OBJ_Second.SetActive(!_bFirst);
        bool recorded = engine.services.TryGet<GameRecorder>()?.current is not null;
        BTN_SaveReplay.gameObject.SetActive(recorded);
        BTN_Watch.gameObject.SetActive(recorded && engine.services.TryGet<ReplayWatch>() is not null);
        // Beside the decline at the first end, beside the save at the final one.
        BTN_Watch.rectTransform.anchoredPosition = new Vector2(BTN_Watch.rectTransform.anchoredPosition.X, _bFirst ? FirstRowY : SecondRowY);
        bNoThanks = _bFirst;
        fTimer = Time.time;
        ShowStory(_cSummary);
    }

    void ShowNumbers(int score, int best, int gold)
    {
        _nShownScore = score;
        _nShownGold = gold;
        // Plain digits: a score is read as one number, never grouped.
        TXT_Score.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        TXT_BestScore.text = Math.Max(best, score).ToString(System.Globalization.CultureInfo.InvariantCulture);
        TXT_Gold.text = gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Follows what the round still pays after its end, so the result never shows less than the game made.</summary>
    void FollowRound()
    {
        if (_cLive is not { } round || (round.nScore == _nShownScore && round.nGold == _nShownGold)) return;
        var now = round.Summary();
        ShowNumbers(now.nScore, now.nMaxScore, now.nGold);
        if (now.bNewBest) OBJ_NewBest.SetActive(true);
    }

    void ShowStory(RoundSummary s)
    {
        cMirror.Set(POP_Option.RightToLeft(TopData.Instance.eLang));
        IMG_MaxBall.sprite = s.sprMaxBall;
        IMG_MaxBall.gameObject.SetActive(s.sprMaxBall is not null);
        TXT_MaxBall.text = "Lv." + (s.nMaxLevel + 1);
        TXT_Combo.text = QZ_Util.GetString("최대 콤보") + " " + s.nLongestCombo;
        TXT_Time.text = QZ_Util.GetString("플레이 시간") + " " + RoundSummary.Duration(s.fSeconds);
        int most = 1;
        for (int level = 1; level < s.arrMerges.Length && level < RoundSummary.Levels; level++) most = Math.Max(most, s.arrMerges[level]);
        for (int i = 0; i < IMG_MergeBars.Length; i++)
        {
            int level = i + 1, made = level < s.arrMerges.Length ? s.arrMerges[level] : 0;
            var bar = IMG_MergeBars[i].rectTransform;
            // An empty level keeps a sliver, so the chart reads as eleven places rather than gaps.
            bar.sizeDelta = new Vector2(bar.sizeDelta.X, MathF.Max(6, fBarHeight * made / most));
            TXT_MergeCounts[i].text = made > 0 ? made.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        OBJ_NewBest.SetActive(s.bNewBest);
    }

    public override void PopUpStartFinish()
    {
        // The new best is celebrated once the panel stands: the badge bounces in and keeps a slow pulse.
        if (!OBJ_NewBest.activeInHierarchy) return;
        OBJ_NewBest.transform.ScaleFrom(new Vector2(1.6f), 0.45f, Ease.OutBack).Then(Pulse);
    }

    void Pulse()
    {
        // Reduced motion: the badge bounces in once and then stands still.
        if (isClosing || TopData.Instance.cPlayerData.bReducedMotion) return;
        OBJ_NewBest.transform.ScaleTo(new Vector2(1.08f), 0.6f, Ease.OutQuad)
            .Then(() => OBJ_NewBest.transform.ScaleTo(Vector2.One, 0.6f, Ease.OutQuad)).Then(Pulse);
    }

    protected override void Update()
    {
        FollowRound();
        if (!bNoThanks || Time.time - fTimer <= fTime) return;
        bNoThanks = false;
        BTN_NoThanks.gameObject.SetActive(true);
    }

    /// <summary>The continue: a rewarded advertisement, and the continue once it has been watched.</summary>
    public void Click_Continue()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        XJ_Ads.Instance.ShowReward(AdReturn_Continue, EAdsType.NONE);
    }

    void AdReturn_Continue(AdsResultType _eResult, List<object> _value)
    {
        // Only an ad watched to the end continues; anything else leaves the result as it is.
        if (_eResult == AdsResultType.SUCCESS && !isClosing) Close(EDelegate.CONTINUE);
    }

    /// <summary>"No thanks": the game ends.</summary>
    public void Click_NoThanks()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        Close(EDelegate.CANCLE);
    }

    /// <summary>Done and the back key: close reporting <see cref="EDelegate.CLOSE"/>.</summary>
    public override void PopUpExit() => RoundInput.Live(engine, EPlayerAction.Done);

    /// <summary>Closes the result: the game ends.</summary>
    public void Exit()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        Close(EDelegate.CLOSE);
    }
}
