using System.Collections;
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Popups;
using Quenbor.Services;

namespace Quenbor.Playfield;

// The four items of the item bar (keep, up, delete-all, shake), each used from the player's stock or, twice per item and
// game, for a rewarded ad, then leading to the shop; and the further item operations (down, delete, small ball, punch,
// the keep toggle), which no control of the play screen calls.
public sealed partial class Manager_InGame
{
    /// <summary>Uses granted by an ad per item in a game; from this many on, a button without stock leads to the shop.</summary>
    public const int AdUsesPerGame = 2;

    /// <summary>Seconds after the last punch before a tap reaches the dropper again.</summary>
    public const float PunchEndDelay = 0.1f;

    public Controller_Shake cShake = null!;
    public Controller_Punch cPunch = null!;
    /// <summary>The toast that says which item was used.</summary>
    public Template<ToastItemUse> PRB_ToastItemUse = null!;
    /// <summary>The keep toggle, a further control of the keep item; nothing is attached to it.</summary>
    public Toggle TOG_Item_KeepBall = null!;
    /// <summary>Stock counts on the keep, up, delete-all and shake buttons.</summary>
    public Text TXT_Item_KeepBall_B = null!, TXT_Item_UpBall = null!, TXT_Item_DeleteAllBall = null!, TXT_Item_ShakeBox = null!;
    /// <summary>Stock count on the keep toggle.</summary>
    public Text TXT_Item_KeepBall = null!;
    public GameObject OBJ_KeepBall_Check = null!;
    /// <summary>Overlays offering an item for an ad (buttons, then the keep toggle).</summary>
    public GameObject OBJ_Item_KeepBall_B = null!, OBJ_Item_UpBall = null!, OBJ_Item_DeleteAllBall = null!, OBJ_Item_ShakeBox = null!, OBJ_Item_KeepBall = null!;
    /// <summary>Overlays pointing to the shop once the ad uses of the game are spent.</summary>
    public GameObject OBJ_Shop_KeepBall = null!, OBJ_Shop_UpBall = null!, OBJ_Shop_DeleteAllBall = null!, OBJ_Shop_ShakeBox = null!;
    /// <summary>The kept ball on the keep toggle and on the keep button.</summary>
    public Image IMG_Keep = null!, IMG_Keep_B = null!;
    /// <summary>The keep button's captions "take out" and "store"; exactly one shows.</summary>
    public Text TXT_KeepBall_Release = null!, TXT_KeepBall_B = null!;
    public Text TXT_UpBall = null!, TXT_DeleteAllBall = null!, TXT_ShakeBox = null!;
    /// <summary>The kept ball beside the dropper.</summary>
    public SpriteRenderer SR_KeepBall = null!;
    /// <summary>A ball is kept.</summary>
    public bool bKeep => cRound.bKeep;
    /// <summary>Level of the kept ball.</summary>
    public int nSaveBall => cRound.nSaveBall;
    /// <summary>Uses granted by an ad in this game, by item kind.</summary>
    public readonly Dictionary<int, int> dic_ItemCnt;
    /// <summary>The next switch-off of the keep toggle is to be ignored.</summary>
    public bool bTog;
    /// <summary>The shake is armed and waits for its first tap.</summary>
    public bool bShakeWait;
    /// <summary>Game time of the shake's first tap, and the length of its window.</summary>
    public float fShakeTimer, fShakeTime = Controller_Shake.WindowSeconds;
    /// <summary>One shake of the box is running, since <see cref="fShakePlayTimer"/>.</summary>
    public bool bShakePlay;
    public float fShakePlayTimer;
    // The steps the two timers above started on, which decide when they end (see GameTime.SecondsSince).
    int _nShakeTick, _nShakePlayTick;

    readonly List<Controller_Ball> _itemCopy = new();

    /// <summary>The items of the bar in its order (keep, up, delete-all, shake): the place of an item is its key and
    /// the number the bot and a replay name it by.</summary>
    public ItemSlot[] arrItemSlots { get; private set; } = [];

