using Quenbor.Foundation;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Input;
using Quenbor.Platform.UI;
using Quenbor.Services;

namespace Quenbor.Playfield;

/// <summary>The play screen's plain panels: a short notice, the result with its one continue, and the free-skin question.</summary>
/// <remarks>They stand in for the animated popups, which report the same results through the same callbacks.</remarks>
public sealed class RoundNotices : Behaviour
{
    /// <summary>Seconds a notice stays before it fades.</summary>
    public const float NoticeSeconds = 1.6f;

    /// <summary>Seconds before the result offers to decline the continue.</summary>
    public const float NoThanksSeconds = 2f;

    public Canvas canvas = null!;
    public CanvasGroup OBJ_Toast = null!;
    public Text TXT_Toast = null!;
    public GameObject OBJ_Result = null!;
    public Text TXT_ResultScore = null!, TXT_ResultBest = null!, TXT_ResultGold = null!;
    public GameObject OBJ_First = null!, OBJ_Second = null!;
    public Button BTN_Continue = null!, BTN_NoThanks = null!, BTN_Done = null!;
    public GameObject OBJ_Ask = null!;
    public Text TXT_Ask = null!;
    public Button BTN_Yes = null!, BTN_No = null!;

    /// <summary>Seconds a panel must have been open before a key answers it (a drop key held into the game over must not).</summary>
    public const float KeyGuardSeconds = 0.5f;

    EnumDelegate? _result, _ask;
    float _toastUntil = -1, _noThanksAt = -1, _openedAt;

    protected override void Awake()
    {
        // Through the round's input, so a recorded game holds the answers too.
        BTN_Continue.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.Continue));
        BTN_NoThanks.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.NoThanks));
        BTN_Done.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.Done));
        BTN_Yes.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.Yes));
        BTN_No.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.No));
        OBJ_Toast.gameObject.SetActive(false);
        OBJ_Result.SetActive(false);
        OBJ_Ask.SetActive(false);
    }

    /// <summary>Whether a panel waits for the player.</summary>
    public bool PopUpCheck() => OBJ_Result.activeSelf || OBJ_Ask.activeSelf;

    /// <summary>Says that this feature is on its way.</summary>
    public void Coming() => Toast(QZ_Util.GetString("준비 중입니다"));

    /// <summary>Shows a short notice near the bottom of the screen.</summary>
    public void Toast(string text)
    {
        TXT_Toast.text = text;
        OBJ_Toast.alpha = 1;
        OBJ_Toast.gameObject.SetActive(true);
        _toastUntil = Time.time + NoticeSeconds;
    }

    /// <summary>The result of a game: with <paramref name="_bFirst"/> it offers one continue for a rewarded advertisement.</summary>
    public void PopUpResult(EnumDelegate _cFunc, bool _bFirst)
    {
        var round = Manager_InGame.Instance;
        round.SFXPlay(ESFX.PopUp, false);
        _result = _cFunc;
        TXT_ResultScore.text = round.nScore.ToString();
        TXT_ResultBest.text = round.nMaxScore.ToString();
        TXT_ResultGold.text = round.nGold.ToString();
        OBJ_First.SetActive(_bFirst);
        OBJ_Second.SetActive(!_bFirst);
        BTN_NoThanks.gameObject.SetActive(false);
        _noThanksAt = _bFirst ? Time.time + NoThanksSeconds : -1;
        OBJ_Result.SetActive(true);
        _openedAt = Time.time;
        OBJ_Result.transform.ScaleFrom(new System.Numerics.Vector2(0.8f), 0.25f, Ease.OutBack);
    }

    /// <summary>Offers a skin to try for this game; yes answers <see cref="EDelegate.CHANGE"/>, no <see cref="EDelegate.CLOSE"/>.</summary>
    public void PopUpFreeSkin(EnumDelegate _cFunc, Table_BallData _cSkin)
    {
        Manager_InGame.Instance.SFXPlay(ESFX.PopUp, false);
        _ask = _cFunc;
        TXT_Ask.text = QZ_Util.GetString("{0} 체험하기", QZ_Util.GetString(_cSkin.sName));
        OBJ_Ask.SetActive(true);
        _openedAt = Time.time;
        OBJ_Ask.transform.ScaleFrom(new System.Numerics.Vector2(0.8f), 0.25f, Ease.OutBack);
    }

    /// <summary>The continue button: a rewarded advertisement, and the continue once it has been watched.</summary>
    public void Click_Continue()
    {
        Manager_InGame.Instance.SFXPlay(ESFX.Click, false);
        XJ_Ads.Instance.ShowReward((type, _) =>
        {
            // Any other outcome leaves the result open: the player may try again or decline.
            if (type == AdsResultType.SUCCESS && OBJ_Result.activeSelf) CloseResult(EDelegate.CONTINUE, click: false);
        }, EAdsType.NONE);
    }

    /// <summary>The result's "no thanks": the game ends.</summary>
    public void Click_NoThanks() => CloseResult(EDelegate.CANCLE);

    /// <summary>The result's close: the game ends.</summary>
    public void Click_Done() => CloseResult(EDelegate.CLOSE);

    /// <summary>Yes to the free skin.</summary>
    public void Click_Yes() => Answer(EDelegate.CHANGE);

    /// <summary>No to the free skin.</summary>
    public void Click_No() => Answer(EDelegate.CLOSE);

    void CloseResult(EDelegate result, bool click = true)
    {
        if (!OBJ_Result.activeSelf) return;
        if (click) Manager_InGame.Instance.SFXPlay(ESFX.Click, false);
        OBJ_Result.SetActive(false);
        var call = _result;
        _result = null;
        call?.Invoke(result, []);
    }

    void Answer(EDelegate result)
    {
        if (!OBJ_Ask.activeSelf) return;
        Manager_InGame.Instance.SFXPlay(ESFX.Click, false);
        OBJ_Ask.SetActive(false);
        var call = _ask;
        _ask = null;
        call?.Invoke(result, []);
    }

    /// <summary>Escape leaves a panel; Enter (or the gamepad's south button) takes its main button: continue, done or yes.</summary>
    void KeyAnswers()
    {
        var input = engine.input;
        bool back = input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East);
        bool main = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South);
        if (!back && !main || Time.time - _openedAt < KeyGuardSeconds) return;
        if (OBJ_Result.activeSelf && !XJ_Ads.Instance.bAdOn)
            RoundInput.Live(engine, !back && OBJ_First.activeSelf ? EPlayerAction.Continue : EPlayerAction.Done);
        else if (OBJ_Ask.activeSelf) RoundInput.Live(engine, back ? EPlayerAction.No : EPlayerAction.Yes);
    }

    protected override void Update()
    {
        float now = Time.time;
        if (_noThanksAt >= 0 && now > _noThanksAt)
        {
            _noThanksAt = -1;
            BTN_NoThanks.gameObject.SetActive(true);
        }
        KeyAnswers();
        if (_toastUntil < 0) return;
        float left = _toastUntil - now;
        if (left <= 0)
        {
            _toastUntil = -1;
            OBJ_Toast.gameObject.SetActive(false);
        }
        else OBJ_Toast.alpha = Math.Min(1, left / 0.3f);
    }
}
