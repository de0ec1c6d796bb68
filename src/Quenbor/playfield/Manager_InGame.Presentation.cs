using System.Globalization;
using System.Runtime.CompilerServices;
using Quenbor.Foundation;
using Quenbor.Platform.Audio;
using Quenbor.Platform.Render;
using Quenbor.Platform.Resources;

namespace Quenbor.Playfield;

public sealed partial class Manager_InGame
{
    /// <summary>Ball sprites drawn at the ball's scale-1 size, one per loaded sprite.</summary>
    static readonly ConditionalWeakTable<Sprite, Sprite> s_ballSprites = new();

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

    /// <summary>The title of the current language.</summary>
    public void TitleLangCheck()
    {
        bool korean = Top.eLang == ELANG.KR;
        OBJ_Title_Kor.SetActive(korean);
        OBJ_Title_Eng.SetActive(!korean);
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
        return s_ballSprites.GetValue(loaded, static s =>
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
