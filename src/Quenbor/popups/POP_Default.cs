using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Services;

namespace Quenbor.Popups;

/// <summary>The roulette prize group of <see cref="POP_Default"/>.</summary>
public sealed class POP_Default_Roulette
{
    public GameObject OBJ_Roulette = null!;
    public Button BTN_Exit = null!, BTN_Check = null!, BTN_Close = null!;
    public Text TXT_Title = null!, TXT_Info = null!, TXT_Ad = null!, TXT_Check = null!;
    /// <summary>The badge offering a doubled prize for watching an ad.</summary>
    public GameObject OBJ_Ad = null!;
    public Image IMG_Item = null!;
    /// <summary>Prize pictures in <see cref="EROULETTE"/> order.</summary>
    public Sprite?[] SPR_Item = [];
    /// <summary>The doubled prize was already taken.</summary>
    public bool bAd;
    public EROULETTE eItem;
    public int nEA;
}

/// <summary>The free skin group of <see cref="POP_Default"/>.</summary>
public sealed class POP_Default_FreeSkin
{
    public GameObject OBJ_FreeSkin = null!;
    public Button BTN_Exit = null!, BTN_Ad = null!;
    public Image IMG_Skin = null!;
    public Text TXT_Title = null!, TXT_Info = null!;
}

/// <summary>The notice group of <see cref="POP_Default"/>.</summary>
public sealed class POP_Default_Notice
{
    public GameObject OBJ_Notice = null!;
    public Button BTN_Exit = null!, BTN_Check = null!;
    public Text TXT_Title = null!, TXT_Info = null!, TXT_Check = null!;
}

/// <summary>The yes/no group of <see cref="POP_Default"/>.</summary>
public sealed class POP_Default_Base
{
    public GameObject OBJ_Base = null!;
    public Button BTN_Exit = null!, BTN_Yes = null!, BTN_No = null!;
    public Text TXT_Title = null!, TXT_Info = null!, TXT_Yes = null!, TXT_No = null!;
}

/// <summary>The general popup: a yes/no question, a notice, a skin to try for an ad, or the roulette's prize with the offer
/// to double it. Its opening operation shows exactly one of the four groups.</summary>
public sealed class POP_Default : IPOP
{
    public POP_Default_Roulette cRoulette = new();
    public POP_Default_FreeSkin cFreeSkin = new();
    public POP_Default_Notice cNotice = new();
    public POP_Default_Base cBase = new();

    /// <summary>Game time at which the delayed close button was armed.</summary>
    public float fTimer;

    /// <summary>Seconds until the delayed close button is shown.</summary>
    public float fTime = 2;

    /// <summary>The delayed close button is pending.</summary>
    public bool bNoThanks;

    public EDEFAULT_TYPE eType = EDEFAULT_TYPE.BASE;

    protected override Button? DefaultButton => eType switch
    {
        EDEFAULT_TYPE.BASE => cBase.BTN_Yes,
        EDEFAULT_TYPE.NOTICE => cNotice.BTN_Check,
        EDEFAULT_TYPE.FREESKIN => cFreeSkin.BTN_Ad,
        EDEFAULT_TYPE.ROULETTE => cRoulette.BTN_Check.gameObject.activeInHierarchy ? cRoulette.BTN_Check : cRoulette.BTN_Close,
        _ => null,
    };

    void ShowOnly(GameObject group)
    {
        foreach (var g in new[] { cRoulette.OBJ_Roulette, cFreeSkin.OBJ_FreeSkin, cNotice.OBJ_Notice, cBase.OBJ_Base })
            g.SetActive(g == group);
    }

    /// <summary>Exit buttons and the back key: close reporting <see cref="EDelegate.CLOSE"/>.</summary>
    /// <remarks>Answers go through the round's input, so a recorded game holds them too.</remarks>
    public override void PopUpExit() => RoundInput.Live(engine, eType == EDEFAULT_TYPE.FREESKIN ? EPlayerAction.No : EPlayerAction.Done);

