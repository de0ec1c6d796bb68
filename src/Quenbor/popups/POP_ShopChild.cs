using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Services;

namespace Quenbor.Popups;

/// <summary>One product of the shop: its picture, name, description and price, and the buy button that pays and grants it.</summary>
/// <remarks>Optional references (left null by a cell template that has no such part) are skipped by every step.</remarks>
public sealed class POP_ShopChild : Behaviour
{
    /// <summary>The price identifier of the product that removes the advertisements when the settings name none.</summary>
    public const string DefaultNoAdsPriceID = "quenbor_noads";

    /// <summary>The price identifier of the product that removes the advertisements (the setting <c>Shop:NoAdsPriceId</c>).</summary>
    public string NoAdsPriceID => engine.services.TryGet<GameSettings>()?.Get("Shop:NoAdsPriceId", DefaultNoAdsPriceID) ?? DefaultNoAdsPriceID;

    public Button BTN_Buy = null!;
    public Image IMG_Item = null!;
    public Text? TXT_Name;
    public Text TXT_Price = null!;
    /// <summary>The gold amount the product gives (templates of rows that list gold).</summary>
    public Text? TXT_Reward;
    public Text? TXT_Bonus;
    /// <summary>Note shown only on the ad-removal product.</summary>
    public GameObject? Obj_AdDesc;
    public Text? TXT_AdDesc;
    /// <summary>The coin beside a gold price.</summary>
    public Image? IMG_Gold;
    public Text? TXT_Price_2;
    /// <summary>The ad icon of a product paid by watching an ad.</summary>
    public GameObject? OBJ_Icon;
    public Text? TXT_Free;
    /// <summary>The sold-out mark.</summary>
    public GameObject OBJ_Limit = null!;
    public POP_Shop Shop = null!;
    public Table_ShopData cShop = null!;
    public ESHOP eShop;
    /// <summary>Button sprites; element 3 is the sold-out look.</summary>
    public Sprite?[] SPR_Buy = [];
    /// <summary>The button's own sprite, remembered when the cell wakes.</summary>
    public Sprite? SPR_Default;
    /// <summary>The picture, the words and the button, placed right to left for a language that reads so.</summary>
    public readonly LayoutMirror cMirror = new();

    static TopData Top => TopData.Instance;

    Image? BuyImage => BTN_Buy.GetComponent<Image>();

    protected override void Awake()
    {
        // Remembered once: a cell the list shows again for another row may wear the sold-out look by then.
        SPR_Default = BuyImage?.sprite;
        BTN_Buy.onClick.AddListener(Click_Buy);
    }

    /// <summary>Fills the cell with a shop row of tab <paramref name="_eShop"/>; a cell shown before for another row keeps
    /// nothing of it.</summary>
    public void SetData(POP_Shop _Shop, Table_ShopData _cShop, ESHOP _eShop)
    {
        Shop = _Shop;
        cShop = _cShop;
        eShop = _eShop;
        cMirror.Set(POP_Option.RightToLeft(Top.eLang));
        IMG_Item.sprite = engine.services.TryGet<ResourceLoader>()?.LoadSprite(_cShop.sPath + _cShop.sIcon);
        if (TXT_Name is not null) TXT_Name.text = QZ_Util.GetString(_cShop.sName);
        if (TXT_Bonus is not null) TXT_Bonus.text = QZ_Util.GetString(_cShop.sDesc);
        if (TXT_Reward is not null) TXT_Reward.text = QZ_Util.GetCommaText(_cShop.dic_Item.GetValueOrDefault((int)EITEM_ID.GOLD));
        bool noAds = _cShop.sPriceID == NoAdsPriceID;
        Obj_AdDesc?.SetActive(noAds);
        if (TXT_AdDesc is not null) TXT_AdDesc.text = noAds ? QZ_Util.GetString("보상형 광고 제외") : "";
        // The price label as the template has it, before this row's kind of price is put on it.
        IMG_Gold?.gameObject.SetActive(false);
        if (TXT_Price_2 is not null) TXT_Price_2.text = "";
        OBJ_Icon?.SetActive(false);
        TXT_Price.text = "";
        switch (_cShop.ePriceType)
        {
            case EPRICE_TYPE.GOLD:
                if (IMG_Gold is not null && TXT_Price_2 is not null)
                {
                    IMG_Gold.gameObject.SetActive(true);
                    TXT_Price_2.text = QZ_Util.GetCommaText(_cShop.nPriceGold);
                }
                else TXT_Price.text = QZ_Util.GetCommaText(_cShop.nPriceGold);
                break;
            case EPRICE_TYPE.AD:
                OBJ_Icon?.SetActive(true);
                if (TXT_Free is not null) TXT_Free.text = QZ_Util.GetString("FREE");
                break;
            case EPRICE_TYPE.CASH:
            case EPRICE_TYPE.POINT:
                // The desktop has no store: such a product is granted when tapped, and its label says so rather than
                // show a phone store's price.
                TXT_Price.text = QZ_Util.GetString("데스크톱에서는 무료");
                break;
        }
        BuyCheck();
    }

