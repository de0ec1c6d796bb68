/*
 * Opens the options popup over a round and checks that what is switched there takes effect at once
 * in the sound channels, display mode, language, ball marks and saved record. RoundFixture
 * supplies the engine, the round and the input; Open clicks through to the popup and waits until
 * it takes keys. Settings end up in the player data, in preferences or in engine services, so the
 * tests read those places and not just the controls. TopData and the round are reached through
 * static Instance members, so objects read before a restart or a sign-out grow stale.
 */
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Tests.Playfield;

namespace Quenbor.Tests.Popups;

public class OptionTests
{
    /// <summary>
    /// Waits a little beyond KeyGuardSeconds, so that the key presses that follow are taken by the
    /// popup.
    /// </summary>
    static POP_Option Open(RoundFixture f)
    {
        f.Click(f.round.BTN_Option);
        var pop = Assert.IsType<POP_Option>(PopupManager.cStack.Peek());
        f.host.RunSeconds(PopupManager.KeyGuardSeconds + 0.05f);
        return pop;
    }

    [Fact]
    public void The_volumes_reach_the_sound_channels_as_the_slider_moves_and_zero_shows_the_off_icon()
    {
        using var f = new RoundFixture();
        var pop = Open(f);
        var s = pop.cSetting;
        // In these pairs of icons index 0 is the one for on, 1 the one for off.
        Assert.Same(s.SPR_Sound[0], s.IMG_Sound.sprite);
        s.SLD_Sound.value = 0;
        Assert.All(f.round.cSFX, src => Assert.Equal(0, src.volume));
        Assert.Same(s.SPR_Sound[1], s.IMG_Sound.sprite);
        s.SLD_Music.value = 0.25f;
        Assert.Equal(0.25f, f.round.cBGM.volume);
        Assert.Same(s.SPR_Music[0], s.IMG_Music.sprite);
        // As little as 0.01 counts as on: the icon is not chosen by rounding the volume.
        s.SLD_Sound.value = 0.01f;
        Assert.Same(s.SPR_Sound[0], s.IMG_Sound.sprite);
        Assert.Equal((0.01f, 0.25f), (TopData.Instance.cPlayerData.fSNEFVolume, TopData.Instance.cPlayerData.fBGMVolume));

        s.TOG_Notification.isOn = false;
        // The preference is stored the other way round: 1 means that notifications are off.
        Assert.Equal(1, f.engine.services.Get<IPreferences>().GetInt(PrefKey.PUSH));
        Assert.Same(s.SPR_Notification[1], s.IMG_Notification.sprite);
        s.TOG_Vibration.isOn = false;
        Assert.False(TopData.Instance.cPlayerData.bVibration);
        Assert.False(s.BTN_License.gameObject.activeSelf);

        var display = f.engine.services.Get<Quenbor.Engine.Hosting.IDisplayMode>();
        // The switch and the display mode follow each other: a change on either side reaches the
        // other.
        Assert.False(s.TOG_Fullscreen.isOn);
        s.TOG_Fullscreen.isOn = true;
        Assert.True(display.fullscreen.value);
        display.fullscreen.value = false; // F11 while the options are open
        Assert.False(s.TOG_Fullscreen.isOn);

        // Left by the back key: the settings are saved with the record.
        f.host.Press(Key.Escape);
        f.host.RunSeconds(0.5f);
        // PopUpCheck is true when no popup is left open.
        Assert.True(PopupManager.PopUpCheck());
        Assert.Contains("\"fSNEFVolume\":0.01", TopData.Instance.SaveData());
    }

