using System.Collections;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Services;

namespace Quenbor.Popups;

/// <summary>Where the wheel stands: at rest, turning, or stopped on a prize.</summary>
public enum EROULETTE_STATE { WAIT = 0, ROTATE = 1, FINISH = 2 }

/// <summary>The daily bonus wheel: eight prize sectors, two spins a day (the second for a rewarded ad, free without ads).
/// A spin turns the wheel fast and slows it linearly for a little over three seconds; the sector under the pointer is
/// paid at once and shown in the prize popup, which offers to double it.</summary>
public sealed class POP_Roulette : IPOP
{
    public Transform TRM_Rotate = null!;
    public Button BTN_Exit = null!, BTN_Start = null!;
    /// <summary>Badge on the start button: this spin is free.</summary>
    public GameObject OBJ_Free = null!;
    /// <summary>Badge on the start button: this spin costs an ad.</summary>
    public GameObject OBJ_Ad = null!;
    /// <summary>Mark: no spins left today.</summary>
    public GameObject OBJ_Limit = null!;
    public Text TXT_Title = null!, TXT_Desc = null!;
    public List<Image> list_IMG_Roulette = new();
    public List<Text> list_TXT_Roulette = new();
    /// <summary>Amount of each sector, by sector number.</summary>
    public List<int> list_Roulette_Value = new();
    /// <summary>Prize kind of each sector, by sector number.</summary>
    public List<EROULETTE> list_eRoulette = new();
    public EROULETTE_STATE eState = EROULETTE_STATE.WAIT;
    public bool bAd;
    /// <summary>Spin speed factor.</summary>
    public float fSpeed = 150;
    /// <summary>Second spin speed factor.</summary>
    public float fSecondSpeed = 5;
    /// <summary>The wheel is at rest.</summary>
    public bool bStop = true;
    /// <summary>A spin is running.</summary>
    public bool bStart;
    /// <summary>The winning sector, 0..7.</summary>
    public int nSelectRoulette;

    /// <summary>The number of sectors on the wheel.</summary>
    public const int Sectors = 8;

    PlayerData Player => TopData.Instance.cPlayerData;

    protected override Button? DefaultButton => BTN_Start;

    protected override void Awake()
    {
        base.Awake();
        BTN_Exit.onClick.AddListener(Click_Exit);
        BTN_Start.onClick.AddListener(Click_Start);
    }

    /// <summary>Opens the wheel at rest (no callback: it reports nothing).</summary>
    public void PopUpRoulette()
    {
        // Left open past midnight, the wheel offers the day's spins again.
        TopData.Instance.cDailyResets.Bind(this, _ => CheckRoulette(), now: false);
        PopUpStart(null, false, false);
        bStop = true;
        bStart = false;
        CheckRoulette();
    }

    /// <summary>Shows which spin comes next: free, for an ad, or none left today.</summary>
    public void CheckRoulette()
    {
        if (!bStop || bStart) return;
        OBJ_Limit.SetActive(false);
        TXT_Desc.text = QZ_Util.GetString("룰렛을 돌려 보상을 획득하세요");
        switch (Player.nRouletteCount)
        {
            case 0:
                OBJ_Free.SetActive(true);
                OBJ_Ad.SetActive(false);
                BTN_Start.interactable = true;
                break;
            case 1:
                OBJ_Free.SetActive(Player.bNoAds);
                OBJ_Ad.SetActive(!Player.bNoAds);
                BTN_Start.interactable = true;
                break;
            default:
                BTN_Start.interactable = false;
                OBJ_Free.SetActive(false);
                OBJ_Ad.SetActive(false);
                OBJ_Limit.SetActive(true);
                TXT_Desc.text = QZ_Util.GetString("오늘의 보너스를 모두 받았습니다");
                break;
        }
    }

    /// <summary>The start button: a free spin, a spin for a watched ad, or nothing once today's two are taken.</summary>
    public void Click_Start()
    {
        PopupSound.Play(ESFX.Click);
        // The gate keeps a press during the grow or a close from spinning a wheel that is going away.
        if (!bInputPossible || !bStop || bStart) return;
        switch (Player.nRouletteCount)
        {
            case 0:
                ReadyRoulette();
                QZ_Util.LogEvent("Roulette_Free");
                break;
            case 1 when Player.bNoAds:
                ReadyRoulette();
                QZ_Util.LogEvent("Roulette_Subscribe");
                break;
            case 1:
                XJ_Ads.Instance.ShowReward(AdReturn_Spin, EAdsType.NONE);
                break;
        }
    }

    void AdReturn_Spin(AdsResultType _eResult, List<object> _value)
    {
        // A failed or skipped ad leaves the wheel at rest and the count where it was.
        if (_eResult != AdsResultType.SUCCESS || isClosing || !bStop || bStart || Player.nRouletteCount != 1) return;
        ReadyRoulette();
        QZ_Util.LogEvent("Roulette_Ad");
    }

    /// <summary>Starts a spin: both buttons wait until the prize is paid.</summary>
    public void ReadyRoulette()
    {
        BTN_Start.interactable = false;
        BTN_Exit.interactable = false;
        bAd = true;
        bStop = false;
        bStart = true;
        eState = EROULETTE_STATE.ROTATE;
        StartCoroutine(Turning());
    }

    IEnumerator Turning()
    {
        float stepTimer = Time.time;
        float nCnt = 3f;
        yield return WaitForFixedUpdate.Instance;
        while (true)
        {
            TRM_Rotate.localRotation -= fSecondSpeed * nCnt * Time.fixedDeltaTime * fSpeed;
            if (Time.time - stepTimer > 0.1f)
            {
                stepTimer = Time.time;
                nCnt -= 0.1f;
                if (nCnt <= 0)
                {
                    yield return null;
                    break;
                }
            }
            yield return WaitForFixedUpdate.Instance;
        }
        yield return new WaitForSeconds(1);
        nSelectRoulette = SectorAt(TRM_Rotate.localRotation);
        eState = EROULETTE_STATE.FINISH;
        RouletteFinish();
    }

    /// <summary>The sector under the pointer for a wheel turned to <paramref name="degrees"/>: sector k is centred at 45 × k.</summary>
    public static int SectorAt(float degrees)
    {
        float normal = degrees % 360f;
        if (normal < 0) normal += 360f;
        int a = (int)normal;
        // 359.99… can round up to 360 in single precision.
        if (a >= 360) a -= 360;
        return (a + 22) / 45 % Sectors;
    }

    /// <summary>Pays the sector under the pointer, counts the spin and shows the prize.</summary>
    public void RouletteFinish()
    {
        BTN_Start.interactable = true;
        BTN_Exit.interactable = true;
        bStop = true;
        bStart = false;
        Player.nRouletteCount++;
        CheckRoulette();
        int n = nSelectRoulette;
        var kind = list_eRoulette[n];
        int amount = list_Roulette_Value[n];
        TopData.Instance.AddItem(QZ_Util.ReturnItem((int)kind), amount, false);
        PopupManager.Instance.PopUpRewardRoulette(Delegate_Reward, kind, amount);
    }

    static void Delegate_Reward(EDelegate _eD, object[] value) => TopData.Instance.Save(true, false);

    void Click_Exit()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        Close(EDelegate.CLOSE);
    }

    /// <summary>The back key: closes, but never during a spin.</summary>
    public override void PopUpExit()
    {
        if (BTN_Exit.interactable) Click_Exit();
    }
}
