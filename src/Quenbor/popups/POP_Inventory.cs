using System.Collections;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;

namespace Quenbor.Popups;

/// <summary>The skin inventory: the ball sets and the backgrounds the player owns, in two tabs, each equipped by its toggle
/// at once; it reports <see cref="EDelegate.CHANGE"/> when what is equipped differs from what was at opening.</summary>
/// <remarks>Equipping changes the live record only; the opener writes the play field's slot and saves. Keys: the focus moves
/// through the cells (the list keeps the focused one in view), <c>Q</c>/<c>E</c>, <c>PageUp</c>/<c>PageDown</c> or the
/// gamepad's shoulder buttons switch tabs.</remarks>
public sealed class POP_Inventory : IPOP
{
    public Button BTN_Exit = null!;
    public Toggle TOG_Ball = null!, TOG_Skin = null!;
    public GameObject OBJ_Ball = null!, OBJ_Skin = null!;
    public Transform TRM_Ball = null!, TRM_Skin = null!;
    public ScrollRect SCROLL_Ball = null!, SCROLL_Skin = null!;
    public Template<POP_InventoryChild> PRB_Ball = null!, PRB_Skin = null!;
    /// <summary>The ball set equipped when the popup opened.</summary>
    public int nBall;
    /// <summary>The background equipped when the popup opened.</summary>
    public int nSkin;
    /// <summary>What is equipped differs from the values at opening.</summary>
    public bool bChange;
    /// <summary>The tab shown.</summary>
    public ESKIN_CATEGORY eInven = ESKIN_CATEGORY.BALL;

    protected override void Awake()
    {
        base.Awake();
        BTN_Exit.onClick.AddListener(PopUpExit);
        TOG_Ball.onValueChanged.AddListener(b => { if (b) Click_Inventory(ESKIN_CATEGORY.BALL); });
        TOG_Skin.onValueChanged.AddListener(b => { if (b) Click_Inventory(ESKIN_CATEGORY.SKIN); });
    }

    /// <summary>Opens at tab <paramref name="_e"/>.</summary>
    public void PopUpInventory(EnumDelegate? _cFunc, ESKIN_CATEGORY _e)
    {
        PopUpStart(_cFunc, false, false);
        var data = TopData.Instance.cPlayerData;
        nBall = data.nSelectBall;
        nSkin = data.nSelectSkin;
        StartCoroutine(Build(_e));
    }

    IEnumerator Build(ESKIN_CATEGORY _e)
    {
        Fill(ESKIN.BALL, ESKIN_CATEGORY.BALL, PRB_Ball, TRM_Ball);
        yield return null;
        Fill(ESKIN.SKIN, ESKIN_CATEGORY.SKIN, PRB_Skin, TRM_Skin);
        yield return null;
        SCROLL_Ball.verticalNormalizedPosition = 1;
        SCROLL_Skin.verticalNormalizedPosition = 1;
        yield return null;
        OBJ_Ball.SetActive(true);
        OBJ_Skin.SetActive(false);
        yield return null;
        if (_e == ESKIN_CATEGORY.SKIN) TOG_Skin.isOn = true;
        else if (_e == ESKIN_CATEGORY.BALL) TOG_Ball.isOn = true;
        yield return null;
    }

    void Fill(ESKIN owned, ESKIN_CATEGORY category, Template<POP_InventoryChild> template, Transform parent)
    {
        // A template whose list holds a toggle group makes the equip toggles of its tab exclusive.
        var group = parent.gameObject.GetComponent<ToggleGroup>();
        foreach (var (skin, flags) in TopData.Instance.cPlayerData.dic_Skin)
        {
            if ((flags & owned) == 0) continue;
            var cell = template.Instantiate(parent);
            cell.TOG_Equip.group = group;
            cell.SetData(this, category, skin);
        }
    }

    /// <summary>Shows the page of tab <paramref name="_e"/>.</summary>
    public void Click_Inventory(ESKIN_CATEGORY _e)
    {
        PopupSound.Play(ESFX.Click);
        eInven = _e;
        if (_e == ESKIN_CATEGORY.BALL)
        {
            OBJ_Ball.SetActive(true);
            OBJ_Skin.SetActive(false);
        }
        else if (_e == ESKIN_CATEGORY.SKIN)
        {
            OBJ_Ball.SetActive(false);
            OBJ_Skin.SetActive(true);
        }
    }

    /// <summary>Recomputes whether what is equipped differs from the values at opening.</summary>
    public void ChangeData()
    {
        var data = TopData.Instance.cPlayerData;
        bChange = nBall != data.nSelectBall || nSkin != data.nSelectSkin;
    }

    public override void PopUpExit()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        Close(bChange ? EDelegate.CHANGE : EDelegate.CLOSE);
    }

    protected override void Update()
    {
        if (PopupManager.cStack.Peek() != this || !bInputPossible) return;
        var input = engine.input;
        if (input.GetKeyDown(Key.E) || input.GetKeyDown(Key.PageDown) || input.GetPadButtonDown(PadButton.RightShoulder)
            || input.GetKeyDown(Key.Q) || input.GetKeyDown(Key.PageUp) || input.GetPadButtonDown(PadButton.LeftShoulder))
            (eInven == ESKIN_CATEGORY.BALL ? TOG_Skin : TOG_Ball).isOn = true;
    }

    protected override void FocusMoved(Button _button) =>
        ScrollToCell(eInven == ESKIN_CATEGORY.SKIN ? SCROLL_Skin : SCROLL_Ball, _button);
}
