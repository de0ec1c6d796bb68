/*
 * Checks the static QZ_Util helpers for text, numbers, item identifiers, analytics, fonts and
 * language. The helpers take no engine argument and find their services through the running
 * engine, so a fixture must build its host before calling them. The first class uses a small
 * catalogue written to disk and a recorder in place of the analytics service. The second works on
 * real text controls with the shipped assets, and the third calls the helpers where no engine
 * runs.
 */
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Tests.Support;
using Quenbor.Tests.UI;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Foundation;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder, the host and the recorded events
/// are not shared between cases.
/// </summary>
public sealed class QZ_UtilTests : IDisposable
{
    /// <summary>
    /// Each entry exercises one rule: a plain lookup, a placeholder that moves to the front, the ∇
    /// line-break mark, and a full-width comma that GetString turns into an ordinary one.
    /// </summary>
    const string Catalogue = """
        msgid "확인"
        msgstr "OK"

        msgid "골드 {0}"
        msgstr "{0} Gold"

        msgid "선물 상자 x{0}∇모든 아이템들이 하나씩 들어 있다"
        msgstr "Gift Box x{0}∇One of every item"

        msgid "쉼표"
        msgstr "a，b"
        """;

    readonly TempDir _temp = new();
    string _dir => _temp.path;
    readonly HeadlessHost _host;
    readonly RecordingAnalytics _analytics = new();

