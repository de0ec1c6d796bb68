using Quenbor.Foundation;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;

namespace Quenbor.Popups;

/// <summary>The how-to-play guide: pages of the ball ladder of the player's set and of the items, turned by dragging, the
/// wheel, the arrow keys, the d-pad or the previous and next buttons, with a page counter.</summary>
public sealed class POP_Guide : IPOP
{
    public Button BTN_Check = null!, BTN_Next = null!, BTN_Prev = null!;
    /// <summary>The ball ladder, level 0 to 10.</summary>
    public Image[] IMG_Ball = [];
    /// <summary>The colour-blind marks over the ladder's balls, shown while the player wants marks.</summary>
    public Image[] IMG_BallMark = [];
    public Text TXT_HowTo = null!, TXT_Keep = null!, TXT_Up = null!, TXT_DeleteAll = null!, TXT_Shake = null!;
    /// <summary>The snapper of the page view.</summary>
    public DragSnapper cDrag = null!;
    public Text TXT_Page = null!;

    protected override Button? DefaultButton => BTN_Check;

    protected override void Awake()
    {
        base.Awake();
        TXT_HowTo.text = QZ_Util.GetString("HOW TO");
        TXT_Keep.text = QZ_Util.GetString("떨어트릴 볼을 잠시 보관합니다. 다시 누르면 불러 옵니다");
        TXT_Up.text = QZ_Util.GetString("마법의 알이 닿으면, 다음 단계로 변합니다");
        TXT_DeleteAll.text = QZ_Util.GetString("폭탄에 닿는 볼과 박스 안의 다른 동일한 볼들 모두를 제거 합니다");
        TXT_Shake.text = QZ_Util.GetString("3초 동안 화면을 터치할 수 있습니다. 상자를 흔들어 볼들을 이리저리 뒤섞어보세요");
        BTN_Check.onClick.AddListener(Click_Next);
        BTN_Next.onClick.AddListener(Click_Next);
        BTN_Prev.onClick.AddListener(Click_Prev);
        cDrag.cFunc = PageSet;
        TXT_Page.text = "1/" + cDrag.itemCount;
        BTN_Prev.gameObject.SetActive(false);
    }

    /// <summary>Opens the guide on its first page with the balls of the player's current set.</summary>
    public void PopUpGuide()
    {
        PopUpStart(null, false, false);
        // Without the tables (a test scene) the ladder stays empty rather than showing blank squares.
        foreach (var img in IMG_Ball) img.gameObject.SetActive(false);
        if (!TableManager.Exists) return;
        var data = TopData.Instance.cPlayerData;
        var all = TableManager.Instance.cBallAllDic;
        var slot = data.dic_Slot[data.nCurSlot];
        var resources = engine.services.Get<ResourceLoader>();
        for (int k = 0; k < IMG_Ball.Length; k++)
            if (slot.TryGetValue(k + 1, out int index) && all.TryGetValue(index, out var row))
            {
                IMG_Ball[k].sprite = resources.LoadSprite(row.sPath + row.sSkin);
                IMG_Ball[k].gameObject.SetActive(IMG_Ball[k].sprite is not null);
            }
        foreach (var mark in IMG_BallMark) mark.enabled = data.bBallMarks;
    }

    public override void PopUpStartFinish() => cDrag.SelectSnap(0);

    /// <summary>The page reached: the counter and the arrows follow it.</summary>
    public void PageSet(int _n)
    {
        TXT_Page.text = (_n + 1) + "/" + cDrag.itemCount;
        BTN_Next.gameObject.SetActive(_n + 1 < cDrag.itemCount);
        BTN_Prev.gameObject.SetActive(_n > 0);
    }

    void Click_Prev()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        cDrag.PreviousSnap();
    }

    void Click_Next()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        if (BTN_Next.gameObject.activeSelf) cDrag.NextSnap();
        else PopUpExit();
    }

    /// <summary>Exit and the back key.</summary>
    public override void PopUpExit()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        Close(EDelegate.CLOSE);
    }

    /// <summary>The arrows, Tab and the d-pad turn the pages (a step back turns back); like the wheel they stop at the
    /// last page, where only the check button (or Enter) closes the guide.</summary>
    public override void MoveFocus(int step)
    {
        if (step < 0) Click_Prev();
        else if (BTN_Next.gameObject.activeSelf) Click_Next();
    }

    protected override void Update()
    {
        // The wheel turns one page per notch: away from the player goes back.
        float wheel = engine.input.scrollDelta;
        if (wheel > 0) Click_Prev();
        else if (wheel < 0 && BTN_Next.gameObject.activeSelf) Click_Next();
    }
}
