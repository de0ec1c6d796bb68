using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Services;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Popups;

/// <summary>A headless game with the player record loaded, the advertising service over a scripted network, and the play
/// screen's popup layer (top bar, popup manager, toasts) built in a scene of its own, so that it can be reloaded.</summary>
sealed class PopupRun : IDisposable
{
    public const string Scene = "Test_PopupRun";
    const string Reward = "3";

    readonly TempDir? _dir;

    /// <param name="consented">The player has accepted the terms on an earlier start (else the load waits for the consent).</param>
    /// <param name="dataDir">The player's data folder, for a test that starts twice on it; a folder of its own when null.</param>
    /// <param name="now">The device clock's time (noon of 1 May 2024 unless told).</param>
    /// <param name="settings">Settings of the test's own, as <c>Key=Value</c>.</param>
    public PopupRun(string? language = null, bool consented = true, string? dataDir = null, DateTime? now = null, string[]? settings = null)
    {
        if (dataDir is null) _dir = new TempDir();
        this.dataDir = dataDir ?? _dir!.path;
        clock = new ManualDeviceClock(now ?? new DateTime(2024, 5, 1, 12, 0, 0));
        string[] ids = ["--set", "Ads:PublisherAppId=77", "--set", "Ads:BannerId=1", "--set", "Ads:InterstitialId=2", "--set", "Ads:RewardId=" + Reward,
            .. (settings ?? []).SelectMany(setting => new[] { "--set", setting })];
        host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = this.dataDir, seed = 1, clock = clock, settingArgs = ids, language = language }, (engine, _) =>
        {
            engine.services.Register<IAdNetwork>(network);
            engine.services.Register<IAnalytics>(analytics);
            engine.services.Register<IApplicationServices>(new DesktopApplication(engine.services.Get<GameSettings>(), "1.2.3", false, uri => { links.Add(uri.AbsoluteUri); return true; }));
            engine.scenes.Register(Scene, e => PopupLayer.Build(e));
        });
        var persistent = new GameObject(engine, "Services");
        engine.DontDestroyOnLoad(persistent);
        top = persistent.AddComponent<TopData>();
        tables = PopupShowcaseScene.LoadTables(engine);
        engine.DontDestroyOnLoad(tables.gameObject);
        persistent.AddComponent<XJ_Ads>();
        top.SetChangeLanguage(top.eLang, true);
        if (consented) engine.services.Get<IPreferences>().SetInt(PrefKey.TERMS, 1);
        engine.LoadSceneNow(Scene);
        top.TermsCheckAndLoad(() => loaded = true);
        host.Step();
        if (consented) Assert.True(loaded);
    }

    public readonly ScriptedAdNetwork network = new(new Dictionary<string, AdPlacementKind>
    {
        ["1"] = AdPlacementKind.Banner, ["2"] = AdPlacementKind.Interstitial, [Reward] = AdPlacementKind.Rewarded,
    });
    public readonly RecordingAnalytics analytics = new();
    public readonly HeadlessHost host;
    public readonly TopData top;
    /// <summary>The shipped ball, shop and inventory tables.</summary>
    public readonly TableManager tables;
    /// <summary>The device's clock, for crossing midnight.</summary>
    public readonly ManualDeviceClock clock;
    public GameEngine engine => host.engine;
    /// <summary>Where this run keeps the player's data.</summary>
    public string dataDir { get; }
    public PopupManager manager => PopupManager.Instance;
    public int open => PopupManager.cStack.Count;

    /// <summary>Whether the load sequence has reached its end (the record is loaded).</summary>
    public bool loaded;

    /// <summary>Links the game handed to the desktop, in order.</summary>
    public readonly List<string> links = new();

    /// <summary>Every result reported to <see cref="Report"/>, in order.</summary>
    public readonly List<EDelegate> results = new();

    public void Report(EDelegate result, object[] values) => results.Add(result);

    public void Frames(int n) => host.Run(n);

    public void Seconds(float s) => host.RunSeconds(s);

    /// <summary>Runs past a popup's grow and the moment keys wait after it opens, so buttons and keys reach it.</summary>
    public void Grown() => Seconds(PopupManager.KeyGuardSeconds + 0.05f);

    /// <summary>Clicks the middle of a control with the pointer, as a player would.</summary>
    public void Click(UIBehaviour control)
    {
        var r = control.rectTransform.rect;
        var view = Vector2.Transform(new Vector2(r.x + r.width / 2, r.y + r.height / 2), control.canvas!.LocalToView(control.transform));
        host.Click(view);
    }

    public void Press(Key key) => host.Press(key);

    /// <summary>Makes a rewarded ad available, so the next request shows one.</summary>
    public void AdReady() => network.SetAvailable(Reward, true);

    /// <summary>Ends the rewarded ad on screen, watched to the end or closed early; the network has the next one ready.</summary>
    public void FinishAd(bool watched)
    {
        network.Complete(Reward, watched);
        AdReady();
        host.Step();
    }

    public int gold => top.CheckItem(EITEM_ID.GOLD);

    /// <summary>Ends the run; an exception a behaviour threw on the way fails the test that made it.</summary>
    public void Dispose()
    {
        var thrown = engine.exceptions.ToList();
        host.Dispose();
        _dir?.Dispose();
        Assert.Empty(thrown);
    }
}
