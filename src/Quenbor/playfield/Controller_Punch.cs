using Quenbor.Foundation;
using Quenbor.Engine.UI;

namespace Quenbor.Playfield;

/// <summary>The punch item's overlay: one count mark per punch left, shown one at a time, and "choose a ball".</summary>
public sealed class Controller_Punch : ItemOverlay
{
    public Text TXT_Desc = null!;
    /// <summary>Punches are left.</summary>
    public bool bPunch;
    /// <summary>Index of the shown count mark.</summary>
    public int nCnt;
    public float fTimer;
    public float fTime = 1;

    /// <summary>The punch is armed: the first count mark, the tap hints and the caption show.</summary>
    public void CountDownStart()
    {
        HideMarks();
        OBJ_Text.SetActive(false);
        bPunch = true;
        nCnt = 0;
        OBJ_Count[0].SetActive(true);
        StartTapHints(() => bPunch);
        OBJ_Text.SetActive(true);
        TXT_Desc.text = QZ_Util.GetString("작게 만들 볼을 선택하세요");
    }

    /// <summary>One punch is spent: the shown mark goes and the next one shows. True when none is left (or when
    /// <paramref name="_b"/> ends the punch early); the overlay then closes.</summary>
    public bool PunchEnd(bool _b)
    {
        OBJ_Count[nCnt].SetActive(false);
        if (!_b && nCnt + 1 < OBJ_Count.Length)
        {
            nCnt += 1;
            OBJ_Count[nCnt].SetActive(true);
            return false;
        }
        bPunch = false;
        return true;
    }
}