    bool DropperItemBlocked => bUseItem || bShake || bGameOver || cLastBall is null;

    // One row per item. The scene has set the controls by the time the controller wakes.
    ItemSlot[] BuildItemSlots() =>
    [
        new(cRound)
        {
            eItem = EITEM.KEEP, eAd = EAdsType.KEEP, sUseEvent = "Item_StopWatch_Use", sAdEvent = "Item_StopWatch_Ad",
            sCaption = "보관", sPicture = "Item_Keep",
            BTN_Item = BTN_Item_KeepBall, TXT_Count = TXT_Item_KeepBall_B, OBJ_Ad = OBJ_Item_KeepBall_B, OBJ_Shop = OBJ_Shop_KeepBall,
            Blocked = () => DropperItemBlocked || bPunch, Effect = KeepSet, bOnDropper = true,
            Instead = () => bKeep && TakeBack(), Aside = () => bKeep,
        },
        new(cRound)
        {
            eItem = EITEM.UP, eAd = EAdsType.UP, sUseEvent = "Item_MagicEgg_Use", sAdEvent = "Item_MagicEgg_Ad",
            sCaption = "레벨업", sPicture = "Item_Up",
            BTN_Item = BTN_Item_UpBall, TXT_Count = TXT_Item_UpBall, OBJ_Ad = OBJ_Item_UpBall, OBJ_Shop = OBJ_Shop_UpBall,
            Blocked = () => DropperItemBlocked, Effect = () => SpecialDropperBall(EBALLTYPE.UP), bOnDropper = true,
        },
        new(cRound)
        {
            eItem = EITEM.DELETE_ALL, eAd = EAdsType.DELETE_ALL, sUseEvent = "Item_PirateBomb_Use", sAdEvent = "Item_PirateBomb_Ad",
            sCaption = "삭제", sPicture = "Item_DeleteAll",
            BTN_Item = BTN_Item_DeleteAllBall, TXT_Count = TXT_Item_DeleteAllBall, OBJ_Ad = OBJ_Item_DeleteAllBall, OBJ_Shop = OBJ_Shop_DeleteAllBall,
            Blocked = () => DropperItemBlocked, Effect = () => SpecialDropperBall(EBALLTYPE.DELETE_ALL), bOnDropper = true,
        },
        new(cRound)
        {
            eItem = EITEM.SHAKE, eAd = EAdsType.SHAKE, sUseEvent = "Item_BoxingGlove_Use", sAdEvent = "Item_BoxingGlove_Ad",
            sCaption = "망치", sPicture = "Item_Shake",
            BTN_Item = BTN_Item_ShakeBox, TXT_Count = TXT_Item_ShakeBox, OBJ_Ad = OBJ_Item_ShakeBox, OBJ_Shop = OBJ_Shop_ShakeBox,
            Blocked = () => bShake || bPunch || bGameOver, Effect = ShakeSet,
        },
    ];

    /// <summary>The place a recorded game names the punch by (after the four of the bar, which replays already hold).</summary>
    public const int PunchPlace = 4;

    ItemSlot SlotOf(EITEM _eItem) => Array.Find(arrItemSlots, slot => slot.eItem == _eItem)!;

    // ---------------------------------------------------------------- the item bar

    /// <summary>Refreshes the item bar from the player's stock (every change of the stock calls it).</summary>
    public void CheckItem()
    {
        foreach (var slot in arrItemSlots)
        {
            int stock = slot.nStock;
            slot.TXT_Count.text = QZ_Util.GetCommaText(stock);
            if (slot.Aside is { } aside)
            {
                // An item set aside shows on its button in place of its count and its ad badge.
                bool away = aside();
                slot.TXT_Count.gameObject.SetActive(stock > 0 && !away);
                slot.OBJ_Ad.SetActive(stock == 0 && !away);
                continue;
            }
            slot.OBJ_Ad.SetActive(stock == 0);
            if (stock == 0) slot.TXT_Count.text = "";
        }
        TXT_Item_KeepBall.text = TXT_Item_KeepBall_B.text;
        KeptBallOnButton();
        CheckFreeItem();
    }

