/*
 * Brings each screen, popup or toast up in a seeded round and hands it to ContrastProbe, which
 * returns one line for each text that falls short. Lines are gathered and asserted at the end, so
 * one run reports all of them. A text the probe cannot judge, such as a covered one, is skipped
 * and does not fail the test.
 */
using Quenbor.Foundation;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Tests.Playfield;

namespace Quenbor.Tests.Scenes;

/// <summary>Every text of the start screen, the play screen, the popups and the toasts stands out from what is behind it
/// on every skin: 4.5:1, or 3:1 for large bold text.</summary>
public sealed class TextContrastTests
{
    public static readonly TheoryData<int> Skins = new([1, 2, 3, 4, 5]);

    [Theory]
    [MemberData(nameof(Skins))]
    public void The_start_and_play_screens_read_on_every_skin(int skin)
    {
        using var f = new RoundFixture(seed: 1, draw: true);
        // Made before any frames run: its constructor turns drawing off, and Failing turns it on
        // just for its own two pictures.
        var probe = new ContrastProbe(f.host);
        f.round.SkinInit(skin);
        f.host.Run(30);
        // Without roots the probe takes the texts of the whole engine.
        var problems = probe.Failing($"skin {skin} start");
        f.StartGame();
        // Set again, so the play screen is measured in this skin whatever starting the game did to
        // it.
        f.round.SkinInit(skin);
        f.host.Run(30);
        problems.AddRange(probe.Failing($"skin {skin} play"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_popup_and_toast_reads_over_the_play_field()
    {
        using var f = new RoundFixture(seed: 1, draw: true);
        var probe = new ContrastProbe(f.host);
        var m = PopupManager.Instance;
        var problems = new List<string>();
        // Lets the popup run for some frames, measures only the texts under it, then closes it and
        // runs two more frames before the next one opens.
        void Check(IPOP pop, string what, int frames = 60)
        {
            f.host.Run(frames);
            problems.AddRange(probe.Failing(what, pop.transform));
            pop.DirectClose();
            f.host.Run(2);
        }
        // The back key hands back no popup here, so the one it opened is taken from the top of the
        // stack.
        m.BackKey();
        Check(PopupManager.cStack.Peek()!, "quit question");
        Check(m.PopUpNotice(null, QZ_Util.GetString("업데이트"), QZ_Util.GetString("새로운 업데이트 버젼이 있습니다. 업데이트 하시겠습니까?")), "notice");
        Check(m.PopUpGuide(), "guide");
        Check(m.PopUpRewardRoulette(null, EROULETTE.GOLD, 300), "roulette prize", 150);
        Check(m.PopUpTerms(null), "terms");
        Check(m.PopUpRoulette(), "roulette");
        Check(m.PopUpOption(null), "options");
        // Goes over the enum itself, so a tab added later is measured too; the inventory tabs
        // below are a fixed list.
        foreach (var tab in Enum.GetValues<ESHOP>()) Check(m.PopUpShop(null, tab), "shop " + tab);
        foreach (var tab in new[] { ESKIN_CATEGORY.BALL, ESKIN_CATEGORY.SKIN }) Check(m.PopUpInventory(null, tab), "inventory " + tab);
        Check(m.PopUpFreeSkin(null, new Table_BallData { sName = "우주 행성", sIconPath = "Sprite/Icon/", sIcon = "Icon_Skin_5" }), "free skin");
        var game = new RoundSummary(12_345, 12_000, 40, 9, [0, 9, 12, 12, 9, 9, 8, 4, 1, 0, 0], 12, 67, true);
        var result = m.PopUpResult(null, true, game);
        f.host.Run(150);
        // The probe ignores inactive texts, so the button is switched on by hand to have its label
        // measured. The long run came before, so two frames are enough in Check.
        result.BTN_Watch.gameObject.SetActive(true);
        Check(result, "result", 2);
        // The viewer is not opened as a popup, so it is filled, measured and destroyed by hand
        // instead of through Check.
        var viewer = Quenbor.Scenes.WatchLayer.Build(f.host.engine);
        viewer.TXT_Pause.text = QZ_Util.GetString("일시정지");
        viewer.TXT_Status.text = QZ_Util.GetString("이 리플레이는 이 버전의 게임과 맞지 않습니다");
        f.host.Run(2);
        problems.AddRange(probe.Failing("replay viewer", viewer.transform));
        f.host.engine.Destroy(viewer.gameObject);
        UI_Top.Instance.CreateToast(QZ_Util.GetString("상품을 구입하였습니다"));
        f.host.Run(20);
        // Measured from the parent of UI_Top, so other texts under that parent are judged along
        // with the toast.
        problems.AddRange(probe.Failing("toast", UI_Top.Instance.transform.parent!));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_account_dialog_reads_in_the_popups_look()
    {
        using var f = new RoundFixture(seed: 1, draw: true, "--set", "GameServices:ServerUrl=http://127.0.0.1:9");
        var probe = new ContrastProbe(f.host);
        // The cast throws if the registered game services do not offer account control, which ends
        // the test before a dialog is opened.
        var account = (Quenbor.Platform.Desktop.Services.IAccountControl)f.engine.services.Get<Quenbor.Platform.Desktop.Services.IGameServices>();
        var dialog = Quenbor.Platform.Desktop.Services.AccountDialog.Open(f.engine, account, new Quenbor.Platform.Desktop.Services.AccountTexts(), k => QZ_Util.GetString(k), _ => { });
        f.host.Run(10);
        var problems = probe.Failing("account", dialog.transform);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
