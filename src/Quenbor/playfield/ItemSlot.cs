using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Services;

namespace Quenbor.Playfield;

/// <summary>One item of the item bar: what it is, where its stock and its per-game ad uses are kept, its button and
/// badges, and what it does. The bar, the ads, the shop and the toast all read these rows, so a new item is a new row.</summary>
public sealed class ItemSlot(RoundModel<Controller_Ball> round)
{
    /// <summary>The item's kind: the key of its per-game counter.</summary>
    public required EITEM eItem { get; init; }
    /// <summary>The rewarded ad that grants one use.</summary>
    public required EAdsType eAd { get; init; }
    /// <summary>Analytics events of a use from stock and of a use for an ad.</summary>
    public required string sUseEvent { get; init; }
    public required string sAdEvent { get; init; }
    /// <summary>Text key of its caption and name of its picture under "Sprite/Item/", shown by the toast of a use.</summary>
    public required string sCaption { get; init; }
    public required string sPicture { get; init; }

    public required Button BTN_Item;
    /// <summary>The stock count on the button.</summary>
    public required Text TXT_Count;
    /// <summary>The badge offering the item for an ad, and the one pointing to the shop once the ad uses are spent.</summary>
    public required GameObject OBJ_Ad;
    public required GameObject OBJ_Shop;

    /// <summary>The item cannot apply now: a press does nothing and plays no sound.</summary>
    public required Func<bool> Blocked { get; init; }
    /// <summary>Puts the item into effect.</summary>
    public required Action Effect { get; init; }
    /// <summary>The effect works on the ball on the dropper, which must still be there when an ad's use arrives.</summary>
    public bool bOnDropper { get; init; }
    /// <summary>What a press does instead of using the item, when it does (the keep item brings a kept ball back); true
    /// when it did.</summary>
    public Func<bool>? Instead { get; init; }
    /// <summary>The item is set aside on the button (a kept ball shows there): the badges give way to it.</summary>
    public Func<bool>? Aside { get; init; }

    /// <summary>The player's stock of the item.</summary>
    public EITEM_ID eStockId => (EITEM_ID)QZ_Util.ReturnItem((int)eItem);
    public int nStock => TopData.Instance.CheckItem(eStockId);
    /// <summary>Uses granted by an ad in this game.</summary>
    public int nAdUses => round.CheckItemCount((int)eItem);

    /// <summary>Counts one more use granted by an ad.</summary>
    public void AddAdUse() => round.AddItemCount((int)eItem);
}