    // The keep button shows the kept ball, with its check mark and the "take out" caption, in place of "store".
    void KeptBallOnButton()
    {
        IMG_Keep_B.gameObject.SetActive(bKeep);
        if (bKeep) IMG_Keep_B.sprite = dic_BallSprite[nSaveBall + 1];
        PreviewMarks();
        TXT_KeepBall_Release.gameObject.SetActive(bKeep);
        OBJ_KeepBall_Check.SetActive(bKeep);
        TXT_KeepBall_B.gameObject.SetActive(!bKeep);
    }

    /// <summary>Buttons without stock whose ad uses of this game are spent point to the shop.</summary>
    public void CheckFreeItem()
    {
        foreach (var slot in arrItemSlots)
        {
            if (slot.nStock > 0)
            {
                slot.OBJ_Shop.SetActive(false);
                continue;
            }
            if (slot.nAdUses < AdUsesPerGame) continue;
            slot.OBJ_Ad.SetActive(false);
            slot.TXT_Count.text = "";
            slot.OBJ_Shop.SetActive(!(slot.Aside?.Invoke() ?? false));
        }
    }

    // ---------------------------------------------------------------- per-game counters

    /// <summary>Sets every counter of ad uses back to 0.</summary>
    public void ItemCountClear() => cRound.ItemCountClear();

    /// <summary>Uses of an item granted by an ad in this game.</summary>
    public int CheckItemCount(EITEM _eItem) => cRound.CheckItemCount((int)_eItem);

    /// <summary>Counts one more use granted by an ad; returns the new count.</summary>
    public int AddItemCount(EITEM _eItem) => cRound.AddItemCount((int)_eItem);

    // ---------------------------------------------------------------- the four items

    /// <summary>An item of the bar by its place (0 keep, 1 up, 2 delete-all, 3 shake), as its button does; keys and the bot use it.</summary>
    public void ItemClick(int _nSlot)
    {
        // The further punch has no button of the bar, but a recorded game can hold it at the place after the bar's.
        if (_nSlot == PunchPlace) Click_Punch();
        else if (_nSlot >= 0 && _nSlot < arrItemSlots.Length) ClickSlot(arrItemSlots[_nSlot]);
    }

    /// <summary>Keeps the ball on the dropper in reserve, or takes the kept ball back.</summary>
    public void Click_KeepBall() => ClickSlot(SlotOf(EITEM.KEEP));

    /// <summary>Turns the ball on the dropper into an up ball.</summary>
    public void Click_UpBall() => ClickSlot(SlotOf(EITEM.UP));

    /// <summary>Turns the ball on the dropper into a delete-all ball.</summary>
    public void Click_DeleteAllBall() => ClickSlot(SlotOf(EITEM.DELETE_ALL));

    /// <summary>Arms the shake: the next tap starts a window of taps that shake the box.</summary>
    public void Click_ShakeBox() => ClickSlot(SlotOf(EITEM.SHAKE));

    /// <summary>A press of an item's button: from the stock if there is one; else for an ad, while this game's ad uses
    /// last; else the shop.</summary>
    void ClickSlot(ItemSlot slot)
    {
        if (slot.Blocked()) return;
        SFXPlay(ESFX.Click, false);
        if (slot.Instead?.Invoke() == true)
        {
            CheckItem();
            return;
        }
        if (Top.AddItem(slot.eStockId, -1, false))
        {
            slot.Effect();
            QZ_Util.LogEvent(slot.sUseEvent);
            ItemUsedToast(slot);
        }
        else if (slot.nAdUses > 1) OpenItemShop();
        else XJ_Ads.Instance.ShowReward(AdReturn_Ball, slot.eAd);
    }

    void SpecialDropperBall(EBALLTYPE type)
    {
        cLastBall!.Ball_Change(type);
        cRound.UseOnDropper();
        CheckItem();
    }