    [Fact]
    public void Urdu_rewrites_every_text_on_screen_and_English_brings_them_back()
    {
        // The version given here must come back in the version line, in Urdu too.
        using var f = new RoundFixture(settings: "App:Version=2.0.1");
        var pop = Open(f);
        f.Click(pop.cSetting.BTN_Langauge);
        Assert.True(pop.cLang.OBJ_Lang.activeSelf);
        var rows = pop.cLang.TRM_Content.gameObject.GetComponentsInChildren<POP_Option_LangChild>();
        Assert.Equal(15, rows.Count);
        // The rows follow ELANG, which starts at 1, so a language's row is its number less one.
        // The escapes are combining marks and part of the names, so the texts must match them
        // exactly.
        Assert.Equal(["ENGLISH", "한국어", "Deutsch", "日本語", "中文", "हिन्दी", "français", "Español", "português", "Italiano",
            "ру\u0301сский язы\u0301к", "ا\u064Fردو", "ภาษาไทย", "Tiếng Việt", "Tagalog"], rows.Select(r => r.TXT_Lang.text));
        Assert.Single(rows, r => r.TOG_Lang.isOn);

        // The current language again: nothing changes, the panel stays.
        rows[0].TOG_Lang.isOn = false;
        rows[0].TOG_Lang.isOn = true;
        Assert.True(pop.cLang.OBJ_Lang.activeSelf);

        // Kept so that the return to English can be compared with what stood there at first.
        string start = f.round.BTN_Start.GetComponentInChildren<Text>()!.text;
        f.Click(rows[(int)ELANG.UR - 1].TOG_Lang);
        Assert.Equal(ELANG.UR, TopData.Instance.eLang);
        Assert.False(pop.cLang.OBJ_Lang.activeSelf);
        Assert.Equal("ترتیبات", pop.cSetting.TXT_Title.text);
        Assert.Equal(QZ_Util.GetString("버전 : {0}", "2.0.1"), pop.cSetting.TXT_Version.text);
        // The start screen under the popup is written again too.
        string urdu = f.round.BTN_Start.GetComponentInChildren<Text>()!.text;
        Assert.NotEqual(start, urdu);
        // Goes from the Urdu label back to its key and forward again, so the label must be a known
        // text of the current language.
        Assert.Equal(QZ_Util.GetString(Localization_KeyOf(f, urdu)), urdu);

        f.Click(pop.cSetting.BTN_Langauge);
        f.Click(rows[(int)ELANG.EN - 1].TOG_Lang);
        Assert.Equal(QZ_Util.GetString("설정"), pop.cSetting.TXT_Title.text);
        Assert.Equal(start, f.round.BTN_Start.GetComponentInChildren<Text>()!.text);
        Assert.Equal((int)ELANG.EN, f.engine.services.Get<IPreferences>().GetInt(PrefKey.LANG));
    }

    [Fact]
    public void The_keys_reach_the_sliders_and_switches_and_behind_the_language_panel_nothing()
    {
        using var f = new RoundFixture();
        var pop = Open(f);
        var s = pop.cSetting;
        var data = TopData.Instance.cPlayerData;
        // Tabs until the control has the focus, at most 40 times, so an unreachable one fails the
        // check and does not hang. The test thus does not depend on the exact focus order.
        void TabTo(Selectable c)
        {
            for (int i = 0; i < 40 && pop.focused != c; i++) f.host.Press(Key.Tab);
            Assert.Same(c, pop.focused);
        }

        TabTo(s.SLD_Music);
        float music = data.fBGMVolume;
        // Left and right turn a focused slider instead of moving the focus; up and down move on.
        f.host.Press(Key.Left);
        f.host.Press(Key.Left);
        // A press moves the slider by 0.1, so two to the left give 0.2 less and one back leaves
        // 0.1 less.
        Assert.Equal(music - 0.2f, data.fBGMVolume, 3);
        Assert.Equal(data.fBGMVolume, f.round.cBGM.volume, 3);
        f.host.Press(Key.Right);
        Assert.Equal(music - 0.1f, data.fBGMVolume, 3);
        Assert.Same(s.SLD_Music, pop.focused);
        f.host.Press(Key.Down);
        Assert.Same(s.TOG_Notification, pop.focused);

        bool reduced = data.bReducedMotion;
        TabTo(s.TOG_ReducedMotion);
        f.host.Press(Key.Enter);
        Assert.Equal(!reduced, data.bReducedMotion);

        TabTo(s.BTN_Langauge);
        f.host.Press(Key.Enter);
        Assert.True(pop.cLang.OBJ_Lang.activeSelf);
        // The settings under the panel are out of reach: a press there would open a page or quit unseen.
        Assert.True(Under(pop.IMG_Focus!.transform, pop.cLang.OBJ_Lang.transform)); // the ring follows at once
        // Twenty presses are more than the fifteen rows, enough to leave the panel if the focus
        // ran on past the last one.
        for (int i = 0; i < 20; i++)
        {
            f.host.Press(Key.Tab);
            Assert.True(Under(pop.focused!.transform, pop.cLang.OBJ_Lang.transform), pop.focused.name);
        }
        TabTo(pop.list_Lang[(int)ELANG.DE - 1].TOG_Lang);
        f.host.Press(Key.Enter);
        Assert.Equal(ELANG.DE, TopData.Instance.eLang);
        Assert.False(pop.cLang.OBJ_Lang.activeSelf);
    }

