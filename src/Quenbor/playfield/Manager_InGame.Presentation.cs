using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quenbor.Foundation;
using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;

namespace Quenbor.Playfield;

public sealed partial class Manager_InGame
{
    /// <summary>Ball sprites drawn at the ball's scale-1 size, one per loaded sprite.</summary>
    static readonly ConditionalWeakTable<Sprite, Sprite> BallSprites = new();

    public AudioSource cBGM = null!;
    /// <summary>Sound-effect sources, used in turn.</summary>
    public AudioSource[] cSFX = [];
    public AudioClip?[] cBGMClip = new AudioClip?[(int)EBGM.END];
    public AudioClip?[] cSFXClip = new AudioClip?[(int)ESFX.END];
    /// <summary>The next sound-effect source.</summary>
    public int nSFX;

    ResourceLoader Resources => engine.services.Get<ResourceLoader>();

    /// <summary>Plays a sound effect on the next source (cutting what it played); returns that source's index.</summary>
    public int SFXPlay(ESFX _eType, bool _bLoop)
    {
        int index = nSFX;
        var s = cSFX[index];
        s.Stop();
        s.clip = cSFXClip[(int)_eType];
        s.loop = _bLoop;
        s.Play();
        nSFX = (nSFX + 1) % cSFX.Length;
        return index;
    }

    /// <summary>Stops one sound-effect source.</summary>
    public void SFXStop(int _nSFX)
    {
        cSFX[_nSFX].loop = false;
        cSFX[_nSFX].Stop();
    }

    /// <summary>Plays a music loop from its start.</summary>
    public void BGMPlay(EBGM _eType)
    {
        cBGM.Stop();
        cBGM.clip = cBGMClip[(int)_eType];
        cBGM.loop = true;
        cBGM.Play();
    }

    /// <summary>Applies the player's volumes.</summary>
    public void VolumeSet()
    {
        var data = Top.cPlayerData;
        foreach (var s in cSFX) s.volume = data.fSNEFVolume;
        cBGM.volume = data.fBGMVolume;
    }

    /// <summary>Puts the player's display settings in force at once: reduced motion, and the colour-blind marks on every
    /// ball in play, the next ball and the kept ball (balls still in the pool take theirs as they come).</summary>
    public void DisplaySet()
    {
        ReducedMotion.Apply(engine, Top.cPlayerData.bReducedMotion);
        foreach (var ball in BallPool)
            if (ball.gameObject.activeSelf) ball.MarkSet();
        PreviewMarks();
    }

    void PreviewMarks()
    {
        var marks = BallMarks.Of(engine);
        bool on = Top.cPlayerData.bBallMarks;
        var kept = marks.For(nSaveBall);
        ShowMark(IMG_NextMark, marks.For(nNextBall), on);
        ShowMark(IMG_KeepMark, kept, on);
        ShowMark(IMG_Keep_BMark, kept, on);
        SR_KeepBallMark.sprite = kept;
        SR_KeepBallMark.enabled = on && kept is not null;
    }

    static void ShowMark(Image mark, Sprite? sprite, bool on)
    {
        mark.sprite = sprite;
        mark.enabled = on && sprite is not null;
    }

    /// <summary>Seconds the start screen takes to come out of the loading veil.</summary>
    public const float RevealSeconds = 0.6f;

    /// <summary>After the logo, the start screen comes out of the cream veil the logo ended on, the title easing up from
    /// where the logo stood, so the launch flows on instead of cutting. A restart shows the start screen at once.</summary>
    void RevealStartScreen()
    {
        if (!_bFirstOfRun || OBJ_Load.GetComponent<Image>() is not { } veil || !OBJ_Load.activeInHierarchy)
        {
            OBJ_Load.SetActive(false);
            return;
        }
        // The veil only covers the look of the screen; the buttons answer at once.
        veil.raycastTarget = false;
        var colour = veil.color;
        OBJ_Load.TweenValue("alpha", 1, 0, RevealSeconds, a => veil.color = colour.WithAlpha(colour.a * a), Ease.OutQuad)
            .Then(() => OBJ_Load.SetActive(false));
        foreach (var title in (ReadOnlySpan<GameObject>)[OBJ_Title_Kor, OBJ_Title_Eng])
        {
            if (!title.activeInHierarchy) continue;
            var place = title.transform.localPosition;
            title.transform.localPosition = Vector2.Zero;
            title.transform.MoveTo(place, RevealSeconds, Ease.OutCubic);
            title.transform.ScaleFrom(new Vector2(0.8f), RevealSeconds, Ease.OutCubic);
        }
    }

