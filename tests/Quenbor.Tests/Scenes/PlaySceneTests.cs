/*
 * Plays a first launch from the logo scene to a loaded guest session, on a headless host with an
 * empty data folder. The steps depend on each other: the terms popup holds back loading, accepting
 * it leads to the sign-in dialog, and cancelling that lets the record load. Waits are capped in
 * frames, so a stuck launch fails instead of hanging.
 */
using Quenbor.Foundation;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Services;
using Quenbor.Tests.Foundation;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Scenes;

public class PlaySceneTests
{
    [Theory]
    [InlineData("kr", "Title_KR")]
    [InlineData("de", "Title_EN")]
    public void Launch_reaches_the_play_scene_with_the_record_loaded_ads_running_and_the_title_of_the_language(string lang, string shownTitle)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = dir.path, language = lang }, (e, _) => GameScenes.Register(e));
        host.engine.LoadSceneNow(GameScenes.Logo);
        Assert.True(host.RunUntil(() => host.engine.scenes.activeScene == GameScenes.Game, maxFrames: 600));
        host.Run(3);
        // A first start waits for the terms.
        var terms = Assert.IsType<POP_Terms>(PopupManager.cStack.Peek());
        Assert.False(TopData.Instance.bLoad);
        host.RunSeconds(0.5f);
        // Setting the toggle is all the test does to accept the terms; no button is pressed.
        terms.TOG_Terms.isOn = true;
        // Then it signs in; the player cancels the dialog and plays as a guest.
        Assert.True(host.RunUntil(() => host.engine.Objects.FindObjectOfType<SignInDialog>() is not null, maxFrames: 600));
        host.Press(Key.Escape);
        Assert.True(host.RunUntil(() => TopData.Instance.bLoad, maxFrames: 600));
        // Playing as a guest also leaves the automatic sign-in preference at 1.
        Assert.Equal(1, host.engine.services.Get<IPreferences>().GetInt(PrefKey.AutoLogin));
        Assert.Same(XJ_Ads.Instance, host.engine.Objects.FindObjectOfType<XJ_Ads>());
        // Single throws when no title or more than one is active, so this also proves that the
        // other languages' titles are hidden.
        Assert.Equal(shownTitle, host.engine.Objects.All.Single(g => g.name.StartsWith("Title_") && g.activeInHierarchy).name);
        Assert.Empty(host.engine.exceptions);
    }
}
