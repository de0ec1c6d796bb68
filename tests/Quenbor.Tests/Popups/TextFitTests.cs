/*
 * Builds each screen, runs frames so that its texts are laid out, and gathers the ones that do not
 * fit as readable strings. Overflowing measures whatever is made of Text components; the ad
 * overlay draws its own texts, so its test compares the sizes the screen recorded while drawing.
 * Problems are collected through a whole test and asserted once at its end, so one failing run
 * lists the misfits together. The popup and ad tests take one language per case, while the start
 * and play screens change language inside one running round.
 */
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Popups;
using Quenbor.Scenes;

namespace Quenbor.Tests.Popups;

/// <summary>Every text of the popups, the top bar, the toasts, the language panel and the ad overlay fits its box in every
/// interface language: shrunk or wrapped, its lines never run past the rectangle they were given, and no word is broken inside.</summary>
public class TextFitTests
{
    /// <summary>
    /// Fifteen codes, each a separate case of the two theories that use this list. A language added
    /// to the game is not covered by them until its code is here, unlike the start and play screen
    /// test, which walks the ELANG values.
    /// </summary>
    public static readonly TheoryData<string> Languages = new(["en", "kr", "de", "jp", "tw", "hi-in", "fr", "es", "pt", "it", "ru", "ur", "th", "vi", "fil"]);

