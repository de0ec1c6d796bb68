/*
 * Tests the player state service apart from its record format: choosing and switching the
 * language, the load sequence with its consent step, and the stock of items, best score and shop
 * counts. Each test builds a TopDataRun, whose constructor runs the first frame, so the language
 * is already chosen when the test body starts. Item tests also need Load, which brings in the new
 * player's stock. Results are checked in the live service and, where saving matters, in the
 * preferences or the stored text.
 */
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Playerdata;

public class TopDataLanguageTests
{
    /// <summary>
    /// A language without a detection entry, such as nl, falls back to English. Every zh maps to
    /// TW.
    /// </summary>
    [Theory]
    [InlineData("de", ELANG.DE)]
    [InlineData("nl", ELANG.EN)]
    [InlineData("zh", ELANG.TW)]
    [InlineData("ko", ELANG.KR)]
    public void First_start_takes_the_system_language_and_stores_it(string system, ELANG expected)
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, system);
        Assert.Equal(expected, run.top.eLang);
        // The choice is stored as the enum's number, so renumbering ELANG would change the meaning
        // of stored preferences.
        Assert.Equal((int)expected, run.prefs.GetInt(PrefKey.LANG));
        Assert.Equal(expected == ELANG.KR, run.titleKor.activeSelf);
        Assert.Equal(expected != ELANG.KR, run.titleEng.activeSelf);
    }

    [Fact]
    public void A_stored_language_wins_over_the_system_language()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, "de", seed: p => p.SetInt(PrefKey.LANG, (int)ELANG.KR));
        Assert.Equal(ELANG.KR, run.top.eLang);
        Assert.True(run.titleKor.activeSelf);
        Assert.False(run.titleEng.activeSelf);
    }

    /// <summary>
    /// KR is stored beforehand, so a KR result shows that the option was not accepted and the
    /// stored language stayed. Case doesn't matter, but numbers and enum names such as 3 and def
    /// are refused, though a plain enum parse would take them.
    /// </summary>
    [Theory]
    [InlineData("de", ELANG.DE)]
    [InlineData("HI-IN", ELANG.HI_IN)]
    [InlineData("xx", ELANG.KR)]
    [InlineData("3", ELANG.KR)]
    [InlineData("def", ELANG.KR)]
    public void A_language_given_on_the_command_line_wins_when_it_is_known(string option, ELANG expected)
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, "en", seed: p => p.SetInt(PrefKey.LANG, (int)ELANG.KR), forcedLanguage: option);
        Assert.Equal(expected, run.top.eLang);
    }

    /// <summary>
    /// The part after a hyphen or underscore is ignored, so pt_BR is looked up as pt. There is no
    /// entry for hi, although the command line accepts HI-IN.
    /// </summary>
    [Theory]
    [InlineData("zh-Hant", ELANG.TW)]
    [InlineData("pt_BR", ELANG.PT)]
    [InlineData("", ELANG.EN)]
    [InlineData("hi", ELANG.EN)]
    public void Detection_reads_the_language_part_of_a_code(string code, ELANG expected)
    {
        Assert.Equal(expected, TopData.DetectLanguage(code));
    }

    /// <summary>
    /// LC_ALL is used before LANG, and LANGUAGE before both unless the locale is C. LANGUAGE may be
    /// a list in which the first entry counts: pt_BR:en gives PT.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", ELANG.DE)]
    [InlineData(null, null, "nl_NL.UTF-8", ELANG.EN)]
    [InlineData(null, null, "zh_CN.UTF-8", ELANG.TW)]
    [InlineData(null, "ja_JP.UTF-8", "en_US.UTF-8", ELANG.JP)]
    [InlineData("pt_BR:en", null, "en_US.UTF-8", ELANG.PT)]
    [InlineData("", "C", "ko_KR.UTF-8", ELANG.EN)] // LC_ALL=C is the C locale, whatever LANG says
    [InlineData("de", "C", "ko_KR.UTF-8", ELANG.EN)] // and the C locale ignores LANGUAGE
    [InlineData(null, null, "hi_IN", ELANG.EN)] // no detection entry of its own
    public void The_users_locale_picks_the_language_through_the_detection_table(string? language, string? lcAll, string lang, ELANG expected)
    {
        // The lookup is passed in as a function, so the process's real environment is neither read
        // nor changed; a null stands for a variable that is not set.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LANG"] = lang };
        var system = DesktopApplication.DetectSystemLanguage(name => env.GetValueOrDefault(name));
        Assert.Equal(expected, TopData.DetectLanguage(system));
    }

    [Fact]
    public void SetChangeLanguage_switches_only_when_the_language_differs_or_is_forced()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, "en");
        // The run starts in English, so the same call is refused without force and accepted with
        // it on the next line.
        Assert.False(run.top.SetChangeLanguage(ELANG.EN, false));
        Assert.True(run.top.SetChangeLanguage(ELANG.EN, true));
        Assert.True(run.top.SetChangeLanguage(ELANG.KR, false));
        Assert.Equal((int)ELANG.KR, run.prefs.GetInt(PrefKey.LANG));
        Assert.True(run.titleKor.activeSelf);
        // Every language but KR shows the English title, so leaving KR must swap the two objects
        // back.
        Assert.True(run.top.SetChangeLanguage(ELANG.FIL, false));
        Assert.False(run.titleKor.activeSelf);
        Assert.True(run.titleEng.activeSelf);
    }

    /// <summary>
    /// 99 is no named member of ELANG, so the log shows its number instead of a name.
    /// </summary>
    [Theory]
    [InlineData(ELANG.DEF, "DEF")]
    [InlineData(ELANG.MAX, "MAX")]
    [InlineData((ELANG)99, "99")]
    public void A_value_without_texts_is_stored_reported_and_refused(ELANG value, string name)
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, "en");
        var lines = new List<string>();
        void OnLine(string level, string line) { if (level == "error") lock (lines) lines.Add(line); }
        DevConsole.LineWritten += OnLine;
        try { Assert.False(run.top.SetChangeLanguage(value, false)); }
        finally { DevConsole.LineWritten -= OnLine; }
        // Other tests may write errors to the shared console meanwhile, so this looks for one
        // exact line and doesn't expect it to be the only one.
        Assert.Contains($"Change Lange OverType : {name}", lines);
        // A false result doesn't mean that nothing changed: both the preference and eLang now hold
        // the refused value.
        Assert.Equal((int)value, run.prefs.GetInt(PrefKey.LANG));
        Assert.Equal(value, run.top.eLang);
    }
}

