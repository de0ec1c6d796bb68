namespace Quenbor.Foundation;

/// <summary>One row of the ball table: a ball level of a ball set, the background entry of a skin, or a special ball.</summary>
public sealed class Table_BallData
{
    /// <summary>Unique row id; the player's skin slots store these ids.</summary>
    public int nIndex;
    public float fSize;
    /// <summary>1 to 11: ball level + 1; 91: background entry; 10002 / 10003 under skin 0: the up and delete-all balls.</summary>
    public int nBallCategory;
    /// <summary>On a background entry: whether the skin may be offered free at the start of a round.</summary>
    public bool bUse;
    /// <summary>Text key of the display name.</summary>
    public string sName = "";
    public string sAnimal = "";
    /// <summary>Collision mode of this ball when the physics row leaves it to the ball.</summary>
    public ECOLLISION_TYPE eCollisionDetection;
    public int nBallType;
    public int nOverlapDelete;
    public ECOLLIDER_TYPE nColliderType;
    public float fShapeSize;
    public int nSkinNumber;
    /// <summary>Resource folder of the row's sprites (ends with a slash).</summary>
    public string sPath = "";
    /// <summary>Ball sprite; on a background entry the sprite of the drop controller.</summary>
    public string sSkin0 = "";
    /// <summary>Background entry: box front and bottom.</summary>
    public string sSkin1 = "";
    /// <summary>Background entry: box back.</summary>
    public string sSkin2 = "";
    /// <summary>Background entry: background pattern.</summary>
    public string sSkin3 = "";
    /// <summary>The ball sprite name (the same as <see cref="sSkin0"/>); the sprite is <see cref="sPath"/> + this.</summary>
    public string sSkin = "";
    public string sIconPath = "";
    public string sIcon = "";
}