    /// <summary>The title of the current language and the item captions in it.</summary>
    public void TitleLangCheck()
    {
        bool korean = Top.eLang == ELANG.KR;
        OBJ_Title_Kor.SetActive(korean);
        OBJ_Title_Eng.SetActive(!korean);
        TXT_KeepBall_Release.text = QZ_Util.GetString("꺼내기");
        TXT_KeepBall_B.text = QZ_Util.GetString("보관");
        TXT_UpBall.text = QZ_Util.GetString("레벨업");
        TXT_DeleteAllBall.text = QZ_Util.GetString("삭제");
        TXT_ShakeBox.text = QZ_Util.GetString("망치");
    }

    /// <summary>Applies a whole skin for this game (the free try-out); the player's slots stay as they are.</summary>
    public void SkinInit(int _nSkinNumber)
    {
        var rows = TableManager.Instance.cBallDic[_nSkinNumber];
        ApplyBackground(rows[(int)ESKIN_CATEGORY.SKIN]);
        dic_BallSprite.Clear();
        for (int key = 1; key <= 11; key++) dic_BallSprite[key] = BallSprite(rows[key]);
        FillSpecialSprites();
        cPlayBallDic.Clear();
        for (int key = 1; key <= 11; key++) cPlayBallDic[key] = rows[key];
        FillSpecialRows(TableManager.Instance);
        BallOutlines.Prepare(cPlayBallDic, dic_BallSprite);
    }

    /// <summary>The sprites of the equipped set: the start screen's icon, the dropper and box, and the balls.</summary>
    void EquippedSkinInit()
    {
        var data = Top.cPlayerData;
        var slot = data.dic_Slot[data.nCurSlot];
        var all = TableManager.Instance.cBallAllDic;
        var first = all[slot[1]];
        IMG_Skin.sprite = Resources.LoadSprite(first.sIconPath + first.sIcon);
        ApplyBackground(all[slot[(int)ESKIN_CATEGORY.SKIN]]);
        dic_BallSprite.Clear();
        for (int key = 1; key <= 11; key++) dic_BallSprite[key] = BallSprite(all[slot[key]]);
        FillSpecialSprites();
    }

    void FillSpecialSprites()
    {
        var special = TableManager.Instance.cBallDic[0];
        dic_BallSprite[(int)ESPECIAL_BALL.UP] = BallSprite(special[(int)ESPECIAL_BALL.UP]);
        dic_BallSprite[(int)ESPECIAL_BALL.DELETE_ALL] = BallSprite(special[(int)ESPECIAL_BALL.DELETE_ALL]);
        foreach (var key in OptionalSpecials)
            if (special.TryGetValue((int)key, out var row)) dic_BallSprite[(int)key] = BallSprite(row);
    }

    void ApplyBackground(Table_BallData row)
    {
        cSpriteController.sprite = Resources.LoadSprite(row.sPath + row.sSkin0);
        cSpriteBG_Front.sprite = Resources.LoadSprite(row.sPath + row.sSkin1);
        cSpriteBG_Back.sprite = Resources.LoadSprite(row.sPath + row.sSkin2);
        var pattern = Resources.LoadSprite(row.sPath + row.sSkin3);
        foreach (var tile in cSpriteBG_Pattern) tile.sprite = pattern;
    }

    /// <summary>A ball row's sprite, sized so that a ball of scale 1 draws its collider's width at the visible sprite's 0.95.</summary>
    Sprite? BallSprite(Table_BallData row)
    {
        if (Resources.LoadSprite(row.sPath + row.sSkin) is not { } loaded) return null;
        return BallSprites.GetValue(loaded, static s =>
            new Sprite(s.texture, s.name, s.rect.width / (Controller_Ball.ColliderDiameter / 0.95f), s.pivot, s.rect));
    }

    /// <summary>Fits the camera to the screen's shape: half the visible height is 10 on the usual phone shapes.</summary>
    public void CameraSet()
    {
        if (Camera.Main(engine) is { } cam) cam.orthographicSize = GetAspectRatio(engine.screen.width, engine.screen.height);
    }

    /// <summary>The camera's orthographic size for a screen of the given pixel size.</summary>
    public static float GetAspectRatio(float aScreenWidth, float aScreenHeight)
    {
        var text = (aScreenWidth / aScreenHeight).ToString("F2", CultureInfo.InvariantCulture);
        if (text.Length > 4) text = text[..4];
        if (text is "0.71" or "0.60" or "0.56") return 10;
        return aScreenHeight / (aScreenWidth / 9f) / 19f * 10f;
    }
}