public class TopDataLoadSequenceTests
{
    [Fact]
    public void With_consent_the_sequence_loads_once_logs_its_steps_and_calls_the_play_scene_back()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, seed: p => p.SetInt(PrefKey.TERMS, 1));
        // Stored consent alone starts nothing: the first frame has run, yet loading waits for
        // TermsCheckAndLoad.
        Assert.False(run.top.bLoad);
        Assert.Equal(1, run.Load());
        Assert.True(run.top.bLoad);
        // Both callbacks are released once the sequence has ended, so a finished load holds on to
        // nothing of its caller.
        Assert.Null(run.top.cLoad);
        Assert.Null(run.top.cFunc);
        Assert.Contains("QZLOG - DataLoad : \n", UDL.sLog);
        Assert.Contains("QZLOG - DataCheck : \n", UDL.sLog);
        Assert.Contains("QZLOG - ############### PlayerDataEnd : ", UDL.sLog);
    }

    [Fact]
    public void Declining_the_terms_quits_and_stores_no_consent()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path);
        bool loaded = false;
        // The callback is set by hand and the answer given directly, because the Load helper would
        // store the consent that must be absent at the end.
        run.top.cLoad = () => loaded = true;
        run.top.Delegate_Terms(EDelegate.CANCLE, []);
        Assert.True(run.app.quitRequested);
        Assert.False(loaded);
        Assert.False(run.top.bLoad);
        Assert.False(run.prefs.HasKey(PrefKey.TERMS));
    }

    [Fact]
    public void Removing_the_service_sends_the_rounds_of_the_run()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path);
        run.top.nCnt = 4;
        run.host.engine.Destroy(run.top.gameObject);
        // Removal takes effect in a frame, so the event is looked for only after this step.
        run.host.Step();
        var (name, parameters) = Assert.Single(run.analytics.events);
        Assert.Equal("Game", name);
        var p = Assert.Single(parameters);
        // The count goes out as a long. A boxed int 4 is not equal to a boxed long 4, so changing
        // the type would fail here.
        Assert.Equal(("Exit", (object)4L), (p.name, p.value));
    }
}

