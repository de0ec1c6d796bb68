namespace Quenbor.Foundation;

/// <summary>One product of the shop.</summary>
public sealed class Table_ShopData
{
    /// <summary>Unique product id; key of the player's purchase counts.</summary>
    public int nIndex;
    /// <summary>Shop tab (<see cref="ESHOP"/>).</summary>
    public int nType;
    public int nPosition;
    /// <summary>The skin the product unlocks, if any.</summary>
    public int nSkinNumber;
    /// <summary>What of the skin it unlocks (<see cref="ESKIN_TYPE"/>).</summary>
    public int nSkinType;
    public string sCategory = "";
    /// <summary>Text key of the product name.</summary>
    public string sName = "";
    /// <summary>Text key of the product description.</summary>
    public string sDesc = "";
    /// <summary>Whether the product is shown.</summary>
    public bool bUse;
    /// <summary>Maximum number of purchases; 0 or less: no limit.</summary>
    public int nLimit;
    /// <summary>Maximum number of purchases per day; 0 or less: no daily limit.</summary>
    public int nToday;
    public EPRICE_TYPE ePriceType;
    /// <summary>Price identifier; the shop recognises the ad-removal product by it.</summary>
    public string sPriceID = "";
    /// <summary>Price label of a product paid in cash or points.</summary>
    public string sPriceCash = "";
    public int nPriceGold;
    /// <summary>Item id → amount granted.</summary>
    public Dictionary<int, int> dic_Item = new();
    /// <summary>Granted item ids in column order.</summary>
    public List<int> list_ItemIndex = new();
    /// <summary>Granted amounts in column order.</summary>
    public List<int> list_ItemValue = new();
    public string sPath = "";
    public string sIcon = "";
}
