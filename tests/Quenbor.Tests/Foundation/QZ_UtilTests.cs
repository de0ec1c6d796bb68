using Quenbor.Foundation;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Hosting;
using Quenbor.Platform.Resources;
using Quenbor.Platform.Services;
using Quenbor.Platform.UI;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Foundation;

public sealed class QZ_UtilTests : IDisposable
{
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

    public QZ_UtilTests()
    {
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Lang"));
        File.WriteAllText(Path.Combine(assets, "Lang", "en.po"), Catalogue);
        _host = new HeadlessHost(new HostOptions { dataDir = Path.Combine(_dir, "data"), assetsDir = assets, seed = 1 });
        _host.engine.services.Register<IAnalytics>(_analytics);
        Assert.True(_host.engine.services.Get<Localization>().Load("en"));
    }

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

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

    [Fact]
    public void Localize_is_the_plain_catalogue_text()
    {
        Assert.Equal("Gift Box x{0}∇One of every item", "선물 상자 x{0}∇모든 아이템들이 하나씩 들어 있다".Localize());
        Assert.Equal("없는 키", "없는 키".Localize());
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(2000, "2,000")]
    [InlineData(-1234567, "-1,234,567")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void GetCommaText_groups_digits_by_three(long n, string expected) => Assert.Equal(expected, QZ_Util.GetCommaText(n));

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

        string Show((string name, AnalyticsParameter[] ps) e) =>
            e.name + "(" + string.Join(",", e.ps.Select(p => $"{p.name}={p.value}:{p.value.GetType().Name}")) + ")";
        Assert.Equal(
        [
            "Game_Over()", "Game(Start=3:Int64)", "F(f=0.5:Double)", "T(t=v:String)", "A(x=1:Int64,y=z:String)",
            "L(b=1:String,a=2:String)", "R(c=3:String)", "D(d=4:String,e=5:String)",
        ], _analytics.events.Select(Show));
    }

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
        using var host = new HeadlessHost(new HostOptions { dataDir = Path.Combine(_dir, "shipped"), seed = 1 });
        QZ_Util.LogEvent("Game", "Quit", 2);
        var line = Assert.Single(File.ReadAllLines(Path.Combine(_dir, "shipped", JsonLinesAnalytics.FileName)));
        Assert.EndsWith("\"event\":\"Game\",\"params\":{\"Quit\":2}}", line);
    }

    sealed class FakeText : Behaviour, ITextElement
    {
        public string text { get; set; } = "";
        public bool wrap { get; set; }
        public string fontPath { get; set; } = "Font/Other";
    }

    static FakeText Text(string name, Transform? parent, string text)
    {
        var t = new GameObject(name, parent).AddComponent<FakeText>();
        t.text = text;
        return t;
    }

    [Fact]
    public void TextChanger_sets_the_game_font_on_active_texts_only()
    {
        var root = new GameObject("Popup");
        var own = root.AddComponent<FakeText>();
        var child = Text("Child", root.transform, "a");
        var hiddenParent = new GameObject("Hidden", root.transform);
        var hidden = Text("HiddenText", hiddenParent.transform, "b");
        hiddenParent.SetActive(false);
        var disabled = Text("Disabled", root.transform, "c");
        disabled.enabled = false;
        var outside = Text("Outside", null, "d");

        QZ_Util.TextChanger(false, root.transform);
        Assert.All(new[] { own, child }, t => Assert.Equal((QZ_Util.sFontPath, true), (t.fontPath, t.wrap)));
        Assert.All(new[] { hidden, disabled, outside }, t => Assert.Equal(("Font/Other", false), (t.fontPath, t.wrap)));

        QZ_Util.TextChanger(true, null);
        Assert.Equal(QZ_Util.sFontPath, outside.fontPath);
        Assert.Equal("Font/Other", hidden.fontPath);
    }

    [Fact]
    public void LanguageChanger_translates_every_active_text_again()
    {
        var ok = Text("Ok", null, "확인");
        var unknown = Text("Unknown", null, "그대로");
        var hidden = Text("Hidden", null, "확인");
        hidden.gameObject.SetActive(false);

        QZ_Util.LanguageChanger(ELANG.EN);

        Assert.Equal(("OK", QZ_Util.sFontPath), (ok.text, ok.fontPath));
        Assert.Equal("그대로", unknown.text);
        Assert.Equal("확인", hidden.text);
    }
}

public class QZ_UtilWithoutServicesTests
{
    [Fact]
    public void Without_an_engine_keys_come_back_as_themselves_and_events_go_nowhere()
    {
        string? text = null;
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