public class TopDataItemTests
{
    /// <summary>
    /// Loading a new record gives the starting stock on which the numbers below rest: 3 of each
    /// power-up and no gold.
    /// </summary>
    static TopDataRun Loaded(TempDir dir)
    {
        var run = new TopDataRun(dir.path);
        run.Load();
        return run;
    }

    [Fact]
    public void CheckItem_with_zero_is_false_even_when_owned()
    {
        using var dir = new TempDir();
        using var run = Loaded(dir);
        Assert.Equal(3, run.top.CheckItem(EITEM_ID.KEEP));
        // With an amount, CheckItem answers whether at least that many are owned: 3 of 3 is
        // enough, 4 is not. An amount of 0 is refused as a special case, although 3 >= 0.
        Assert.True(run.top.CheckItem(EITEM_ID.KEEP, 3));
        Assert.False(run.top.CheckItem(EITEM_ID.KEEP, 4));
        Assert.False(run.top.CheckItem(EITEM_ID.KEEP, 0));
        Assert.Equal(0, run.top.CheckItem(99));
        Assert.False(run.top.CheckItem(99, 1));
        // Asking for an unknown id is not a pure read: it leaves an entry for 99 in the record.
        Assert.True(run.top.cPlayerData.dic_Item.ContainsKey(99));
    }

    [Fact]
    public void The_package_adds_to_each_power_up_and_everything_is_saved()
    {
        using var dir = new TempDir();
        using var run = Loaded(dir);
        Assert.True(run.top.AddItem(EITEM_ID.PACKAGE, 2, false));
        // Each of the four power-ups goes from 3 to 3 + 2 = 5, while 10000 stays at 0.
        Assert.Equal([5, 5, 5, 5, 0], new[] { 10001, 10002, 10003, 10004, 10000 }.Select(id => run.top.CheckItem(id)));
        var saved = PlayerDataJson.Read(run.stored);
        // 10004 is the last of the four, so finding its 5 in the stored text shows that the save
        // includes the whole package.
        Assert.Equal(5, saved.dic_Item[10004]);
    }

    [Fact]
    public void Spending_more_than_the_balance_fails_and_changes_nothing()
    {
        using var dir = new TempDir();
        using var run = Loaded(dir);
        Assert.True(run.top.AddItem(20001, 300, false));
        string saved = run.stored;
        Assert.Equal(300, PlayerDataJson.Read(saved).dic_Item[20001]);
        // 300 - 500 would be -200, so the call is refused before anything is changed or saved.
        // Spending exactly 300 is allowed and leaves 0; an amount of 0 returns false.
        Assert.False(run.top.AddItem(20001, -500, false));
        Assert.Equal(300, run.top.CheckItem(EITEM_ID.GOLD));
        Assert.Equal(saved, run.stored);
        Assert.True(run.top.AddItem(20001, -300, false));
        Assert.Equal(0, run.top.CheckItem(EITEM_ID.GOLD));
        Assert.False(run.top.AddItem(20001, 0, false));
    }

    [Fact]
    public void A_stock_never_wraps_round_past_the_int_range()
    {
        using var dir = new TempDir();
        using var run = Loaded(dir);
        Assert.True(run.top.AddItem(20001, int.MaxValue, false));
        // One more than 2,147,483,647 would wrap to a negative stock in plain int arithmetic; the
        // addition is refused and the full stock stays.
        Assert.False(run.top.AddItem(20001, 1, false));
        Assert.Equal(int.MaxValue, run.top.CheckItem(EITEM_ID.GOLD));
    }

    [Fact]
    public void Best_score_and_shop_counts()
    {
        using var dir = new TempDir();
        using var run = Loaded(dir);
        run.top.SetBestScore(12345, false);
        // Read from the stored text, which shows that SetBestScore saves without a separate call
        // to Save.
        Assert.Equal(12345, PlayerDataJson.Read(run.stored).nBestScore);
        run.top.AddShop(7);
        run.top.AddShop(7);
        run.top.AddShop(8);
        // A new player has bought nothing, so the first AddShop creates an entry with 1 and the
        // second raises it to 2.
        Assert.Equal(new Dictionary<int, int> { [7] = 2, [8] = 1 }, run.top.cPlayerData.dic_BuyShop);
    }
}