    /// <summary>Each shown text whose lines take more room than its rectangle, with both sizes.</summary>
    static List<string> Overflowing(Transform root, string what)
    {
        var found = new List<string>();
        foreach (var t in root.gameObject.GetComponentsInChildren<Text>())
        {
            // Hidden and empty texts are passed over, so a caller has to show a part before its
            // words count. That is why the tests below switch on the language panel and the watch
            // buttons and wait for late buttons.
            if (!t.isActiveAndEnabled || t.text.Length == 0) continue;
            var box = t.rectTransform.size;
            float w = t.preferredWidth, h = t.preferredHeight;
            // One unit of slack is allowed: in a box 200 wide, a text of 201 passes and one of
            // 201.5 is reported. A broken word is looked for only when the size fits, so a text
            // gives one entry at most.
            if (w > box.X + 1 || h > box.Y + 1)
                found.Add($"{what}/{t.name} \"{t.text.Replace("\n", "\\n")}\": {w:F0}×{h:F0} in {box.X:F0}×{box.Y:F0}");
            else if (t.splitsWord) found.Add($"{what}/{t.name} \"{t.text.Replace("\n", "\\n")}\": a word broken inside in {box.X:F0}×{box.Y:F0}");
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_popup_the_top_bar_and_the_toasts_keep_their_texts_inside_their_boxes(string lang)
    {
        using var run = new PopupRun(lang);
        var m = run.manager;
        var problems = new List<string>();
        // Measures a popup after one frame, then closes it and runs another frame before the next
        // one opens. The popup must not be used after this call.
        void Check(IPOP pop, string what)
        {
            run.Frames(1);
            problems.AddRange(Overflowing(pop.transform, what));
            pop.DirectClose();
            run.Frames(1);
        }

        m.BackKey();
        // The popup that BackKey opened is taken from the top of the popup stack, so this has to
        // come before another popup is opened.
        Check(PopupManager.cStack.Peek()!, "quit question");
        Check(m.PopUpNotice(null, QZ_Util.GetString("업데이트"), QZ_Util.GetString("새로운 업데이트 버젼이 있습니다. 업데이트 하시겠습니까?")), "notice");
        Check(m.PopUpManualSetting(null), "tuning");
        Check(m.PopUpGuide(), "guide");
        Check(m.PopUpTerms(null), "terms");
        Check(m.PopUpRoulette(), "roulette");
        // Set before the popup is built, so that the second roulette opens with its turns used up.
        run.top.cPlayerData.nRouletteCount = 2;
        Check(m.PopUpRoulette(), "roulette, none left");
        var options = m.PopUpOption(null);
        run.Frames(1);
        // The options are measured twice: here with the language panel as it opens, then with the
        // panel switched on. Only the second pass closes the popup.
        problems.AddRange(Overflowing(options.transform, "options"));
        options.cLang.OBJ_Lang.SetActive(true);
        Check(options, "language panel");
        // Every tab of the shop with every product (two of them sold out), and every skin in the inventory.
        run.top.cPlayerData.dic_BuyShop[102] = 1;
        run.top.cPlayerData.dic_BuyShop[201] = 1;
        foreach (var tab in Enum.GetValues<ESHOP>())
        {
            var shop = m.PopUpShop(null, tab);
            run.Frames(7);
            Check(shop, "shop " + tab);
        }
        // Both flags are set on every row, so one filling of the dictionary serves the ball tab
        // and the skin tab alike.
        foreach (var row in run.tables.cTableInventoryList) run.top.cPlayerData.dic_Skin[row.nSkinNumber] = ESKIN.BALL | ESKIN.SKIN;
        foreach (var tab in new[] { ESKIN_CATEGORY.BALL, ESKIN_CATEGORY.SKIN })
        {
            var inventory = m.PopUpInventory(null, tab);
            run.Frames(5);
            Check(inventory, "inventory " + tab);
        }
        foreach (var (name, icon) in new[] { ("동글동글 얼굴", "Icon_Skin_1"), ("달콤 디저트", "Icon_Skin_2"), ("귀염 동물", "Icon_Skin_3"), ("반짝 보석", "Icon_Skin_4"), ("우주 행성", "Icon_Skin_5") })
            Check(m.PopUpFreeSkin(null, new Table_BallData { sName = name, sIconPath = "Sprite/Icon/", sIcon = icon }), "free skin");
        foreach (var kind in Enum.GetValues<EROULETTE>())
        {
            var prize = m.PopUpRewardRoulette(null, kind, kind == EROULETTE.GOLD ? 12000 : 3);
            run.Seconds(2.1f); // the close button too
            Check(prize, "roulette " + kind);
        }
        // Large numbers make long texts, such as a seven-digit score, and the same summary feeds
        // both result popups.
        var game = new RoundSummary(9_999_999, 9_999_999, 99_999, 10, [0, 999, 999, 500, 250, 120, 60, 30, 15, 8, 1], 99, 5999, true);
        var first = m.PopUpResult(null, true, game);
        run.Seconds(2.1f); // the decline, beside the watch button
        // Forced on, so its label is measured whether or not the popup chose to offer the button.
        first.BTN_Watch.gameObject.SetActive(true);
        Check(first, "result");
        var last = m.PopUpResult(null, false, game);
        run.Seconds(2.1f);
        last.BTN_Watch.gameObject.SetActive(true);
        Check(last, "result (continued)");
        // The replay viewer's controls with each of the words they show.
        var viewer = Quenbor.Scenes.WatchLayer.Build(run.host.engine);
        foreach (var (pause, status) in new[] { ("일시정지", "리플레이 재생 중"), ("재생", "이 리플레이는 이 버전의 게임과 맞지 않습니다") })
        {
            viewer.TXT_Pause.text = QZ_Util.GetString(pause);
            // The time is joined on after translation, so the whole line is measured at the length
            // it has with hours in it.
            viewer.TXT_Status.text = QZ_Util.GetString(status) + "  1:23:45";
            run.Frames(1);
            problems.AddRange(Overflowing(viewer.transform, "replay viewer"));
        }
        viewer.TXT_Status.text = QZ_Util.GetString("리플레이 끝: 점수 {0}", "9999999");
        run.Frames(1);
        problems.AddRange(Overflowing(viewer.transform, "replay viewer"));
        // The viewer is not opened through the popup manager and Check never closes it, so it is
        // destroyed by hand before the top bar is measured.
        run.host.engine.Destroy(viewer.gameObject);

        // Adds only the difference, so the balance ends at 999,999,999: with 1,000 held,
        // 999,998,999 is added.
        run.top.AddItem(EITEM_ID.GOLD, 999_999_999 - run.gold, false);
        UI_Top.Instance.SetTop(QZ_Util.GetString("상점"));
        foreach (var key in new[] { "리플레이를 열 수 없습니다", "골드가 부족합니다", "상품을 구입하였습니다", "저장실패", "데이터 저장에 실패했습니다", "데이터 불러오기에 실패했습니다",
                     "광고를 불러오지 못했습니다", "페이지를 열 수 없습니다" })
            UI_Top.Instance.CreateToast(QZ_Util.GetString(key));
        UI_Top.Instance.CreateToast(QZ_Util.GetString("오늘의 최고 점수: {0}", QZ_Util.GetCommaText(9_999_999)));
        // Three verdicts, each as a daily round and not, give six more toasts; the refused one
        // carries a full sentence as its reason.
        foreach (var verdict in new RunVerdict[] { new(true, null, 9_999_999, 0), new(true, null, 9_999_999, 99_999), new(false, "the replay does not play to the score it claims", 0, 0) })
        foreach (bool daily in new[] { false, true })
            UI_Top.Instance.CreateToast(Quenbor.Playfield.ProvenRound.Verdict(verdict, daily));
        run.Frames(2);
        // Starts from the parent of the top bar, so the toasts are measured in the same pass.
        problems.AddRange(Overflowing(UI_Top.Instance.transform.parent!, "top bar and toasts"));
        // A text measured again under the same label, as in the three passes over the replay
        // viewer, can be reported more than once; Distinct keeps one line of each.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Fact]
    public void The_start_screen_and_the_play_screen_keep_their_texts_inside_their_boxes_in_every_language()
    {
        using var f = new Playfield.RoundFixture();
        // The parent of the in-game group is measured, so one root serves both the start screen
        // and the play screen.
        var canvas = f.round.OBJ_IngameGroup.transform.parent!;
        var problems = new List<string>();
        void Each(string screen)
        {
            foreach (var lang in Enum.GetValues<ELANG>().Where(l => l is not (ELANG.DEF or ELANG.MAX)))
            {
                // The order matters: the language changes in the running game, then the title is
                // brought up to date, and two frames pass before measuring. Measured sooner, texts
                // could still have the size of the language before.
                QZ_Util.SwitchLanguage(() => TopData.Instance.SetChangeLanguage(lang, false));
                f.round.TitleLangCheck();
                f.host.Run(2);
                problems.AddRange(Overflowing(canvas, $"{lang} {screen}"));
            }
        }
        Each("start");
        f.StartGame();
        Each("play");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Fact]
    public void The_language_panel_keeps_every_name_and_sentence_inside_its_row()
    {
        using var ui = new UI.UiFixture();
        var canvas = UiTestScene.Build(ui.engine);
        ui.host.Step();
        var problems = Overflowing(canvas.transform, "languages");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_ad_overlay_keeps_every_text_inside_its_box(string lang)
    {
        using var run = new PopupRun(lang);
        // The game's own settings: its overlay wording is keys of the catalogues, its placements load at once here.
        var settings = run.engine.services.Get<GameSettings>();
        var adSettings = AdNetworkSettings.From(settings);
        var screen = new AdScreen(run.engine, adSettings.content);
        var net = new SimulatedAdNetwork(run.engine, adSettings, screen);
        // First throws when the settings hold no placement of the kind, so the test stops here
        // rather than skipping that ad.
        string Placement(AdPlacementKind kind) => net.placements.First(p => p.placement.kind == kind).placement.id;
        string banner = Placement(AdPlacementKind.Banner), interstitial = Placement(AdPlacementKind.Interstitial), reward = Placement(AdPlacementKind.Rewarded);
        var problems = new List<string>();
        var list = new DrawList();
        void Frame(string what)
        {
            run.engine.RunFrame(0.5f, 0.5);
            list.Clear();
            ((IDrawLayer)screen).Draw(list);
            // An empty frame would pass the size check below without testing anything, so only the
            // loading frames may draw no text.
            Assert.True(what.StartsWith("load") || screen.textsDrawn.Count > 0, what + ": nothing drawn");
            foreach (var (text, box, drawn) in screen.textsDrawn)
                if (drawn.width > box.width + 1 || drawn.height > box.height + 1)
                    problems.Add($"{what} \"{text}\": {drawn.width:F0}×{drawn.height:F0} in {box.width:F0}×{box.height:F0}");
        }
        run.engine.AddSystem(screen);
        run.engine.AddSystem(net);
        net.Start(settings.Get("Ads:PublisherAppId")!);
        // Requests go out after both systems are added and the network is started, and the loading
        // frames follow before anything is shown.
        foreach (var id in new[] { banner, interstitial, reward }) net.Request(id);
        for (int i = 0; i < 6; i++) Frame("loading"); // the placements' load delay
        net.ShowBanner(banner, BannerPosition.Bottom);
        Frame("banner");
        foreach (var id in new[] { interstitial, reward })
        {
            net.Show(id);
            Frame("ad " + id);
            // Twelve more frames of 0.5 advance the engine by 6, and each is checked, so the texts
            // are measured during the countdown as well as after it.
            for (int i = 0; i < 12; i++) Frame("ad " + id + " later"); // past the countdown: earned and closable
            net.CloseShownAd();
        }
        net.ShowTestSuite();
        Frame("test suite");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
