using System.Collections;
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Services;

namespace Quenbor.Playfield;

/// <summary>The round controller of "Scene_Game": the ball pool, the two ball lists and the cycle of one game, start screen to restart.</summary>
public sealed partial class Manager_InGame : SingletonBehaviour<Manager_InGame>, IRoundStatus, IRoundSound, IRoundOptions
{
    bool IRoundStatus.isPlaying => bGamePlaying;
    bool IRoundStatus.isOver => bGameOver;

    public Template<ScoreAction> ComboActonPrb = null!;
    public Transform TRM_Combo_Pos = null!, TRM_Gold_Pos = null!;
    public FinishLine cFinish = null!;

    /// <summary>The game itself: score, balls, combo, item counters and story. The members below of the same names are
    /// views of it, for the scene and the other parts of the game.</summary>
    public readonly RoundModel<Controller_Ball> cRound;

    /// <summary>This game has been continued once.</summary>
    public bool bContinue => cRound.bContinue;
    /// <summary>The game is over: touches, items and new balls are refused.</summary>
    public bool bGameOver => cRound.bGameOver;
    public int nScore => cRound.nScore;
    public int nMaxScore => cRound.nMaxScore;
    /// <summary>Highest level reached in this game.</summary>
    public int nMaxLevel => cRound.nMaxLevel;
    /// <summary>Highest level the next ball may have.</summary>
    public int nCurLevel => cRound.nCurLevel;
    public Template<Controller_Ball> PRB_Ball = null!;
    /// <summary>Parent of every ball; its height is the dropper's.</summary>
    public Transform TRM_Parent = null!;
    /// <summary>Every ball made for this round: free ones wait inactive under <see cref="TRM_Parent"/>, and a ball
    /// that is switched off is back in it, cleaned by its <see cref="Controller_Ball.Ball_Clean"/>.</summary>
    public Pool<Controller_Ball> BallPool = null!;
    public Template<ParticleBurst> PRB_Effect = null!;
    public Transform TRM_EffectParent = null!;
    /// <summary>Every effect made, one per ball.</summary>
    public readonly List<ParticleBurst> EffectPool = new();
    /// <summary>Balls made before the first game.</summary>
    public int nPoolSize = 30;
    /// <summary>The ball on the dropper; none while the next one is awaited.</summary>
    public Controller_Ball? cLastBall => cRound.cLastBall;
    public GameObject OBJ_StartGroup = null!;
    public GameObject OBJ_Title_Kor = null!, OBJ_Title_Eng = null!;
    public Text TXT_StartBestScore = null!, TXT_Score = null!, TXT_ScoreMax = null!, TXT_ReTry = null!, TXT_Gold = null!;
    public Image IMG_Skin = null!;
    public GameObject OBJ_RouletteNotice = null!;
    public Button BTN_Gold = null!, BTN_Option = null!, BTN_Guide = null!, BTN_Ad = null!, BTN_Rank = null!;
    public Button BTN_Shop = null!, BTN_Bonus = null!, BTN_Start = null!;
    public Button BTN_Item_UpBall = null!, BTN_Item_DeleteAllBall = null!, BTN_Item_ShakeBox = null!, BTN_Item_KeepBall = null!;
    public Transform TRM_HighScore = null!;
    public Image IMG_HighScore = null!;
    public GameObject OBJ_HighScore = null!;
    public GameObject OBJ_IngameGroup = null!;
    public Image IMG_Next = null!;
    /// <summary>The colour-blind marks over the next ball, the kept ball on the keep buttons and the kept ball by the dropper.</summary>
    public Image IMG_NextMark = null!, IMG_KeepMark = null!, IMG_Keep_BMark = null!;
    public SpriteRenderer SR_KeepBallMark = null!;
    public SpriteRenderer cSpriteController = null!, cSpriteBG_Front = null!, cSpriteBG_Back = null!;
    /// <summary>The tiles of the background pattern.</summary>
    public SpriteRenderer[] cSpriteBG_Pattern = [];
    public GameObject OBJ_Box = null!;
    public GameObject OBJ_Line = null!, OBJ_Bottom = null!;
    /// <summary>The dropper graphic; follows the ball's x.</summary>
    public GameObject OBJ_Mover = null!;
    /// <summary>The over-the-line zone.</summary>
    public GameObject OBJ_FinishOver = null!;
    public Button BTN_Setting = null!;
    /// <summary>The next ball comes <see cref="fCreateDelay"/> after the release (true) or after the first landing (false).</summary>
    public bool bCreateDirect => cRound.bCreateDirect;
    public float fCreateDelay => cRound.fCreateDelay;
    public int nGold => cRound.nGold;
    public bool bUseItem => cRound.bUseItem;
    /// <summary>A game has started in this scene.</summary>
    public bool bGamePlaying => cRound.bGamePlaying;
    /// <summary>Balls released into the box and not removed.</summary>
    public readonly List<Controller_Ball> list_Ball;
    /// <summary>Balls registered with the second warning zone.</summary>
    public readonly List<Controller_Ball> list_Finish;
    public readonly Dictionary<int, Sprite?> dic_BallSprite = new();
    public GameObject OBJ_Load = null!;
    public readonly Dictionary<int, Table_BallData> cPlayBallDic = new();
    public bool bShake, bPunch;
    public Vector2 vInitialPos;
    public bool bCustomSkin;
    public int nRndSkin;
    /// <summary>Level of the next ball (settable to lay out a board).</summary>
    public int nNextBall { get => cRound.nNextBall; set => cRound.nNextBall = value; }
    public int nCurrentBall => cRound.nCurrentBall;
    /// <summary>Where the player's finger (or the keyboard's or gamepad's stand-in for it) is, in world units.</summary>
    public Vector2 vTouchWorld;
    /// <summary>The story of this game, for its result.</summary>
    public RoundStory cStory => cRound.cStory;

