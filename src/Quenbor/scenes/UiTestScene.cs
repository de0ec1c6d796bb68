/*
 * Builds a screen for judging by eye how each language's script renders in name and sentence
 * texts. Register ties Build to a scene name; when run, Build lays down a camera, a canvas and a
 * title, then walks the Languages table and makes one row per entry from a single template. The
 * template's builder creates the row's objects and stores them in a LanguageRow, through which
 * Build then fills in the words and the toggle.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Foundation;
using Quenbor.Engine.UI;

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

    /// <summary>
    /// The lambda drops the canvas that Build returns, as a scene builder gives nothing back;
    /// callers that want the canvas call Build directly.
    /// </summary>
    public static void Register(GameEngine engine) => engine.scenes.Register(Name, e => Build(e));

    /// <summary>Builds the panel: a title and fifteen rows, the first row's toggle on.</summary>
    public static Canvas Build(GameEngine engine)
    {
        var cam = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Color.FromHex("#2B2540");
        var canvas = Canvas.Create(engine, "Canvas");
        canvas.transform.AddText("Title", UiPlace.Top(90, down: 10), "Quenbor · 15", 56, Color.FromHex("#FFD45C"));

        // The title takes 90 units starting 10 down, so it ends at 100 and the 110 inset leaves 10
        // free above the rows.
        var list = canvas.transform.AddRect("Rows", UiPlace.Fill(30, 20, 30, 110));
        list.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 8;
        var group = list.gameObject.AddComponent<ToggleGroup>();
        var rowTemplate = LanguageRowTemplate(UiShapes.Rounded());
        foreach (var (lang, name, sentence) in Languages)
        {
            var row = rowTemplate.Instantiate(list.transform);
            row.gameObject.name = "Row_" + lang;
            row.languageName.text = name;
            row.sentence.text = sentence;
            // Picked by language, not by position: reordering the table moves the row that starts
            // on, and without an EN entry none would.
            row.toggle.isOn = lang == ELANG.EN;
            row.toggle.group = group;
        }
        return canvas;
    }

    /// <summary>One row: a rounded panel with a toggle, the language's name and a sentence in it.</summary>
    static Template<LanguageRow> LanguageRowTemplate(Sprite rounded) => new("LanguageRow", (engine, parent) =>
    {
        // Rows are 134 high, so fifteen with fourteen gaps of 8 need 15 × 134 + 14 × 8 = 2122
        // units of height.
        var panel = parent!.AddImage("Row", UiPlace.At(new Vector2(0, 134)), Color.FromHex("#FFF6E8"), rounded);
        var row = panel.gameObject.AddComponent<LanguageRow>();

        var box = panel.transform.AddImage("Toggle", UiPlace.At(new Vector2(64, 64), anchor: new Vector2(0, 0.5f), position: new Vector2(56, 0)),
            Color.FromHex("#D8C9B4"), rounded);
        box.pixelsPerUnitMultiplier = 2;
        // An inset of 12 on each side leaves a 40 × 40 mark inside the 64 × 64 box.
        var check = box.transform.AddImage("Check", UiPlace.Fill(12, 12, 12, 12), Color.FromHex("#FF7A59"), rounded);
        check.pixelsPerUnitMultiplier = 3;
        row.toggle = box.gameObject.AddComponent<Toggle>();
        row.toggle.graphic = check;

        // The width is 36% of the panel less 110, shifted right by 55, so the text starts 110 in,
        // clear of the toggle, and ends at the 36% line.
        row.languageName = panel.transform.AddText("Name", UiPlace.Span(Vector2.Zero, new Vector2(0.36f, 1), new Vector2(-110, 0), new Vector2(55, 0)),
            "", 46, Color.FromHex("#4A3B2F"), TextAnchor.MiddleLeft);
        row.languageName.horizontalOverflow = HorizontalWrapMode.Overflow;
        row.languageName.resizeTextForBestFit = true;
        row.languageName.resizeTextMinSize = 24;
        row.languageName.resizeTextMaxSize = 46;

        // Starts where the name's area ends; 30 less width and a shift of −15 leave 30 free at the
        // right edge.
        row.sentence = panel.transform.AddText("Sentence", UiPlace.Span(new Vector2(0.36f, 0), Vector2.One, new Vector2(-30, 0), new Vector2(-15, 0)),
            "", 34, Color.FromHex("#7A5C48"), TextAnchor.MiddleLeft);
        return row;
    });

    /// <summary>The parts of a language row its builder sets.</summary>
    sealed class LanguageRow : Behaviour
    {
        /// <summary>
        /// Null only until the template's builder assigns them, which it does before handing the
        /// row back.
        /// </summary>
        public Text languageName = null!, sentence = null!;
        public Toggle toggle = null!;
    }
}