    [Fact]
    public void The_start_screen_buttons_each_wear_their_own_icon_and_the_guide_not_the_inventory_shirt()
    {
        using var f = new RoundFixture();
        var r = f.round;
        // These buttons need a child named Icon with an Image; a renamed child fails here before
        // the sprites are compared.
        var icons = new[] { r.BTN_Shop, r.BTN_Bonus, r.BTN_Rank, r.BTN_Ad, r.BTN_Guide }
            .Select(b => b.transform.Find("Icon")!.gameObject.GetComponent<Image>()!.sprite).ToList();
        Assert.All(icons, Assert.NotNull);
        Assert.Equal(icons.Count, icons.Distinct().Count());
        // The shirt is the skin inventory's, in the shop.
        Assert.DoesNotContain(f.engine.services.Get<Quenbor.Engine.Resources.ResourceLoader>().LoadSprite("Sprite/UI/Icon_Inventory"), icons);
        f.Click(r.BTN_Guide);
        Assert.IsType<POP_Guide>(PopupManager.cStack.Peek());
    }

    /// <summary>
    /// Climbs the parents until root is met, so root counts as under itself; a null start gives
    /// false.
    /// </summary>
    static bool Under(Transform? t, Transform root)
    {
        for (; t is not null; t = t.parent)
            if (t == root) return true;
        return false;
    }

    /// <summary>
    /// Throws when no key matches, so the failure quotes the text and does not pass a null on.
    /// </summary>
    static string Localization_KeyOf(RoundFixture f, string text) =>
        f.engine.services.Get<Quenbor.Platform.Desktop.Services.Localization>().KeyOf(text) ?? throw new InvalidOperationException($"no key shows \"{text}\"");

    [Fact]
    public void Home_restarts_the_play_scene_and_the_links_go_to_the_pages_of_the_settings()
    {
        using var f = new RoundFixture();
        var opened = new List<string>();
        // The desktop's opener is not started from a test: the application hands checked links to the list.
        var app = new Quenbor.Platform.Desktop.Services.DesktopApplication(f.engine.services.Get<Quenbor.Platform.Desktop.Services.GameSettings>(), "1", false, uri => { opened.Add(uri.AbsoluteUri); return true; });
        f.engine.services.Register<Quenbor.Platform.Desktop.Services.IApplicationServices>(app);
        // Opened after the service is registered, so the links go through the list above.
        var pop = Open(f);
        f.Click(pop.cSetting.BTN_Evaluation);
        f.Click(pop.cSetting.BTN_MoreGame);
        f.Click(pop.cSetting.BTN_Service);
        f.Click(pop.cSetting.BTN_Policy);
        Assert.Equal(["https://quenbor.example/store", "https://quenbor.example/games", "https://quenbor.example/terms", "https://quenbor.example/privacy"],
            opened);

        // The old round is kept because the restart shows as a different Instance, not just as one
        // that exists.
        var round = f.round;
        f.Click(pop.cSetting.BTN_Home);
        Assert.True(f.host.RunUntil(() => Manager_InGame.Exists && Manager_InGame.Instance != round, 120));
        Assert.True(PopupManager.PopUpCheck());
    }

