using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;

namespace Quenbor.Popups;

/// <summary>One owned skin of the inventory: its picture and the equip toggle that puts it on at once.</summary>
/// <remarks>The cell's button (the whole cell) turns the toggle on, so a click anywhere on it or Enter on its focus equips.</remarks>
public sealed class POP_InventoryChild : Behaviour
{
    public Button BTN_Buy = null!;
    public Toggle TOG_Equip = null!;
    public Image IMG_Item = null!;
    public Text TXT_Equip = null!;
    /// <summary>The skin's name from the inventory table (absent in a template without it).</summary>
    public Text? TXT_Name;
    public POP_Inventory cInven = null!;
    public ESKIN_CATEGORY eSkin = ESKIN_CATEGORY.BALL;
    public int nSkin;
    /// <summary>The picture, the name and the equip switch, placed right to left for a language that reads so.</summary>
    public readonly LayoutMirror cMirror = new();

    protected override void Awake() => BTN_Buy.onClick.AddListener(() => TOG_Equip.isOn = true);

    /// <summary>Fills the cell with owned skin <paramref name="_nSkin"/> of category <paramref name="_e"/>.</summary>
    public void SetData(POP_Inventory _cInven, ESKIN_CATEGORY _e, int _nSkin)
    {
        cInven = _cInven;
        eSkin = _e;
        nSkin = _nSkin;
        cMirror.Set(POP_Option.RightToLeft(TopData.Instance.eLang));
        var row = TableManager.Instance.cTableInventoryList.First(r => r.nSkinNumber == _nSkin && r.nSkinCategory == (int)_e);
        IMG_Item.sprite = engine.services.TryGet<ResourceLoader>()?.LoadSprite(row.sPath + row.sIcon);
        if (TXT_Name is not null) TXT_Name.text = QZ_Util.GetString(row.sName);
        var data = TopData.Instance.cPlayerData;
        int equipped = _e == ESKIN_CATEGORY.SKIN ? data.nSelectSkin : data.nSelectBall;
        if (equipped == _nSkin)
        {
            TOG_Equip.isOn = true;
            TXT_Equip.text = QZ_Util.GetString("EQUIP");
        }
        else TXT_Equip.text = QZ_Util.GetString("SELECT");
        // Attached only now, so the state just set is not taken for the player's choice.
        TOG_Equip.onValueChanged.AddListener(Click_Equip);
    }

    void Click_Equip(bool _b)
    {
        if (!_b)
        {
            TXT_Equip.text = QZ_Util.GetString("SELECT");
            return;
        }
        PopupSound.Play(ESFX.Click);
        TXT_Equip.text = QZ_Util.GetString("EQUIP");
        var data = TopData.Instance.cPlayerData;
        if (eSkin == ESKIN_CATEGORY.SKIN) data.nSelectSkin = nSkin;
        else data.nSelectBall = nSkin;
        cInven.ChangeData();
    }

    #region Kept surface
    // The skin cell's design names these fields, but no step of the game uses them; kept so the templates and callers
    // written against the names keep working.

    /// <summary>Kept with the cell's fields; no step uses it.</summary>
    public GameObject? OBJ_Ad;
    /// <summary>Kept with the cell's fields; no step uses it.</summary>
    public Sprite?[] SPR_Buy = [];

    #endregion
}