    Routine? _waitNext;
    /// <summary>This scene follows the logo (the record loads here), not a restart.</summary>
    bool _bFirstOfRun;
    readonly List<Controller_Ball> _listCopy = new();

    TopData Top => TopData.Instance;

    public Manager_InGame()
    {
        // The round's clock is the physics steps' and its dice the engine's seeded generator, so a seed replays a game.
        cRound = new RoundModel<Controller_Ball>(() => Time.tick, () => Time.fixedDeltaTime, (min, max) => Random.Range(min, max));
        (list_Ball, list_Finish, dic_ItemCnt) = (cRound.list_Ball, cRound.list_Finish, cRound.dic_ItemCnt);
        WireRound();
    }

    // ---------------------------------------------------------------- scene start and initialisation

    protected override void Awake()
    {
        BallPool = new Pool<Controller_Ball>(TRM_Parent, CreateBall, onReturn: static ball => ball.Ball_Clean());
        TitleLangCheck();
        // Before the record's load is answered: that refreshes the bar from these rows.
        arrItemSlots = BuildItemSlots();
        Top.WatchStock(this, CheckItem, Array.ConvertAll(arrItemSlots, slot => slot.eStockId));
        // Past midnight on the start screen the free spin is back, and so is its badge.
        Top.cDailyResets.Bind(this, _ => OBJ_RouletteNotice.SetActive(Top.cPlayerData.nRouletteCount == 0), now: false);
        // Only the first play scene of a run loads the record; a restart finds it loaded.
        _bFirstOfRun = !Top.bLoad;
        if (Top.bLoad) Delegate_EndLoad();
        else Top.TermsCheckAndLoad(Delegate_EndLoad);
        // Through the round's input, by their places in the bar, so a recorded game holds them too.
        for (int i = 0; i < arrItemSlots.Length; i++)
        {
            int place = i;
            arrItemSlots[i].BTN_Item.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.Item, place));
        }
        BTN_Option.onClick.AddListener(Click_Option);
        BTN_Guide.onClick.AddListener(Click_Guide);
        BTN_Ad.onClick.AddListener(Click_Ad);
        BTN_Rank.onClick.AddListener(Click_Ranking);
        BTN_Shop.onClick.AddListener(Click_Shop);
        BTN_Bonus.onClick.AddListener(Click_Bonus);
        BTN_Start.onClick.AddListener(() => RoundInput.Live(engine, EPlayerAction.Start));
        OBJ_RouletteNotice.SetActive(Top.cPlayerData.nRouletteCount == 0);
        CameraSet();
    }

    // What the player sees and hears of the round follows the model's events.
    void WireRound()
    {
        cRound.score.Bind(ScoreShown, now: false);
        cRound.NextDrawn += NextShown;
        cRound.Merged += MergeFeedback.Merged;
        cRound.ComboStepped += ComboStepShown;
        cRound.ComboEnded += ComboEndShown;
        cRound.FinishWarned += () => cFinish.SetAuto();
        cRound.FinishCleared += () => cFinish.EndAuto();
        cRound.GameEnded += OnGameEnded;
    }

    void NextShown(int _nLevel)
    {
        IMG_Next.sprite = dic_BallSprite[_nLevel + 1];
        PreviewMarks();
    }

    /// <summary>The round stands: the player state has loaded and the start screen and the ball pool are built. From
    /// here on its ticks count (see <see cref="RoundInput.tick"/>).</summary>
    public bool isReady { get; private set; }

    /// <summary>The player state has loaded: the start screen and the ball pool.</summary>
    public void Delegate_EndLoad()
    {
        RevealStartScreen();
        TXT_Gold.text = QZ_Util.GetCommaText(Top.CheckItem(EITEM_ID.GOLD));
        UI_Top.Instance.CheckGold();
        VolumeSet();
        BGMPlay(EBGM.BGM_Lobby);
        CheckItem();
        GameInit();
        ItemCountClear();
        CheckFreeItem();
        isReady = true;
    }

    /// <summary>Builds the play field from the equipped set and fills the ball pool.</summary>
    public void GameInit()
    {
        EquippedSkinInit();
        vInitialPos = OBJ_Box.transform.position;
        var data = Top.cPlayerData;
        cRound.Open(data.nBestScore);
        TXT_StartBestScore.text = data.nBestScore.ToString();
        // The start button says "retry" once a game has been played in this run.
        TXT_ReTry.text = QZ_Util.GetString(Top.nCnt > 0 ? "다시하기" : "터치하여 시작");
        BTN_Setting.gameObject.SetActive(true);
        BTN_Setting.onClick.AddListener(Click_Setting);
        var p = Top.cPhysics;
        cRound.SetRules(p.bCreateDirect, p.fCreateDelay, p.fComboTime);
        ScoreShown(nScore);
        var tables = TableManager.Instance;
        var slot = data.dic_Slot[data.nCurSlot];
        cPlayBallDic.Clear();
        for (int key = 1; key <= 11; key++) cPlayBallDic[key] = tables.cBallAllDic[slot[key]];
        FillSpecialRows(tables);
        BallOutlines.Prepare(cPlayBallDic, dic_BallSprite);
        BallPool.Fill(nPoolSize);
        DisplaySet();
    }

    void FillSpecialRows(TableManager tables)
    {
        cPlayBallDic[(int)ESPECIAL_BALL.UP] = tables.cBallDic[0][(int)ESPECIAL_BALL.UP];
        cPlayBallDic[(int)ESPECIAL_BALL.DELETE_ALL] = tables.cBallDic[0][(int)ESPECIAL_BALL.DELETE_ALL];
        // The down and delete balls of the further items, where the table gives them rows.
        foreach (var key in OptionalSpecials)
            if (tables.cBallDic[0].TryGetValue((int)key, out var row)) cPlayBallDic[(int)key] = row;
    }

    static readonly ESPECIAL_BALL[] OptionalSpecials = [ESPECIAL_BALL.DOWN, ESPECIAL_BALL.DELETE];

    /// <summary>A new ball for the pool (inactive) with its own effect.</summary>
    Controller_Ball CreateBall(Transform parent)
    {
        var effect = PRB_Effect.Instantiate(TRM_EffectParent);
        effect.name = "Effect " + EffectPool.Count;
        EffectPool.Add(effect);
        var ball = PRB_Ball.Instantiate(parent, active: false);
        ball.name = "Ball " + BallPool.Count;
        ball.cEffect = effect;
        return ball;
    }

    /// <summary>The ball that has waited longest in the pool (a new one when every ball is in play): set it up and
    /// activate it.</summary>
    public Controller_Ball GetBall() => BallPool.Next();

    // ---------------------------------------------------------------- a game

    /// <summary>The start button: the in-game screen, music, perhaps an interstitial, then the game.</summary>
    public void GameStart()
    {
        if (bGamePlaying) return;
        OBJ_Line.SetActive(true);
        OBJ_Bottom.SetActive(true);
        TXT_Score.gameObject.SetActive(true);
        TXT_ScoreMax.gameObject.SetActive(true);
        OBJ_StartGroup.SetActive(false);
        OBJ_IngameGroup.SetActive(true);
        // The game's own score and next ball take the top of the screen; the bar comes back with the next start screen.
        UI_Top.Instance.TopEnable(false);
        BGMPlay(EBGM.BGM_Main_1);
        SFXPlay(ESFX.Click, false);
        // The first game of a run never shows one: bAd is set by the first start.
        if (Top.bAd && Random.Range(0, 100) < 70) XJ_Ads.Instance.ShowInterstitial();
        RealStart();
    }

    /// <summary>Counts the game, perhaps offers a free skin to try, then brings the first ball.</summary>
    public void RealStart()
    {
        cRound.Start(Top.cPlayerData.nBestScore);
        Top.nCnt += 1;
        QZ_Util.LogEvent("Game", "Start", Top.nCnt);
        Top.bAd = true;
        if (Random.Range(0, 100) <= 32)
        {
            var offers = FreeSkinOffers();
            if (offers.Count > 0)
            {
                nRndSkin = offers[Random.Range(0, offers.Count)];
                Popups.PopUpFreeSkin(Delegate_FreeSkin, TableManager.Instance.cBallDic[nRndSkin][(int)ESKIN_CATEGORY.SKIN]);
                return;
            }
        }
        nRndSkin = cPlayBallDic[1].nSkinNumber;
        BeginBalls();
    }

    /// <summary>Skin numbers the player may try for free: a background in use whose ball set the player does not own.</summary>
    List<int> FreeSkinOffers()
    {
        var owned = Top.cPlayerData.dic_Skin;
        var offers = new List<int>();
        foreach (var (skin, rows) in TableManager.Instance.cBallDic)
        {
            bool background = rows.TryGetValue((int)ESKIN_CATEGORY.SKIN, out var bg) && bg.bUse;
            if (!background) continue;
            if (owned.TryGetValue(skin, out var flags) && (flags & ESKIN.BALL) != 0) continue;
            offers.Add(skin);
        }
        return offers;
    }

    /// <summary>The free-skin offer's answer: <see cref="EDelegate.CHANGE"/> tries the skin for this game.</summary>
    public void Delegate_FreeSkin(EDelegate _eD, object[] value)
    {
        if (_eD == EDelegate.CHANGE)
        {
            SkinInit(nRndSkin);
            QZ_Util.LogEvent("FreeSkin");
        }
        BeginBalls();
    }

    void BeginBalls()
    {
        StartCoroutine(AfterSimSeconds(0.5f, NextBall));
        XJ_Ads.Instance.ShowBanner(true, false);
    }

    /// <summary>Brings the next ball to the dropper and draws the one after it.</summary>
    public void NextBall()
    {
        if (bGameOver) return;
        var ball = GetBall();
        ball.nLevel = cRound.NextBall(ball);
        ball.nSkin = ball.nLevel + 1;
        ball.transform.position = new Vector2(OBJ_Mover.transform.position.X, ball.transform.position.Y);
        ball.gameObject.SetActive(true);
        _waitNext = StartCoroutine(WaitNext());
    }

    IEnumerator WaitNext()
    {
        while (cLastBall is not null) yield return WaitForFixedUpdate.Instance;
        yield return WaitForSimSeconds.Of(fCreateDelay);
        NextBall();
    }

    // What decides the game waits in physics steps, never in frames: it comes on the same step at any frame rate.
    IEnumerator AfterSimSeconds(float seconds, Action then)
    {
        yield return WaitForSimSeconds.Of(seconds);
        then();
    }

    /// <summary>Finger down on the touch area: the player takes hold of the ball on the dropper.</summary>
    public void TouchDown()
    {
        if (bGameOver || bPunch || bShake || cLastBall is null) return;
        cLastBall.Drag();
    }

    /// <summary>Finger up: the ball on the dropper is released into the box; true when one was.</summary>
    public bool TouchUp()
    {
        if (bGameOver || bPunch || bShake || cLastBall is null) return false;
        cRound.Release().Drop();
        return true;
    }

    /// <summary>The finger (the mouse's, or the keyboard's, gamepad's or a script's stand-in for it) is at world x; while
    /// the shake or punch waits for taps, the dropper stays where it is.</summary>
    public void FingerAt(float worldX)
    {
        if (bShake || bPunch) return;
        vTouchWorld = new Vector2(worldX, TRM_Parent.position.Y);
    }

    // ---------------------------------------------------------------- the lists and the finish line

    /// <summary>Takes a ball off the dropped-ball list.</summary>
    public void BallDelete(Controller_Ball _cBall) => cRound.BallDelete(_cBall);

    /// <summary>First warning zone reached: the line flashes once.</summary>
    public void Finish1() => cFinish.SetOne();

    /// <summary>A ball in the second warning zone: the line blinks until the finish list is empty.</summary>
    public void Finish2(Controller_Ball _cBall) => cRound.Finish2(_cBall);

    /// <summary>Takes a ball off the finish list; the blinking ends with the last one.</summary>
    public void Finish2Out(Controller_Ball _cBall) => cRound.Finish2Out(_cBall);

    /// <summary>The over-the-line zone comes back (after a continue).</summary>
    public void TickJump() => OBJ_FinishOver.SetActive(true);

    /// <summary>The dropper follows the ball's x.</summary>
    public void MoveMover(Vector2 _vPos) => OBJ_Mover.transform.position = new Vector2(_vPos.X, OBJ_Mover.transform.position.Y);

    /// <summary>Lets the next ball come when it waits for the first landing.</summary>
    public void LastBallNull() => cRound.LastBallNull();

    // ---------------------------------------------------------------- game over, continue, restart

    /// <summary>A ball stayed over the line too long: the balls freeze and the result (with one continue) opens.</summary>
    public void GameOver() => cRound.GameOver();

    void OnGameEnded(bool _bContinued)
    {
        OBJ_FinishOver.SetActive(false);
        foreach (var ball in list_Ball) ball.BallStop(true);
        if (_bContinued)
        {
            StartCoroutine(GameOverRoutine(true));
            return;
        }
        UpdateBestScore();
        Popups.PopUpResult(Delegate_Result, true);
    }

    /// <summary>This game's numbers and story for the result popup.</summary>
    public RoundSummary Summary() => new(nScore, nMaxScore, nGold, nMaxLevel, (int[])cStory.arrMerges.Clone(), cStory.nLongestCombo,
        cStory.fSeconds, nScore > cStory.nStartBest, dic_BallSprite.GetValueOrDefault(nMaxLevel + 1));

    void UpdateBestScore()
    {
        int best = Math.Max(Top.cPlayerData.nBestScore, nScore);
        if (nMaxScore >= best) return;
        Top.SetBestScore(best, bCustomSkin);
        cRound.RaiseBest(best);
    }

    /// <summary>The result's answer: continue once, or close the game.</summary>
    public void Delegate_Result(EDelegate _eD, object[] value)
    {
        switch (_eD)
        {
            case EDelegate.CONTINUE:
                foreach (var ball in list_Ball) ball.BallStop(false);
                Continue_SmallBall();
                cRound.Continue();
                if (cLastBall is null)
                {
                    // A wait for the next ball still running from before the game over would bring a second one.
                    _waitNext?.Stop();
                    NextBall();
                }
                StartCoroutine(AfterSimSeconds(1.5f, TickJump));
                QZ_Util.LogEvent("Game_Continue");
                break;
            case EDelegate.CANCLE:
                StartCoroutine(GameOverRoutine(false));
                QZ_Util.LogEvent("Game_Cancle");
                break;
            case EDelegate.CLOSE:
                StartCoroutine(GameOverRoutine(false));
                break;
        }
    }

    IEnumerator GameOverRoutine(bool _bPopUp)
    {
        _listCopy.Clear();
        foreach (var ball in BallPool)
            if (ball.gameObject.activeInHierarchy) _listCopy.Add(ball);
        foreach (var ball in _listCopy) ball.cRigid.simulated = false;
        int loop = SFXPlay(ESFX.GameOver1, true);
        var gap = new WaitForSimSeconds(0.03f);
        foreach (var ball in _listCopy)
        {
            // A popped ball leaves the lists as it goes, so they never name a ball that is no longer in the box.
            BallDelete(ball);
            Finish2Out(ball);
            ball.Hide(Controller_Ball.PopInPlace, false);
            yield return gap;
        }
        SFXStop(loop);
        yield return new WaitForSimSeconds(1);
        // Also when the result is left: a combo window open at the game over pays its bonus while the result is up,
        // and the best score must not lose it (the update writes only a higher score).
        UpdateBestScore();
        OBJ_IngameGroup.SetActive(false);
        cBGM.Stop();
        SFXPlay(ESFX.GameOver2, false);
        if (_bPopUp)
        {
            Popups.PopUpResult(Delegate_Result, false);
            yield break;
        }
        QZ_Util.LogEvent("Game_Over");
        Reset();
    }

    /// <summary>Restarts: the play scene loads again; the player state and the tables stay.</summary>
    public void Reset()
    {
        SFXPlay(ESFX.Click, false);
        StartCoroutine(ResetRoutine());
    }

    IEnumerator ResetRoutine()
    {
        XJ_Ads.Instance.ShowBanner(false, false);
        yield return WaitForFixedUpdate.Instance;
        engine.scenes.LoadScene(GameScenes.Game);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            XJ_Ads.Instance.ShowBanner(false, false);
            return;
        }
        if (!bGamePlaying) return;
        // An ad of either service on screen is no moment to offer the options.
        bool adOn = XJ_Ads.Instance.bAdOn || (QZ_Ads.Exists && QZ_Ads.Instance.bAdOn);
        if (PopupManager.PopUpCheck() && !adOn) Click_Option();
        XJ_Ads.Instance.ShowBanner(true, false);
    }

    /// <summary>A world point in the coordinates of the interface canvas (where the floating effects live).</summary>
    public Vector2 WorldToCanvas(Vector2 world)
    {
        var cam = Camera.Main(engine);
        var view = cam is null ? world : cam.WorldToScreenPoint(world);
        // The interface canvas the in-game group is drawn on.
        var root = OBJ_IngameGroup.transform;
        while (root.parent is not null) root = root.parent;
        var canvas = root.gameObject.GetComponent<Canvas>()!;
        Matrix3x2.Invert(canvas.canvasToView, out var inv);
        return Vector2.Transform(view, inv);
    }
}