    /// <summary>The purchase limit in force: the lifetime one when set, otherwise the daily one; 0 for none.</summary>
    public int nLimitInForce => LimitOf(cShop);

    static int LimitOf(Table_ShopData _cShop) => _cShop.nLimit > 0 ? _cShop.nLimit : _cShop.nToday > 0 ? _cShop.nToday : 0;

    /// <summary>True when the row has a limit and the player has reached it.</summary>
    public bool bSoldOut => SoldOut(cShop);

    /// <summary>True when shop row <paramref name="_cShop"/> has a limit and the player has reached it.</summary>
    public static bool SoldOut(Table_ShopData _cShop)
    {
        int limit = LimitOf(_cShop);
        return limit > 0 && Top.cPlayerData.dic_BuyShop.TryGetValue(_cShop.nIndex, out int n) && n >= limit;
    }

    /// <summary>Refreshes the buy state: a product bought up to its limit is sold out and cannot be tapped.</summary>
    public void BuyCheck()
    {
        BTN_Buy.interactable = true;
        if (bSoldOut)
        {
            BTN_Buy.interactable = false;
            if (BuyImage is { } img && SPR_Buy.Length > 3) img.sprite = SPR_Buy[3];
            OBJ_Limit.SetActive(true);
            return;
        }
        if (BuyImage is { } own) own.sprite = SPR_Default;
        // A cell shown before for a sold-out row must not keep its mark.
        OBJ_Limit.SetActive(false);
    }

    void Click_Buy()
    {
        PopupSound.Play(ESFX.Click);
        var row = cShop;
        switch (row.ePriceType)
        {
            case EPRICE_TYPE.GOLD:
                if (Top.AddItem((int)EITEM_ID.GOLD, -row.nPriceGold, false)) Grant(row);
                else UI_Top.Instance.CreateToast(QZ_Util.GetString("골드가 부족합니다"), 1);
                break;
            case EPRICE_TYPE.AD:
                // The product tapped is granted, even if the list has shown this cell for another row meanwhile.
                XJ_Ads.Instance.ShowReward((result, _) => AdReturn_Buy(result, row), EAdsType.NONE);
                break;
            case EPRICE_TYPE.CASH:
            case EPRICE_TYPE.POINT:
                if (row.sPriceID == NoAdsPriceID)
                {
                    Top.cPlayerData.bNoAds = true;
                    XJ_Ads.Instance.HideBanner();
                }
                Grant(row);
                break;
        }
    }

    void AdReturn_Buy(AdsResultType _eResult, Table_ShopData _row)
    {
        // The ad covered the shop, so it is still open; a failed or skipped ad grants nothing and counts nothing.
        if (_eResult == AdsResultType.SUCCESS && !gameObject.isDestroyed) Grant(_row);
    }

    void Grant(Table_ShopData row)
    {
        Top.AddShop(row.nIndex);
        bool told = false;
        for (int i = 0; i < row.list_ItemIndex.Count; i++)
        {
            int id = row.list_ItemIndex[i];
            if (id == (int)EITEM_ID.PACKAGE) continue;
            Top.AddItem(id, row.list_ItemValue[i], false);
            UI_Top.Instance.CreateToast(QZ_Util.GetString("상품을 구입하였습니다"), 0.5f);
            told = true;
            UnlockSkin(row);
        }
        // A product that grants no item (the ad removal) is still confirmed once, so the purchase is not met by silence.
        if (!told) UI_Top.Instance.CreateToast(QZ_Util.GetString("상품을 구입하였습니다"), 0.5f);
        BuyCheck();
        Shop.BuyCheck();
        Top.Save(true, false);
    }

    static void UnlockSkin(Table_ShopData cShop)
    {
        var flags = (ESKIN_TYPE)cShop.nSkinType switch
        {
            ESKIN_TYPE.ALL => ESKIN.BALL | ESKIN.SKIN,
            ESKIN_TYPE.BALL => ESKIN.BALL,
            ESKIN_TYPE.SKIN => ESKIN.SKIN,
            _ => ESKIN.NONE,
        };
        if (flags == ESKIN.NONE) return;
        var skins = Top.cPlayerData.dic_Skin;
        skins[cShop.nSkinNumber] = skins.GetValueOrDefault(cShop.nSkinNumber) | flags;
    }

    #region Kept surface
    // The shop cell's design names the grant so; the cell's own buttons grant through the purchase flow instead, and no
    // step of the game calls this. Kept so callers written against the name keep working.

    /// <summary>Grants the row shown: counts the purchase, adds each listed item with a toast, unlocks the skin, refreshes and saves.</summary>
    public void GetReward() => Grant(cShop);

    #endregion
}