    /// <summary>The answer of an item's ad: the item takes effect, or the shop opens.</summary>
    public void AdReturn_Ball(AdsResultType _eResultType, List<object> value)
    {
        var type = (EAdsType)value[0];
        if (_eResultType != AdsResultType.SUCCESS)
        {
            if (type == EAdsType.KEEP)
            {
                bTog = true;
                TOG_Item_KeepBall.isOn = false;
            }
            OpenItemShop();
            return;
        }
        // The punch is no item of the bar: it keeps no counter and has no toast.
        if (type == EAdsType.PUNCH) PunchSet();
        else if (Array.Find(arrItemSlots, s => s.eAd == type) is { } slot && (!slot.bOnDropper || GrantedOnDropper(slot)))
        {
            slot.AddAdUse();
            slot.Effect();
            QZ_Util.LogEvent(slot.sAdEvent);
            ItemUsedToast(slot);
        }
        CheckFreeItem();
    }

    /// <summary>Whether a watched ad's item can go on the dropper ball; if the ball is gone or changed meanwhile, the
    /// player keeps the use as stock instead of losing it.</summary>
    bool GrantedOnDropper(ItemSlot slot)
    {
        if (cLastBall is not null && !bUseItem && !bGameOver) return true;
        Top.AddItem(slot.eStockId, 1, false);
        return false;
    }

    // ---------------------------------------------------------------- keep

    /// <summary>The ball on the dropper goes into reserve; the next ball takes its place and a new next ball is drawn.</summary>
    public void KeepSet()
    {
        DropperBecomes(cRound.Keep(cLastBall!.nLevel));
        cRound.DrawNext();
        SR_KeepBall.sprite = dic_BallSprite[nSaveBall + 1];
        SR_KeepBall.gameObject.SetActive(true);
        PreviewMarks();
        CheckItem();
    }

    /// <summary>The kept ball returns to the dropper in place of the ball there; the next ball stays.</summary>
    bool TakeBack()
    {
        DropperBecomes(cRound.TakeBack());
        SR_KeepBall.gameObject.SetActive(false);
        return true;
    }

    void DropperBecomes(int level)
    {
        var ball = cLastBall!;
        ball.nLevel = level;
        ball.nSkin = level + 1;
        ball.Ball_Change(EBALLTYPE.DEFAULT);
    }

    /// <summary>The keep toggle: on keeps the dropper ball (from stock or for an ad), off takes it back.</summary>
    public void Click_KeepBall(bool _b)
    {
        if (DropperItemBlocked || bPunch) return;
        SFXPlay(ESFX.Click, false);
        if (_b)
        {
            // Kept only once a ball is: an ad that fails must not leave a kept ball that is not there.
            if (Top.AddItem(EITEM_ID.KEEP, -1, false)) KeepSet();
            else XJ_Ads.Instance.ShowReward(AdReturn_Ball, EAdsType.KEEP);
        }
        else
        {
            if (bTog)
            {
                bTog = false;
                return;
            }
            TakeBack();
        }
        bool stock = Top.CheckItem(EITEM_ID.KEEP) > 0;
        OBJ_Item_KeepBall.SetActive(!stock && !_b);
        IMG_Keep.gameObject.SetActive(_b);
        if (_b) IMG_Keep.sprite = dic_BallSprite[nSaveBall + 1];
        PreviewMarks();
    }

    // ---------------------------------------------------------------- delete-all, shrinking

    /// <summary>Removes every ball of a level that is not busy, in place, with score.</summary>
    public void HideAll(int _nLV)
    {
        _itemCopy.Clear();
        _itemCopy.AddRange(list_Ball);
        foreach (var ball in _itemCopy)
        {
            if (ball.nLevel != _nLV || ball.bMerge) continue;
            ball.Hide(ball.transform.position, true);
            BallDelete(ball);
            Finish2Out(ball);
        }
    }