    /// <summary>
    /// The opener's answer decides: false brings one toast, true none.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_page_the_desktop_cannot_open_is_said_in_a_toast(bool opens, int toasts)
    {
        using var f = new RoundFixture();
        // As on a desktop without a browser opener: the link is checked, but nothing takes it.
        var app = new Quenbor.Platform.Desktop.Services.DesktopApplication(f.engine.services.Get<Quenbor.Platform.Desktop.Services.GameSettings>(), "1", false, _ => opens);
        f.engine.services.Register<Quenbor.Platform.Desktop.Services.IApplicationServices>(app);
        var pop = Open(f);
        f.Click(pop.cSetting.BTN_Policy);
        Assert.Equal(toasts, UI_Top.Instance.liveToasts);
        if (toasts > 0)
            Assert.Contains(UI_Top.Instance.transform.parent!.gameObject.GetComponentsInChildren<QZ_Toast>(),
                t => t.TXT_Message.text == QZ_Util.GetString("페이지를 열 수 없습니다"));
    }

    [Fact]
    public void Signing_out_in_the_options_drops_the_local_save_and_starts_a_new_guest_record()
    {
        using var dir = new Support.TempDir();
        // The callback creates an account while the fixture starts, so the test begins signed in.
        using var f = new RoundFixture(dir.path, (fx, d) =>
        {
            d.nameField.text = "Mina";
            d.Submit(create: true);
        });
        Assert.True(TopData.Instance.CheckLogin());
        // Gives the record something to lose: 77 gold must read 0 after signing out.
        TopData.Instance.AddItem(EITEM_ID.GOLD, 77, false);
        var pop = Open(f);
        Assert.Equal(QZ_Util.GetString("로그아웃"), pop.cSetting.TXT_Login.text);
        var before = TopData.Instance.cPlayerData;

        f.Click(pop.cSetting.BTN_Login);
        f.host.Run(3);
        Assert.False(TopData.Instance.CheckLogin());
        Assert.Equal(QZ_Util.GetString("로그인"), pop.cSetting.TXT_Login.text);
        Assert.False(f.engine.services.Get<IPreferences>().HasKey(PrefKey.SaveData));
        // A new object and not the old one emptied, so a reference kept across the sign-out would
        // point to the old record.
        Assert.NotSame(before, TopData.Instance.cPlayerData);
        Assert.Equal(0, TopData.Instance.CheckItem(EITEM_ID.GOLD));
    }

    [Fact]
    public void Reduced_motion_and_the_ball_marks_switch_at_once_over_a_game_in_progress_and_go_into_the_record()
    {
        using var f = new RoundFixture();
        f.StartGame();
        // One ball at rest, one in hand and the preview of the next are the three places checked
        // for marks.
        var landed = f.DropAt(1);
        f.WaitLanded(landed);
        var held = f.WaitNextBall();
        var round = f.round;
        Assert.False(landed.cSpriteMark.enabled || held.cSpriteMark.enabled || round.IMG_NextMark.enabled);
        Assert.True(f.engine.motion.particleBursts);

        // Asked of the manager directly, since the game is past the start screen that Open clicks
        // on.
        var pop = PopupManager.Instance.PopUpOption(null);
        f.host.RunSeconds(PopupManager.KeyGuardSeconds + 0.05f);
        var s = pop.cSetting;
        Assert.False(s.TOG_BallMarks.isOn || s.TOG_ReducedMotion.isOn);
        f.Click(s.TOG_BallMarks);
        var marks = BallMarks.Of(f.engine);
        Assert.All(new[] { landed, held }, b => Assert.True(b.cSpriteMark.enabled && b.cSpriteMark.sprite == marks.For(b.nLevel), b.name));
        Assert.True(round.IMG_NextMark.enabled);
        Assert.Same(marks.For(round.nNextBall), round.IMG_NextMark.sprite);
        f.Click(s.TOG_ReducedMotion);
        Assert.False(f.engine.motion.particleBursts);
        Assert.Equal(ReducedMotion.TweenShare, f.engine.motion.tweenDurationScale);

        // Off and on again: the marks must also vanish at once, and the record must end with both
        // switches true.
        f.Click(s.TOG_BallMarks);
        Assert.False(landed.cSpriteMark.enabled || held.cSpriteMark.enabled || round.IMG_NextMark.enabled);
        f.Click(s.TOG_BallMarks);
        f.host.Press(Key.Escape);
        f.host.RunSeconds(0.5f);
        // These two flags must stay the last fields of the record, in this order; a field added
        // after them breaks the match.
        Assert.EndsWith(""","bReducedMotion":true,"bBallMarks":true}""", f.engine.services.Get<IPreferences>().GetString(PrefKey.SaveData));
    }

