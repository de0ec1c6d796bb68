using Quenbor.Platform.Engine;
using Quenbor.Platform.Hosting;
using Quenbor.Platform.Services;
using Quenbor.Platform.Storage;
using Quenbor.Playerdata;

namespace Quenbor.Tests.Playerdata;

/// <summary>One run of the game with the player state service on a persistent object, headless, in a data folder the test owns.</summary>
sealed class TopDataRun : IDisposable
{
    public TopDataRun(string dataDir, string systemLanguage = "en", DateTime? now = null, Action<IPreferences>? seed = null, string? forcedLanguage = null)
    {
        clock = new ManualDeviceClock(now ?? new DateTime(2024, 5, 1, 12, 0, 0));
        app = new TestApplication(systemLanguage);
        host = new HeadlessHost(new HostOptions { dataDir = dataDir, seed = 1, clock = clock, language = forcedLanguage }, (engine, _) =>
        {
            engine.services.Register<IApplicationServices>(app);
            engine.services.Register<IAnalytics>(analytics);
        });
        prefs = host.engine.services.Get<IPreferences>();
        seed?.Invoke(prefs);
        var go = new GameObject(host.engine, "TopData");
        host.engine.DontDestroyOnLoad(go);
        titleKor = new GameObject(host.engine, "Title_KR", go.transform);
        titleEng = new GameObject(host.engine, "Title_EN", go.transform);
        top = go.AddComponent<TopData>();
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
    public readonly GameObject titleKor, titleEng;

    public string stored => prefs.GetString(PrefKey.SaveData);

    /// <summary>Runs the load sequence to its end, for a player who accepted the terms on an earlier start; returns how
    /// often the play scene was called back.</summary>
    public int Load()
    {
        prefs.SetInt(PrefKey.TERMS, 1);
        int calls = 0;
        top.TermsCheckAndLoad(() => calls++);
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
