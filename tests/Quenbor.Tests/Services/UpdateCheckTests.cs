/*
 * Runs the update check against a local server that serves a config with the required version, a
 * manifest with the published build, and the package itself. Each test sets up the config and
 * usually a build before Start, then polls with Until for a popup or a progress text and clicks
 * through it. A required version above the running one leads to the compulsory popup; otherwise a
 * newer published build leads to the optional one. The remaining tests cover failed downloads,
 * missing answers, scene changes and when a new build may be put in.
 */
using Quenbor.Foundation;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Services;

namespace Quenbor.Tests.Services;

public sealed class UpdateCheckTests : IDisposable
{
    readonly UpdateRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_newer_required_version_opens_the_compulsory_popup_whose_confirm_downloads_with_progress_and_restarts()
    {
        // The running version counts as 1.1, as the equal-version test shows, so a required 1.2 is
        // newer and compulsory.
        _run.Config("""{ "version_android": "1.2" }""");
        _run.Publish("1.2");
        _run.Start();
        Assert.True(_run.Until(() => _run.check.OBJ_PopUpCompulsion is not null), "no compulsory popup");
        var check = _run.check;
        Assert.True(check.bCompulsion);
        Assert.True(ServicesReady.Instance.bServicesReady);
        // The Korean text is the lookup key, so the popup is compared with its translation and not
        // with the key itself.
        Assert.Equal(QZ_Util.GetString("새로운 업데이트 버젼이 있습니다. 업데이트 하시겠습니까?"), check.TXT_InfoCompulsion!.text);
        Assert.Equal(1, PopupManager.cStack.Count);
        _run.Grown();

        // Cancel: the popup goes, the update button stays and brings it back.
        _run.Click(check.BTN_CancleCompulsion!);
        Assert.True(_run.Until(() => PopupManager.cStack.Count == 0));
        Assert.True(check.BTN_Update.gameObject.activeInHierarchy);
        _run.Click(check.BTN_Update);
        Assert.True(_run.Until(() => check.OBJ_PopUpCompulsion is not null));
        _run.Grown();

        _run.Click(check.BTN_CheckCompulsion!);
        // The progress text changes while the download runs, so it is sampled at each poll, inside
        // the condition, and checked afterwards. Looking only at the end would miss the steps in
        // between.
        var seen = new List<string>();
        Assert.True(_run.Until(() =>
        {
            seen.Add(_run.progress);
            return _run.restarts > 0;
        }), "no restart; progress: " + string.Join(" | ", seen.Distinct()));
        var distinct = seen.Distinct().ToList();
        Assert.Contains("Checking Update Information ...", distinct);
        // Asks for a percentage other than 0 and 100, which proves that progress is shown during
        // the download and not only at its ends.
        Assert.Contains(distinct, s => s.StartsWith("Downloading ... ", StringComparison.Ordinal) && s is not "Downloading ... 0%" and not "Downloading ... 100%");
        Assert.Contains("Downloaded !!", distinct);
        _run.host.Run(3);
        Assert.Equal("Installed", _run.progress);
        Assert.False(check.BTN_Update.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_update_button_and_confirm_are_off_while_a_download_runs()
    {
        _run.Config("""{ "version_android": "1.1" }""");
        // The delay per chunk stretches the download, leaving time to look at the buttons and
        // click while it runs.
        _run.Publish("1.3", chunkDelayMs: 60);
        _run.Start();
        Assert.True(_run.Until(() => _run.check.OBJ_PopUp is not null));
        _run.Grown();
        var check = _run.check;
        _run.Click(check.BTN_Check!);
        Assert.True(_run.Until(() => _run.progress.StartsWith("Downloading", StringComparison.Ordinal)));
        Assert.True(check.bFlowRunning);
        Assert.False(check.BTN_Check!.interactable);
        Assert.False(check.BTN_Update.interactable);
        // The count is taken after the download has begun, so a second request caused by the click
        // would raise it. The single restart at the end shows that the running flow was not
        // disturbed.
        int requests = _run.server.CountOf("/build.pkg");
        _run.Click(check.BTN_Check);
        _run.host.Run(5);
        Assert.Equal(requests, _run.server.CountOf("/build.pkg"));
        Assert.True(_run.Until(() => _run.restarts == 1));
    }

    [Fact]
    public void An_equal_version_leads_to_the_optional_popup_and_its_cancel_hides_popup_and_button()
    {
        // The required version equals the running one, so nothing is compulsory, but the published
        // 1.2 is newer and is offered. Cancelling here also hides the update button, which a
        // compulsory update leaves in place.
        _run.Config("""{ "version_android": "1.1" }""");
        _run.Publish("1.2");
        _run.Start();
        Assert.True(_run.Until(() => _run.check.OBJ_PopUp is not null), "no optional popup");
        var check = _run.check;
        Assert.False(check.bCompulsion);
        Assert.Equal(1, check.UpdateType);
        Assert.Null(check.OBJ_PopUpCompulsion);
        Assert.Equal("", _run.progress);
        _run.Grown();
        _run.Click(check.BTN_Cancle!);
        Assert.True(_run.Until(() => PopupManager.cStack.Count == 0));
        Assert.False(check.BTN_Update.gameObject.activeInHierarchy);
        Assert.Equal(0, _run.server.CountOf("/build.pkg"));
    }

    [Fact]
    public void The_optional_confirm_with_no_update_type_opens_the_store_page()
    {
        _run.Config("""{ "version_android": "1.0" }""");
        _run.Publish("1.2");
        _run.Start();
        Assert.True(_run.Until(() => _run.check.OBJ_PopUp is not null));
        _run.Grown();
        // Set after the popup has opened, since the check itself puts 1 here. The confirm reads it
        // on the click: with 0 it opens the store page instead of downloading.
        _run.check.UpdateType = 0;
        _run.Click(_run.check.BTN_Check!);
        _run.host.Run(2);
        Assert.Equal([UpdateRun.Store], _run.opened);
        Assert.True(_run.check.OBJ_PopUp!.activeInHierarchy); // the popup stays
    }

    /// <summary>
    /// Three ways to have no usable required version: the value is absent, it does not parse, or
    /// there is no config document at all.
    /// </summary>
    public static TheoryData<string, string?> NothingOffered => new()
    {
        { "no value: the default 0.001", "{}" },
        { "not a version", """{ "version_android": "1.x" }""" },
        { "no document", null },
    };

    [Theory]
    [MemberData(nameof(NothingOffered))]
    public void Without_a_readable_newer_required_version_no_compulsory_popup_opens(string what, string? config)
    {
        _run.Config(config);
        // Without a manifest there is no published build either, so the optional popup can't open
        // and confuse the result.
        _run.server.routes["/manifest"] = Route.Text("gone", 404);
        _run.Start();
        Assert.True(_run.Until(() => _run.server.CountOf("/config") == 1 && _run.host.engine.time.frameCount > 30), what);
        // The condition is never true, so this is a plain wait of 1.5 seconds and its result is
        // ignored on purpose.
        _run.Until(() => false, 1.5); // time for any answer still on its way
        Assert.False(_run.check.bCompulsion, what);
        Assert.Equal(0, PopupManager.cStack.Count);
        Assert.False(_run.check.BTN_Update.gameObject.activeInHierarchy);
        Assert.Equal("", _run.progress); // no "Checking ..." left on screen
        // A failed version check does not hold back the services: they are still decided and
        // ready.
        Assert.True(ServicesReady.Instance.bDecided && ServicesReady.Instance.bServicesReady);
    }

    [Fact]
    public void Without_a_cloud_suite_sign_in_hears_unavailable_and_nothing_is_checked()
    {
        _run.Config("""{ "version_android": "9.0" }""");
        _run.Start(cloudSuite: false);
        // Starts as null so that a callback that never came is told apart from one that answered
        // false; Assert.False fails on null.
        bool? heard = null;
        ServicesReady.Instance.WhenDecided(ready => heard = ready);
        _run.host.Run(10);
        Assert.False(heard);
        Assert.False(ServicesReady.Instance.bServicesReady);
        Assert.Equal(0, _run.server.CountOf("/config"));
        Assert.Null(_run.check.OBJ_PopUpCompulsion);
    }

    [Fact]
    public void A_download_that_fails_verification_is_reported_and_a_compulsory_update_can_be_tried_again()
    {
        _run.Config("""{ "version_android": "2.0" }""");
        // Flips one bit in the last byte of a copy. The length stays right and the shared payload
        // is untouched, so only a check of the content can reject the download.
        var tampered = (byte[])_run.payload.Clone();
        tampered[^1] ^= 1;
        var m = _run.Publish("2.0", body: tampered, chunkDelayMs: 0);
        _run.Start();
        Assert.True(_run.Until(() => _run.check.OBJ_PopUpCompulsion is not null));
        _run.Grown();
        _run.Click(_run.check.BTN_CheckCompulsion!);
        // Waits for the end of the flow as well as the text, because the button is checked next
        // and is off while a flow runs.
        Assert.True(_run.Until(() => _run.progress == "Failed" && !_run.check.bFlowRunning));
        Assert.Equal(0, _run.restarts);
        Assert.True(_run.check.BTN_Update.gameObject.activeInHierarchy);
        Assert.True(_run.check.BTN_Update.interactable);
        var client = _run.engine.services.Get<AppUpdateClient>();
        // Neither the staging file nor the ready file may remain, so a rejected package can't be
        // picked up later.
        Assert.False(File.Exists(client.StagingFile(m.version)) || File.Exists(client.ReadyFile(m.version)));
    }

    [Fact]
    public void The_check_survives_the_load_of_the_play_scene()
    {
        _run.Config("""{ "version_android": "1.2" }""");
        _run.Publish("1.2");
        _run.Start();
        var check = _run.check;
        _run.host.Run(2);
        // The second scene is empty and is loaded while the check is still under way. The popup
        // must still open, and the instance must be the same one, not a new one.
        _run.engine.scenes.Register(UpdateRun.Scene + "_Other", _ => { });
        _run.engine.scenes.LoadScene(UpdateRun.Scene + "_Other");
        Assert.True(_run.Until(() => check.OBJ_PopUpCompulsion is not null));
        Assert.Same(check, UpdateCheck.Instance);
    }

    [Fact]
    public void Only_a_round_in_play_holds_back_putting_the_new_build_in()
    {
        // Walks through start screen, running round and game over. Only the middle one may answer
        // false, so a restart never cuts off a round.
        using var f = new Playfield.RoundFixture();
        Assert.True(UpdateCheck.IsSafePoint()); // the start screen
        f.StartGame();
        Assert.False(UpdateCheck.IsSafePoint());
        f.round.GameOver();
        Assert.True(UpdateCheck.IsSafePoint());
    }
}