    /// <summary>Every ball in play that is not busy shrinks (the continue).</summary>
    public void Continue_SmallBall()
    {
        foreach (var ball in list_Ball)
            if (!ball.bMerge) ball.SmallSize();
    }

    /// <summary>Every ball in play that is not busy shrinks (a further item).</summary>
    public void Click_SmallBall()
    {
        if (DropperItemBlocked || bPunch) return;
        SFXPlay(ESFX.Click, false);
        Continue_SmallBall();
    }

    /// <summary>The ball on the dropper becomes a down ball (a further item; no stock is spent). Nothing without a row for it.</summary>
    public void Click_DownBall()
    {
        if (DropperItemBlocked || bPunch || !cPlayBallDic.ContainsKey((int)ESPECIAL_BALL.DOWN)) return;
        SFXPlay(ESFX.Click, false);
        cLastBall!.Ball_Change(EBALLTYPE.DOWN);
    }

    /// <summary>The ball on the dropper becomes a delete ball (a further item; no stock is spent). Nothing without a row for it.</summary>
    public void Click_DeleteBall()
    {
        if (DropperItemBlocked || !cPlayBallDic.ContainsKey((int)ESPECIAL_BALL.DELETE)) return;
        SFXPlay(ESFX.Click, false);
        cLastBall!.Ball_Change(EBALLTYPE.DELETE);
    }

    // ---------------------------------------------------------------- shake

    /// <summary>The shake is armed: its overlay asks for a tap, and taps no longer reach the dropper.</summary>
    public void ShakeSet()
    {
        bShake = true;
        bShakeWait = true;
        cShake.gameObject.SetActive(true);
        cShake.CountDownWait();
        CheckItem();
    }

    /// <summary>The first tap: the window of shakes opens.</summary>
    public void ShakeStart()
    {
        fShakeTimer = (float)Time.tickTime;
        _nShakeTick = Time.tick;
        fShakeTime = Controller_Shake.WindowSeconds;
        cShake.CountDownStart();
    }

    bool _shakeTapped;

    /// <summary>A tap (a click anywhere, or a drop key) while the hammer is armed; the next physics step reads it.</summary>
    public void ShakeTap() => _shakeTapped = bShake;

    void ShakeCheck()
    {
        if (!bShake) return;
        // A tap on the result or an offer is not meant for the box.
        bool tap = !bGameOver && _shakeTapped;
        _shakeTapped = false;
        if (bShakeWait)
        {
            if (!tap) return;
            bShakeWait = false;
            ShakeStart();
            Shake();
            return;
        }
        if (Time.SecondsSince(_nShakeTick) > fShakeTime)
        {
            bShake = false;
            BoxTo(vInitialPos);
            return;
        }
        if (tap) Shake();
    }

    /// <summary>Jolts the box for the physics row's shake time, unless a shake is running.</summary>
    public void Shake()
    {
        if (bShakePlay) return;
        bShakePlay = true;
        fShakePlayTimer = (float)Time.tickTime;
        _nShakePlayTick = Time.tick;
        StartCoroutine(ShakeRoutine());
    }

    IEnumerator ShakeRoutine()
    {
        while (Time.SecondsSince(_nShakePlayTick) <= Top.cPhysics.fShakeTime)
        {
            yield return WaitForFixedUpdate.Instance;
            BoxTo(vInitialPos + RandomInDisc(Top.cPhysics.fShakePower));
        }
        bShakePlay = false;
        BoxTo(vInitialPos);
    }

