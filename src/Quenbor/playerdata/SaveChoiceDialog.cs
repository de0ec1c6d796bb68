using System.Globalization;
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Playerdata;

/// <summary>Asks which record to go on with when this computer's copy and the cloud copy both changed since they last
/// met: each side shows its best score, gold and save time, and one click chooses.</summary>
public sealed class SaveChoiceDialog : Behaviour
{
    static readonly Color Dim = new(0, 0, 0, 0.55f), Panel = Color.FromHex("#FFF6E9"), Ink = Color.FromHex("#4A3B2A"),
        Card = Color.FromHex("#FFE3C2"), Accent = Color.FromHex("#FF8A3D");

    Action<bool>? _choose;

    /// <summary>The two choices: this computer's record and the cloud's.</summary>
    public Button localButton { get; private set; } = null!;
    public Button cloudButton { get; private set; } = null!;

    /// <summary>Opens the question; <paramref name="choose"/> hears true for the cloud copy, false for this computer's, once.</summary>
    public static SaveChoiceDialog Open(GameEngine engine, PlayerData local, DateTime? localTime, PlayerData cloud, DateTime cloudTime, Action<bool> choose)
    {
        var canvas = Canvas.Create(engine, "SaveChoiceDialog", 29_000);
        var root = canvas.transform;
        root.AddImage("Dim", UiPlace.Fill(), Dim).raycastTarget = true;
        var round = UiShapes.Rounded();
        var panel = root.AddImage("Panel", UiPlace.At(new Vector2(960, 1040)), Panel, round).transform;
        panel.AddText("Title", UiPlace.Top(200, 40, 50), QZ_Util.GetString("어느 기록으로 계속할까요?"), 54, Ink);
        var dialog = canvas.gameObject.AddComponent<SaveChoiceDialog>();
        dialog._choose = choose;
        dialog.localButton = Side(panel, round, "Local", -225, QZ_Util.GetString("이 컴퓨터"), local, localTime, () => dialog.Choose(false));
        dialog.cloudButton = Side(panel, round, "Cloud", 225, QZ_Util.GetString("클라우드"), cloud, cloudTime, () => dialog.Choose(true));
        return dialog;
    }

    static Button Side(Transform panel, Sprite round, string name, float x, string title, PlayerData record, DateTime? time, Action onClick)
    {
        var button = panel.AddButton(name, UiPlace.At(new Vector2(410, 640), position: new Vector2(x, -90)), Card, round, onClick);
        var t = button.transform;
        t.AddText("Title", UiPlace.Top(90, 30), title, 48, Accent);
        t.AddText("BestLabel", UiPlace.Top(60, 150), QZ_Util.GetString("최고 점수"), 36, Ink);
        t.AddText("Best", UiPlace.Top(80, 210), QZ_Util.GetCommaText(record.nBestScore), 56, Ink);
        t.AddText("GoldLabel", UiPlace.Top(60, 320), QZ_Util.GetString("골드"), 36, Ink);
        int gold = record.dic_Item.TryGetValue((int)EITEM_ID.GOLD, out int g) ? g : 0;
        t.AddText("Gold", UiPlace.Top(80, 380), QZ_Util.GetCommaText(gold), 56, Ink);
        t.AddText("Time", UiPlace.Top(60, 520, 20), time?.ToString("g", CultureInfo.CurrentCulture) ?? "", 32, Ink);
        return button;
    }

    /// <summary>Takes one copy and closes.</summary>
    public void Choose(bool cloud)
    {
        var choose = _choose;
        _choose = null;
        if (!gameObject.isDestroyed) engine.Destroy(gameObject);
        choose?.Invoke(cloud);
    }
}