    /// <summary>
    /// Order matters: the catalogue must be on disk before Load("en") reads it, and the recorder
    /// can be registered only once the host has an engine. From then on QZ_Util.LogEvent reaches
    /// the recorder instead of the service that writes JSON lines.
    /// </summary>
    public QZ_UtilTests()
    {
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Lang"));
        File.WriteAllText(Path.Combine(assets, "Lang", "en.po"), Catalogue);
        _host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = Path.Combine(_dir, "data"), assetsDir = assets, seed = 1 });
        _host.engine.services.Register<IAnalytics>(_analytics);
        Assert.True(_host.engine.services.Get<Localization>().Load("en"));
    }

    public void Dispose()
    {
        // The host goes first because its data and asset folders lie inside the temporary folder.
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Real line breaks are dropped while ∇ becomes one: "없는∇키\n" loses its final line feed and
    /// ends as "없는\n키". Doing the two steps the other way round would also remove the break made
    /// from ∇.
    /// </summary>
    [Theory]
    [InlineData("확인", new object[0], "OK")]
    [InlineData("확\r\n인", new object[0], "OK")]                              // line breaks in the key are ignored
    [InlineData("골드 {0}", new object[] { 300 }, "300 Gold")]
    [InlineData("없는 키", new object[0], "없는 키")]                           // unknown: the key itself
    [InlineData("없는 {0} 키 {1}", new object[] { 1, "b" }, "없는 1 키 b")]      // unknown with values: the key's placeholders
    [InlineData("없는∇키\n", new object[0], "없는\n키")]
    [InlineData("선물 상자 x{0}∇모든 아이템들이 하나씩 들어 있다", new object[] { 2 }, "Gift Box x2\nOne of every item")]
    [InlineData("쉼표", new object[0], "a,b")]                                 // full-width comma
    public void GetString_translates_formats_and_cleans(string key, object[] values, string expected) =>
        Assert.Equal(expected, QZ_Util.GetString(key, values));

    /// <summary>
    /// Unlike GetString, Localize leaves {0} and ∇ in the text, so a caller still has to format the
    /// result.
    /// </summary>
    [Fact]
    public void Localize_is_the_plain_catalogue_text()
    {
        Assert.Equal("Gift Box x{0}∇One of every item", "선물 상자 x{0}∇모든 아이템들이 하나씩 들어 있다".Localize());
        Assert.Equal("없는 키", "없는 키".Localize());
    }

    /// <summary>
    /// long.MinValue is included because its absolute value does not fit in a long; grouping that
    /// first negates the number would break on it.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(2000, "2,000")]
    [InlineData(-1234567, "-1,234,567")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void GetCommaText_groups_digits_by_three(long n, string expected) => Assert.Equal(expected, QZ_Util.GetCommaText(n));

    /// <summary>
    /// Kinds 1 to 4 map to 10000 + kind, so 3 gives 10003, while 5 gives 10000. The remaining rows,
    /// 0, 6 and -1, show the fallback 20001 on both sides of the range.
    /// </summary>
    [Theory]
    [InlineData(0, 20001)]
    [InlineData(1, 10001)]
    [InlineData(2, 10002)]
    [InlineData(3, 10003)]
    [InlineData(4, 10004)]
    [InlineData(5, 10000)]
    [InlineData(6, 20001)]
    [InlineData(-1, 20001)]
    public void ReturnItem_maps_kinds_to_identifiers(int kind, int id) => Assert.Equal(id, QZ_Util.ReturnItem(kind));

    /// <summary>
    /// Whole numbers arrive as Int64 and float as Double, whichever overload took them. The list is
    /// given as b, then a, to show that parameters keep the caller's order and are not sorted.
    /// </summary>
    [Fact]
    public void Every_LogEvent_form_sends_its_name_and_parameters()
    {
        QZ_Util.LogEvent("Game_Over");
        QZ_Util.LogEvent("Game", "Start", 3);
        QZ_Util.LogEvent("F", "f", 0.5f);
        QZ_Util.LogEvent("T", "t", "v");
        QZ_Util.LogEvent("A", [new AnalyticsParameter("x", 1L), new AnalyticsParameter("y", "z")]);
        QZ_Util.LogEvent("L", new List<KeyValuePair<string, string>> { new("b", "1"), new("a", "2") });
        QZ_Util.LogEvent("R", new KeyValuePair<string, string>[] { new("c", "3") });
        QZ_Util.LogEvent("D", new Dictionary<string, string> { ["d"] = "4", ["e"] = "5" });

        // The value's type name is part of the text because an int 3 and a long 3 would otherwise
        // print alike.
        string Show((string name, AnalyticsParameter[] ps) e) =>
            e.name + "(" + string.Join(",", e.ps.Select(p => $"{p.name}={p.value}:{p.value.GetType().Name}")) + ")";
        Assert.Equal(
        [
            "Game_Over()", "Game(Start=3:Int64)", "F(f=0.5:Double)", "T(t=v:String)", "A(x=1:Int64,y=z:String)",
            "L(b=1:String,a=2:String)", "R(c=3:String)", "D(d=4:String,e=5:String)",
        ], _analytics.events.Select(Show));
    }

    /// <summary>
    /// DEFAULT sends the name and drops the dictionary; DIC sends the dictionary, even an empty
    /// one. The undefined value 7 sends nothing, which is why "Nothing" is missing from the
    /// recorded names. DIC accepts only string values, so the integer 1 makes it throw.
    /// </summary>
    [Fact]
    public void SetEvent_sends_by_its_type()
    {
        QZ_Util.SetEvent("Plain", EAnalType.DEFAULT, new() { ["ignored"] = "x" });
        QZ_Util.SetEvent("Empty", EAnalType.DIC, new());
        QZ_Util.SetEvent("Dic", EAnalType.DIC, new() { ["k"] = "v" });
        QZ_Util.SetEvent("Nothing", (EAnalType)7, new() { ["k"] = "v" });

        Assert.Equal(["Plain", "Empty", "Dic"], _analytics.events.Select(e => e.name));
        Assert.Empty(_analytics.events[0].parameters);
        Assert.Empty(_analytics.events[1].parameters);
        Assert.Equal([new AnalyticsParameter("k", "v")], _analytics.events[2].parameters);
        Assert.Throws<ArgumentException>(() => QZ_Util.SetEvent("Bad", EAnalType.DIC, new() { ["n"] = 1 }));
    }

    [Fact]
    public void The_shipped_analytics_service_writes_json_lines_into_the_data_folder()
    {
        // Building this second host makes its engine the running one, so the event goes to that
        // engine's own service and not to the fixture's recorder.
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = Path.Combine(_dir, "shipped"), seed = 1 });
        QZ_Util.LogEvent("Game", "Quit", 2);
        // Read while the host is still open, so the service must have written the line by the time
        // LogEvent returns. Only the end of the line is compared.
        var line = Assert.Single(File.ReadAllLines(Path.Combine(_dir, "shipped", JsonLinesAnalytics.FileName)));
        Assert.EndsWith("\"event\":\"Game\",\"params\":{\"Quit\":2}}", line);
    }
}

