using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine.Render;

namespace Quenbor.Playfield;

public sealed partial class Manager_InGame
{
    static readonly Color ComboColor = new(1, 0, 1, 1);

    /// <summary>Merges counted in the open combo window after the first.</summary>
    public int nComboCnt => cRound.nComboCnt;
    /// <summary>A combo window is open.</summary>
    public bool bCombo => cRound.bCombo;
    /// <summary>Simulated time (physics steps × step) of the last merge in the window.</summary>
    public float fComboTimer => cRound.fComboTimer;
    /// <summary>Window length in seconds.</summary>
    public float fComboTime => cRound.fComboTime;
    /// <summary>Sum of the values of the counted merges.</summary>
    public int nAddScore => cRound.nAddScore;
    /// <summary>The score's two parts: what removed balls were worth, and the combo bonuses.</summary>
    public int nScoreBalls => cRound.nScoreBalls;
    public int nScoreCombo => cRound.nScoreCombo;

    /// <summary>A merge of value <paramref name="_nScore"/> happened: it opens or extends the combo window.</summary>
    public void ComboCheck(int _nScore) => cRound.ComboCheck(_nScore);

    void ComboStepShown(int _nStep) =>
        ObjectPool.Instance.Spawn(ComboActonPrb, TRM_Combo_Pos, TRM_Combo_Pos.position, 0, Vector2.One)
            ?.SetData(_nStep, "", ComboColor, 25, 450);

    // The gold goes into the player's stock whether or not its coin finds room among the effects.
    void ComboEndShown(int _nCombo, int _nBonus, int _nGold)
    {
        Top.AddItem(EITEM_ID.GOLD, _nGold, false);
        ObjectPool.Instance.Spawn(ComboActonPrb, TRM_Gold_Pos, TRM_Gold_Pos.position, 0, Vector2.One)
            ?.SetData2(_nCombo, "", ComboColor, 25, 500);
    }

    // The score text and the best-score bar redraw when the score changes, not every frame.
    void ScoreShown(int _nScore)
    {
        TXT_Score.text = QZ_Util.GetCommaText(_nScore);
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
        cRound.Tick(Time.fixedDeltaTime);
        ItemUpdate();
    }
}