    /// <summary>Closes the popup as its exit button does.</summary>
    public void Exit()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        Close(EDelegate.CLOSE);
    }

    /// <summary>Closes the popup with an answer, as its yes, no or confirm button does.</summary>
    public void Click(EDelegate result)
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        Close(result);
    }

    // ---------------------------------------------------------------- yes/no and notice

    /// <summary>A question: yes reports <see cref="EDelegate.CHECK"/>, no <see cref="EDelegate.CANCLE"/>.</summary>
    public void PopUpBase(EnumDelegate? _cFunc, string _sTitle, string _sInfo)
    {
        PopUpStart(_cFunc, false, false);
        var b = cBase;
        b.TXT_Title.text = _sTitle;
        b.TXT_Info.text = _sInfo;
        b.TXT_Yes.text = QZ_Util.GetString("네");
        b.TXT_No.text = QZ_Util.GetString("아니오");
        ShowOnly(b.OBJ_Base);
        eType = EDEFAULT_TYPE.BASE;
        b.BTN_Exit.onClick.AddListener(PopUpExit);
        b.BTN_Yes.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.Yes));
        b.BTN_No.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.No));
    }

    /// <summary>A message: the confirm button reports <see cref="EDelegate.CHECK"/>.</summary>
    public void PopUpNotice(EnumDelegate? _cFunc, string _sTitle, string _sInfo)
    {
        PopUpStart(_cFunc, false, false);
        var n = cNotice;
        n.TXT_Title.text = _sTitle;
        n.TXT_Info.text = _sInfo;
        n.TXT_Check.text = QZ_Util.GetString("확인");
        ShowOnly(n.OBJ_Notice);
        eType = EDEFAULT_TYPE.NOTICE;
        n.BTN_Exit.onClick.AddListener(PopUpExit);
        n.BTN_Check.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.Yes));
    }

    // ---------------------------------------------------------------- free skin

    /// <summary>A skin to try for this game: a rewarded ad watched to the end reports <see cref="EDelegate.CHANGE"/>.</summary>
    public void PopUpFreeSkin(EnumDelegate? _cFunc, Table_BallData _cSkin)
    {
        PopUpStart(_cFunc, false, false);
        var f = cFreeSkin;
        ShowOnly(f.OBJ_FreeSkin);
        f.IMG_Skin.sprite = engine.services.TryGet<ResourceLoader>()?.LoadSprite(_cSkin.sIconPath + _cSkin.sIcon);
        f.TXT_Title.text = QZ_Util.GetString("축하합니다");
        f.TXT_Info.text = QZ_Util.GetString("{0} 체험하기", QZ_Util.GetString(_cSkin.sName));
        eType = EDEFAULT_TYPE.FREESKIN;
        f.BTN_Exit.onClick.AddListener(PopUpExit);
        f.BTN_Ad.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.Yes));
    }

    /// <summary>Yes to the free skin: its rewarded advertisement, and the skin once it has been watched.</summary>
    public void Click_FreeSkinAd()
    {
        // Gated like every button: an ad started while the offer shrinks away would be watched for nothing.
        if (bInputPossible) XJ_Ads.Instance.ShowReward(AdReturn_FreeSkin, EAdsType.NONE);
    }

    void AdReturn_FreeSkin(AdsResultType _eResult, List<object> _value)
    {
        // Any other result leaves the offer open.
        if (_eResult != AdsResultType.SUCCESS || !bInputPossible || isClosing) return;
        PopupSound.Play(ESFX.Click);
        Close(EDelegate.CHANGE);
    }

    // ---------------------------------------------------------------- roulette prize

    /// <summary>The roulette's prize (already granted once by the roulette), with a close button shown after
    /// <see cref="fTime"/> seconds and the offer to take the prize a second time for a rewarded ad.</summary>
    public void PopUpRewardRoulette(EnumDelegate? _cFunc, EROULETTE _eItem, int _nEA)
    {
        PopUpStart(_cFunc, false, false);
        var r = cRoulette;
        ShowOnly(r.OBJ_Roulette);
        r.eItem = _eItem;
        r.nEA = _nEA;
        r.TXT_Title.text = QZ_Util.GetString("축하합니다");
        r.TXT_Info.text = PrizeText(_eItem, _nEA);
        r.TXT_Ad.text = "x2";
        r.TXT_Check.text = "";
        int kind = (int)_eItem;
        r.IMG_Item.sprite = kind >= 0 && kind < r.SPR_Item.Length ? r.SPR_Item[kind] : null;
        r.IMG_Item.gameObject.SetActive(r.IMG_Item.sprite is not null);
        r.BTN_Close.gameObject.SetActive(false);
        fTimer = Time.time;
        bNoThanks = true;
        eType = EDEFAULT_TYPE.ROULETTE;
        r.BTN_Exit.onClick.AddListener(PopUpExit);
        r.BTN_Close.onClick.AddListener(PopUpExit);
        r.BTN_Check.onClick.AddListener(Click_Double);
    }

    void Click_Double()
    {
        if (!bInputPossible) return;
        if (cRoulette.bAd)
        {
            PopUpExit();
            return;
        }
        PopupSound.Play(ESFX.Click);
        XJ_Ads.Instance.ShowReward(AdReturn_Double, EAdsType.NONE);
    }

    void AdReturn_Double(AdsResultType _eResult, List<object> _value)
    {
        var r = cRoulette;
        if (_eResult != AdsResultType.SUCCESS || r.bAd) return;
        r.bAd = true;
        // The ad was watched: the second prize is the player's even if the popup went meanwhile.
        TopData.Instance.AddItem(QZ_Util.ReturnItem((int)r.eItem), r.nEA, false);
        QZ_Util.LogEvent("Roulette_Reward2X");
        if (isClosing) return;
        r.OBJ_Ad.SetActive(false);
        r.TXT_Info.text = PrizeText(r.eItem, 2 * r.nEA);
        r.TXT_Check.text = QZ_Util.GetString("확인");
        r.BTN_Check.gameObject.SetActive(false);
    }

    static string PrizeText(EROULETTE item, int amount) =>
        ReturnItemName(item) is { Length: > 0 } key ? QZ_Util.GetString(key, amount) : "";

    /// <summary>The text key of a prize kind, formatted with the amount; empty for a kind outside the roulette's six.</summary>
    public static string ReturnItemName(EROULETTE _eItem) => _eItem switch
    {
        EROULETTE.GOLD => "골드 {0}",
        EROULETTE.KEEP => "스톱 워치 x{0}",
        EROULETTE.UP => "마법의 알 x{0}",
        EROULETTE.DLELTE_ALL => "해적 폭탄 x{0}",
        EROULETTE.SHAKE => "복싱 글러브 x{0}",
        EROULETTE.PACKAGE => "선물 상자 x{0}∇모든 아이템들이 하나씩 들어 있다",
        _ => "",
    };

    protected override void Update()
    {
        if (!bNoThanks || Time.time <= fTimer + fTime) return;
        bNoThanks = false;
        if (eType == EDEFAULT_TYPE.ROULETTE) cRoulette.BTN_Close.gameObject.SetActive(true);
    }
}
