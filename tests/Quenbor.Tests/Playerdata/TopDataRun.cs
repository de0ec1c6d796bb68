using System.Runtime.CompilerServices;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Playerdata;

/// <summary>One run of the game with the player state service on a persistent object, headless, in a data folder the test owns.</summary>
sealed class TopDataRun : IDisposable
{
    /// <param name="guest">Start as a guest (the remembered choice of an earlier sign-out); false leaves the choice to the seed.</param>
    /// <param name="settings">Settings of the run (for example a game-services server's address).</param>
    public TopDataRun(string dataDir, string systemLanguage = "en", DateTime? now = null, Action<IPreferences>? seed = null, string? forcedLanguage = null,
        bool guest = true, string[]? settings = null, Func<GameEngine, CloudSuite>? replaceCloud = null, bool testBuild = false)
    {
        clock = new ManualDeviceClock(now ?? new DateTime(2024, 5, 1, 12, 0, 0));
        app = new TestApplication(systemLanguage);
        var args = (settings ?? []).SelectMany(kv => new[] { "--set", kv }).ToArray();
        host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = dataDir, seed = 1, clock = clock, language = forcedLanguage, settingArgs = args, testBuild = testBuild }, (engine, _) =>
        {
            engine.services.Register<IApplicationServices>(app);
            engine.services.Register<IAnalytics>(analytics);
            if (replaceCloud is not null) engine.services.Register(replaceCloud(engine));
        });
        prefs = host.engine.services.Get<IPreferences>();
        if (guest) prefs.SetInt(PrefKey.AutoLogin, 1);
        seed?.Invoke(prefs);
        var go = new GameObject(host.engine, "TopData");
        host.engine.DontDestroyOnLoad(go);
        titleKor = new GameObject(host.engine, "Title_KR", go.transform);
        titleEng = new GameObject(host.engine, "Title_EN", go.transform);
        top = go.AddComponent<TopData>();
        login = go.AddComponent<QZ_Login>();
        top.OBJ_Title_Kor = titleKor;
        top.OBJ_Title_Eng = titleEng;
        host.Step();
    }

    public readonly HeadlessHost host;
    public readonly ManualDeviceClock clock;
    public readonly TestApplication app;
    public readonly RecordingAnalytics analytics = new();
    public readonly IPreferences prefs;
    public readonly TopData top;
    public readonly QZ_Login login;
    public IGameServices games => host.engine.services.Get<IGameServices>();
    public readonly GameObject titleKor, titleEng;

    public string stored => prefs.GetString(PrefKey.SaveData);

    /// <summary>Runs the load sequence to its end (at most <paramref name="maxFrames"/>), for a player who accepted the
    /// terms on an earlier start; returns how often the play scene was called back.</summary>
    public int Load(int maxFrames = 600)
    {
        prefs.SetInt(PrefKey.TERMS, 1);
        int calls = 0;
        top.TermsCheckAndLoad(() => calls++);
        this.WaitFor(() => calls > 0, maxFrames);
        return calls;
    }

    /// <summary>Starts the load sequence without waiting, for a player who accepted the terms on an earlier start; the
    /// count grows when the play scene is called back.</summary>
    public StrongBox<int> StartLoad()
    {
        prefs.SetInt(PrefKey.TERMS, 1);
        var calls = new StrongBox<int>();
        top.TermsCheckAndLoad(() => calls.Value++);
        return calls;
    }

    public void Dispose() => host.Dispose();
}

/// <summary>Application services with a chosen system language, recording a quit.</summary>
sealed class TestApplication(string systemLanguage) : IApplicationServices
{
    public bool OpenURL(string url) => false;
    public void Quit() => quitRequested = true;
    public bool quitRequested { get; private set; }
    public string version => "1.0.0";
    public string identifier => "test";
    public string platform => "Desktop";
    public string systemLanguage { get; } = systemLanguage;
    public bool isDevelopmentBuild => false;
    public int targetFrameRate { get; set; }
    public bool screenMaySleep { get; set; } = true;
}