/// <summary>The font and language helpers over the game's real text controls, with the shipped fonts and catalogues.</summary>
public sealed class QZ_UtilTextTests : IDisposable
{
    readonly UiFixture _ui = new();
    readonly Font _other = Font.FromFile(Path.Combine(AppContext.BaseDirectory, "assets", "Font", "NotoSans-Bold.ttf"));
    /// <summary>
    /// Loaded anew at each use, so the comparisons below rely on the resource loader giving an
    /// equal font for the same path.
    /// </summary>
    Font GameFont => _ui.engine.services.Get<ResourceLoader>().Load<Font>(QZ_Util.sFontPath)!;

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Labels start with a font and an overflow mode that both differ from what the helpers set, so
    /// Look shows whether a text was touched.
    /// </summary>
    Text Label(string name, string text, Transform? parent = null)
    {
        var t = _ui.Control<Text>(name, new Vector2(300, 80), Vector2.Zero, parent);
        t.text = text;
        t.font = _other;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    static (Font?, HorizontalWrapMode) Look(Text t) => (t.font, t.horizontalOverflow);

    /// <summary>
    /// Three texts must stay as they were after the first call: one under an inactive parent, one
    /// whose component is disabled, and one outside the popup. The second call passes no root and
    /// reaches the outside text too, but still not the hidden one.
    /// </summary>
    [Fact]
    public void TextChanger_sets_the_game_font_on_the_active_texts_of_a_subtree_or_of_the_scene()
    {
        var popup = _ui.Box("Popup", new Vector2(400, 400), Vector2.Zero);
        var child = Label("Child", "a", popup.transform);
        var hiddenParent = _ui.Box("Hidden", new Vector2(10, 10), Vector2.Zero, popup.transform);
        var hidden = Label("HiddenText", "b", hiddenParent.transform);
        hiddenParent.gameObject.SetActive(false);
        var disabled = Label("Disabled", "c", popup.transform);
        disabled.enabled = false;
        var outside = Label("Outside", "d");

        QZ_Util.TextChanger(false, popup.transform);
        Assert.Equal((GameFont, HorizontalWrapMode.Wrap), Look(child));
        Assert.All(new[] { hidden, disabled, outside }, t => Assert.Equal((_other, HorizontalWrapMode.Overflow), Look(t)));

        QZ_Util.TextChanger(true, null);
        Assert.Equal((GameFont, HorizontalWrapMode.Wrap), Look(outside));
        Assert.Equal((_other, HorizontalWrapMode.Overflow), Look(hidden));
    }

    /// <summary>
    /// The label texts are themselves catalogue keys. "Quenbor" comes back unchanged yet still gets
    /// the game font, while the inactive label keeps both its Korean text and its old look. Quit
    /// sits below Close to show that nested texts are reached.
    /// </summary>
    [Fact]
    public void LanguageChanger_translates_every_active_text_again_in_the_loaded_language_and_draws_it_in_the_game_font()
    {
        var close = Label("Close", "닫기");
        var quit = Label("Quit", "게임 종료", close.transform);
        var name = Label("Name", "Quenbor");
        var hidden = Label("Hidden", "취소");
        hidden.gameObject.SetActive(false);
        Assert.True(_ui.engine.services.Get<Localization>().Load("de"));

        QZ_Util.LanguageChanger(ELANG.DE);

        Assert.Equal(["Schließen", "Spiel beenden", "Quenbor", "취소"], new[] { close, quit, name, hidden }.Select(t => t.text));
        Assert.All(new[] { close, quit, name }, t => Assert.Equal((GameFont, HorizontalWrapMode.Wrap), Look(t)));
        Assert.Equal((_other, HorizontalWrapMode.Overflow), Look(hidden));
    }
}

public class QZ_UtilWithoutServicesTests
{
    [Fact]
    public void Without_an_engine_keys_come_back_as_themselves_and_events_go_nowhere()
    {
        string? text = null;
        // A fresh thread has entered no engine, so the helpers find no services. GetString then
        // works on the key itself: {0} becomes 5 and ∇ a line feed. Join makes the result ready
        // before it is compared.
        var worker = new Thread(() =>
        {
            QZ_Util.LogEvent("Game", "Start", 1);
            text = QZ_Util.GetString("골드 {0}∇", 5);
        });
        worker.Start();
        worker.Join();
        Assert.Equal("골드 5\n", text);
    }
}
