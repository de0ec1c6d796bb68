using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine.Render;

namespace Quenbor.Playfield;

public sealed partial class Manager_InGame
{
    static readonly Color ComboColor = new(1, 0, 1, 1);

    /// <summary>Merges counted in the open combo window after the first.</summary>
    public int nComboCnt;
    /// <summary>A combo window is open.</summary>
    public bool bCombo;
    /// <summary>Simulated time (physics steps × step) of the last merge in the window.</summary>
    public float fComboTimer;
    int _nComboTick;
    /// <summary>Window length in seconds.</summary>
    public float fComboTime = 1;
    /// <summary>Sum of the values of the counted merges.</summary>
    public int nAddScore;
    /// <summary>The score's two parts: what removed balls were worth, and the combo bonuses.</summary>
    public int nScoreBalls, nScoreCombo;

    /// <summary>A merge of value <paramref name="_nScore"/> happened: it opens or extends the combo window.</summary>
    public void ComboCheck(int _nScore)
    {
        float t = (float)Time.tickTime;
        _nComboTick = Time.tick;
        if (!bCombo)
        {
            nAddScore = 0;
            nComboCnt = 0;
            bCombo = true;
            fComboTimer = t;
            cStory.Combo(1);
            return;
        }
        nAddScore += _nScore;
        nComboCnt += 1;
        cStory.Combo(nComboCnt + 1);
        fComboTimer = t;
        ObjectPool.Instance.Spawn(ComboActonPrb, TRM_Combo_Pos, TRM_Combo_Pos.position, 0, Vector2.One)
            ?.SetData(nComboCnt - 1, "", ComboColor, 25, 450);
    }

    /// <summary>Closes the combo window once its time is up, paying bonus and gold.</summary>
    void ComboEndCheck()
    {
        if (!bCombo || Time.SecondsSince(_nComboTick) < fComboTime) return;
        bCombo = false;
        if (nComboCnt < 1) return;
        int bonus = nComboCnt * nAddScore;
        nScore += bonus;
        nScoreCombo += bonus;
        ObjectPool.Instance.Spawn(ComboActonPrb, TRM_Gold_Pos, TRM_Gold_Pos.position, 0, Vector2.One)
            ?.SetData2(nComboCnt, "", ComboColor, 25, 500);
        MaxScoreCheck();
    }

    /// <summary>Refreshes the best-score bar: how far the score is from the best, or the badge once it is reached.</summary>
    public void MaxScoreCheck()
    {
        if (nScore < nMaxScore)
        {
            TRM_HighScore.gameObject.SetActive(true);
            IMG_HighScore.gameObject.SetActive(true);
            OBJ_HighScore.SetActive(false);
            float fill = (float)nScore / nMaxScore;
            IMG_HighScore.fillAmount = fill;
            // The marker is a child of the bar with a centred pivot: it sits centred on the filled edge.
            float w = IMG_HighScore.rectTransform.rect.width;
            TRM_HighScore.localPosition = new Vector2(fill * w - w / 2, TRM_HighScore.localPosition.Y);
            return;
        }
        TRM_HighScore.gameObject.SetActive(false);
        IMG_HighScore.gameObject.SetActive(false);
        OBJ_HighScore.SetActive(true);
    }

    // The round's clocks run on the physics steps, so a game goes the same way at any frame rate.
    protected override void FixedUpdate()
    {
        ComboEndCheck();
        if (bGamePlaying && !bGameOver) cStory.fSeconds += Time.fixedDeltaTime;
        ItemUpdate();
    }

    int _nShownScore = -1;

    // The text is remade only when the score changed: a steady frame makes no garbage.
    protected override void LateUpdate()
    {
        if (nScore == _nShownScore) return;
        _nShownScore = nScore;
        TXT_Score.text = QZ_Util.GetCommaText(nScore);
    }
}
