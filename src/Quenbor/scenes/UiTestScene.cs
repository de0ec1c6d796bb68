using System.Numerics;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;
using Quenbor.Foundation;
using Quenbor.Platform.UI;

namespace Quenbor.Scenes;

/// <summary>A scene that shows every interface language: its own name and one sentence in it, on rounded panels.</summary>
public static class UiTestScene
{
    public const string Name = "Test_UI";

    /// <summary>Each language's name in its own script, and one sentence in the language.</summary>
    public static readonly (ELANG lang, string name, string sentence)[] Languages =
    [
        (ELANG.EN, "ENGLISH", "Do you want to quit the game?"),
        (ELANG.KR, "한국어", "게임을 종료 하시겠습니까?"),
        (ELANG.DE, "Deutsch", "Möchtest du das Spiel beenden?"),
        (ELANG.JP, "日本語", "ゲームを終了しますか？"),
        (ELANG.TW, "中文", "要結束遊戲嗎？"),
        (ELANG.HI_IN, "हिन्दी", "क्या आप खेल से बाहर निकलना चाहते हैं?"),
        (ELANG.FR, "français", "Voulez-vous quitter le jeu ?"),
        (ELANG.ES, "Español", "¿Quieres salir del juego?"),
        (ELANG.PT, "português", "Deseja sair do jogo?"),
        (ELANG.IT, "Italiano", "Vuoi uscire dal gioco?"),
        (ELANG.RU, "ру́сский язы́к", "Вы хоти́те вы́йти из игры́?"),
        (ELANG.UR, "اُردو", "کیا آپ کھیل سے باہر نکلنا چاہتے ہیں؟"),
        (ELANG.TH, "ภาษาไทย", "คุณต้องการออกจากเกมหรือไม่"),
        (ELANG.VI, "Tiếng Việt", "Bạn có muốn thoát trò chơi không?"),
        (ELANG.FIL, "Tagalog", "Gusto mo bang umalis sa laro?"),
    ];

    public static void Register(GameEngine engine) => engine.scenes.Register(Name, e => Build(e));

    /// <summary>Builds the panel: a title and fifteen rows, the first row's toggle on.</summary>
    public static Canvas Build(GameEngine engine)
    {
        var cam = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Color.FromHex("#2B2540");
        var canvas = Canvas.Create(engine, "Canvas");
        var title = Label(canvas.transform, "Title", "Quenbor · 15", 56, Color.FromHex("#FFD45C"), TextAnchor.MiddleCenter);
        title.rectTransform.anchorMin = new Vector2(0, 1);
        title.rectTransform.anchorMax = new Vector2(1, 1);
        title.rectTransform.pivot = new Vector2(0.5f, 1);
        title.rectTransform.sizeDelta = new Vector2(0, 90);
        title.rectTransform.anchoredPosition = new Vector2(0, -10);

        var list = RectTransform.CreateStretched("Rows", canvas.transform, 30, 20, 30, 110);
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 8;
        var rounded = RoundedSprite();
        var group = list.gameObject.AddComponent<ToggleGroup>();
        foreach (var (lang, name, sentence) in Languages)
        {
            var row = RectTransform.Create("Row_" + lang, list.transform, new Vector2(0, 134));
            var panel = row.gameObject.AddComponent<Image>();
            panel.sprite = rounded;
            panel.type = ImageType.Sliced;
            panel.color = Color.FromHex("#FFF6E8");

            var toggleRt = RectTransform.Create("Toggle", row.transform, new Vector2(64, 64));
            toggleRt.anchorMin = toggleRt.anchorMax = new Vector2(0, 0.5f);
            toggleRt.anchoredPosition = new Vector2(56, 0);
            var box = toggleRt.gameObject.AddComponent<Image>();
            box.sprite = rounded;
            box.type = ImageType.Sliced;
            box.pixelsPerUnitMultiplier = 2;
            box.color = Color.FromHex("#D8C9B4");
            var check = RectTransform.CreateStretched("Check", toggleRt.transform, 12, 12, 12, 12).gameObject.AddComponent<Image>();
            check.sprite = rounded;
            check.type = ImageType.Sliced;
            check.pixelsPerUnitMultiplier = 3;
            check.color = Color.FromHex("#FF7A59");
            var toggle = toggleRt.gameObject.AddComponent<Toggle>();
            toggle.graphic = check;
            toggle.isOn = lang == ELANG.EN;
            toggle.group = group;

            var n = Label(row.transform, "Name", name, 46, Color.FromHex("#4A3B2F"), TextAnchor.MiddleLeft);
            n.rectTransform.anchorMin = new Vector2(0, 0);
            n.rectTransform.anchorMax = new Vector2(0.36f, 1);
            n.rectTransform.sizeDelta = new Vector2(-110, 0);
            n.rectTransform.anchoredPosition = new Vector2(55, 0);
            n.horizontalOverflow = HorizontalWrapMode.Overflow;
            n.resizeTextForBestFit = true;
            n.resizeTextMinSize = 24;
            n.resizeTextMaxSize = 46;

            var s = Label(row.transform, "Sentence", sentence, 34, Color.FromHex("#7A5C48"), TextAnchor.MiddleLeft);
            s.rectTransform.anchorMin = new Vector2(0.36f, 0);
            s.rectTransform.anchorMax = new Vector2(1, 1);
            s.rectTransform.sizeDelta = new Vector2(-30, 0);
            s.rectTransform.anchoredPosition = new Vector2(-15, 0);
        }
        return canvas;
    }

    static Text Label(Transform parent, string name, string content, int size, Color color, TextAnchor align)
    {
        var t = RectTransform.Create(name, parent, new Vector2(100, 100)).gameObject.AddComponent<Text>();
        t.text = content;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        return t;
    }

    /// <summary>A white rounded square with nine-slice borders at its corners' radius.</summary>
    static Sprite RoundedSprite()
    {
        const int size = 96, radius = 36;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(radius - d + 0.5f, 0, 1) * 255);
            }
        return new Sprite(new Texture(size, size, px), "Rounded", border: new Border(radius, radius, radius, radius));
    }
}
