namespace Quenbor.Foundation;

/// <summary>One entry of the skin inventory.</summary>
public sealed class Table_InventoryData
{
    public int nIndex;
    public int nSkinNumber;
    /// <summary>99: a ball set, 91: a background (<see cref="ESKIN_CATEGORY"/>).</summary>
    public int nSkinCategory;
    /// <summary>Text key of the display name.</summary>
    public string sName = "";
    public string sPath = "";
    public string sIcon = "";
}