    [Fact]
    public void In_Urdu_the_setting_rows_their_controls_and_the_button_pairs_are_mirrored_and_English_puts_them_back()
    {
        using var f = new RoundFixture();
        var pop = Open(f);
        var s = pop.cSetting;
        var canvas = s.TXT_Title.canvas!;
        // Turns the origin of an object into view coordinates, so positions compare across the
        // whole canvas.
        float X(Quenbor.Engine.Transform t) => Vector2.Transform(Vector2.Zero, canvas.LocalToView(t)).X;
        // The order matters: indexes 0 to 2 are icon, label and slider, 10 to 13 the two button
        // pairs checked below.
        var placed = new UIBehaviour[]
        {
            s.IMG_Sound, s.TXT_Sound, s.SLD_Sound, s.IMG_Vibration, s.TXT_Vibration, s.TOG_Vibration,
            s.TXT_ReducedMotion, s.TOG_ReducedMotion, s.TXT_BallMarks, s.TOG_BallMarks,
            s.BTN_Evaluation, s.BTN_MoreGame, s.BTN_Home, s.BTN_Quit,
        };
        float mid = X(pop.TRM_MainPanel);
        var ltr = placed.Select(c => X(c.transform)).ToArray();
        Assert.True(ltr[0] < ltr[1] && ltr[1] < ltr[2], "icon, label and slider run left to right in English");
        Assert.True(ltr[10] < ltr[11] && ltr[12] < ltr[13]);
        var rows = pop.list_Lang;

        f.Click(s.BTN_Langauge);
        f.Click(rows[(int)ELANG.UR - 1].TOG_Lang);
        f.host.Step();
        // Mirrored about the panel's middle, x becomes 2 * mid - x: with mid at 500, a control at
        // 300 belongs at 700.
        for (int i = 0; i < placed.Length; i++)
            Assert.True(MathF.Abs(X(placed[i].transform) - (2 * mid - ltr[i])) < 0.5f, $"{placed[i].name} at {X(placed[i].transform)}, not across from {ltr[i]}");
        // The mirrored slider grows from the right: a press near its left end turns the sound nearly up.
        Assert.Equal(SliderDirection.RightToLeft, s.SLD_Sound.direction);
        var track = s.SLD_Sound.rectTransform;
        // Eight units in from the left edge, which is the full end once the slider runs from the
        // right.
        f.host.Click(Vector2.Transform(new Vector2(track.rect.x + 8, 0), canvas.LocalToView(track.transform)));
        Assert.True(s.SLD_Sound.value > 0.9f, $"sound {s.SLD_Sound.value}");
        // The language grid fills its rows from the right, each check to the right of its name.
        f.Click(s.BTN_Langauge);
        Assert.True(X(rows[0].transform) > X(rows[1].transform));
        Assert.True(X(rows[0].IMG_Box.transform) > X(rows[0].TXT_Lang.transform));

        f.Click(rows[(int)ELANG.EN - 1].TOG_Lang);
        f.host.Step();
        // Compared without a tolerance: going to Urdu and back must leave no drift.
        Assert.Equal(ltr, placed.Select(c => X(c.transform)));
        Assert.Equal(SliderDirection.LeftToRight, s.SLD_Sound.direction);
        f.Click(s.BTN_Langauge);
        Assert.True(X(rows[0].transform) < X(rows[1].transform));
        Assert.True(X(rows[0].IMG_Box.transform) < X(rows[0].TXT_Lang.transform));
    }
}