    Vector2 RandomInDisc(float radius)
    {
        float angle = Random.value * MathF.Tau, r = radius * MathF.Sqrt(Random.value);
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    /// <summary>Farthest the box moves in one physics step, in world units: well under the thinnest wall, so a jolt
    /// pushes the balls instead of passing the floor or a wall through them.</summary>
    public const float BoxStepLimit = 0.2f;

    Vector2 _boxTarget;
    bool _boxMoving;

    // The box is a kinematic body: moved through the physics, it pushes the balls rather than jumping through them.
    void BoxTo(Vector2 at)
    {
        _boxTarget = at;
        if (!_boxMoving) StartCoroutine(BoxDrive());
    }

    IEnumerator BoxDrive()
    {
        _boxMoving = true;
        var body = OBJ_Box.GetComponent<Rigidbody2D>()!;
        while (true)
        {
            var to = _boxTarget - body.position;
            float length = to.Length();
            if (length < 1e-4f) break;
            body.MovePosition(body.position + (length > BoxStepLimit ? to * (BoxStepLimit / length) : to));
            yield return WaitForFixedUpdate.Instance;
        }
        _boxMoving = false;
    }

    // ---------------------------------------------------------------- punch

    /// <summary>Arms the punch (a further item): from stock, or for an ad; nothing while no ball is in the box.</summary>
    public void Click_Punch()
    {
        if (bShake || bPunch || bGameOver) return;
        SFXPlay(ESFX.Click, false);
        if (list_Ball.Count == 0) return;
        if (Top.AddItem(EITEM_ID.PUNCH, -1, false)) PunchSet();
        else XJ_Ads.Instance.ShowReward(AdReturn_Ball, EAdsType.PUNCH);
    }

    /// <summary>The punch is armed: its overlay asks for a ball, and taps no longer reach the dropper.</summary>
    public void PunchSet()
    {
        bPunch = true;
        cPunch.gameObject.SetActive(true);
        cPunch.CountDownStart();
        CheckItem();
    }

    /// <summary>A press while the punch is armed, at a world point: the ball under it goes down a level (a level-0 ball
    /// is removed).</summary>
    /// <remarks>Through the round's input like every press, so it comes at the start of a step and a recorded game holds it.</remarks>
    public void Punch(Vector2 _vWorld)
    {
        if (!bPunch || bGameOver) return;
        SFXPlay(ESFX.Click, false);
        var hit = PhysicsWorld2D.Of(engine).OverlapPoint(_vWorld);
        if (hit is null || hit.gameObject.tag != PlayTags.Ball) return;
        if (hit.gameObject.GetComponent<Controller_Ball>() is not { bMerge: false } ball || !list_Ball.Contains(ball)) return;
        ball.LevelDownDirect();
        PunchCheck();
    }

    /// <summary>After a punch: it stays armed while punches and balls are left, else it ends a moment later.</summary>
    public void PunchCheck()
    {
        bool none = cPunch.PunchEnd(false);
        if (!none && list_Ball.Count > 0) return;
        if (!none) cPunch.PunchEnd(true);
        StartCoroutine(AfterSimSeconds(PunchEndDelay, () => bPunch = false));
    }

    // ---------------------------------------------------------------- the shop and the toast

    void OpenItemShop() => Popups.PopUpShop(Delegate_Shop, ESHOP.ITEM);

    /// <summary>The shop closed: the stock may have changed.</summary>
    public void Delegate_Shop(EDelegate _eD, object[] value) => CheckItem();

    /// <summary>Says which item was just used, with its picture, over everything else.</summary>
    void ItemUsedToast(ItemSlot slot)
    {
        var root = UI_Top.Instance.transform;
        while (root.parent is not null) root = root.parent;
        PRB_ToastItemUse.Instantiate(root).SetData(QZ_Util.GetString(slot.sCaption), Resources.LoadSprite("Sprite/Item/" + slot.sPicture));
    }

    /// <summary>The item taps of this step: the shake's, and the kept ball's side.</summary>
    void ItemUpdate()
    {
        ShakeCheck();
        KeptBallSide();
    }

    // The kept ball hangs beside the dropper on the side where the box leaves room for it.
    void KeptBallSide()
    {
        if (!SR_KeepBall.gameObject.activeSelf) return;
        var t = SR_KeepBall.transform;
        float side = MathF.Abs(t.localPosition.X) * (OBJ_Mover.transform.position.X > 2 ? -1 : 1);
        t.localPosition = new Vector2(side, t.localPosition.Y);
    }
}
