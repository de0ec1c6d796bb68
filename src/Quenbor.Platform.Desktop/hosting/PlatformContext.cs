using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;

namespace Quenbor.Platform.Desktop.Hosting;

/// <summary>The desktop's services of one run, created for a host and registered on its engine.</summary>
public sealed class PlatformContext : IHostRun
{
    readonly List<IDisposable> _owned = new();

    PlatformContext(DataFolders data, GameSettings settings, ResourceLoader resources, IPreferences preferences, DesktopApplication application)
    {
        this.data = data;
        this.settings = settings;
        this.resources = resources;
        this.preferences = preferences;
        this.application = application;
    }

    public DataFolders data { get; }
    public GameSettings settings { get; }
    public ResourceLoader resources { get; }
    public IPreferences preferences { get; }
    public DesktopApplication application { get; }

    public bool quitRequested => application.quitRequested;

    public string DataFile(string name) => data.File(name);

    /// <summary>The data folder and the settings of a run, with the view shape and key bindings they give the engine:
    /// everything that may refuse the run, read before anything else starts.</summary>
    /// <exception cref="SettingsException">A settings file is not valid JSON, or a setting has a value of the wrong kind or range.</exception>
    public static (DataFolders data, GameSettings settings) ReadSettings(GameEngine engine, HostOptions options, Action<GameSettings>? checkSettings)
    {
        var data = new DataFolders(options.dataDir);
        var settings = GameSettings.Load(AppContext.BaseDirectory, data.root, options.settingArgs);
        checkSettings?.Invoke(settings);
        // The game's view shape and key bindings; the engine's neutral ones without settings.
        engine.screen.SetShape(settings.GetInt("View:Width", Screen.DefaultWidth, 1), settings.GetInt("View:Height", Screen.DefaultHeight, 1));
        KeySettings.Load(engine.input.bindings, settings, "Input:Keys");
        return (data, settings);
    }

    /// <summary>Creates and registers the services every host provides, from settings already read.</summary>
    /// <remarks>Touches no window or graphics state, so a host may run it while its window opens.</remarks>
    public static PlatformContext Create(GameEngine engine, HostOptions options, bool windowed, (DataFolders data, GameSettings settings) read)
    {
        var (data, settings) = read;
        var resources = new ResourceLoader(options.assetsDir, options.images);
        resources.RegisterLoader(AudioClip.FromFile);
        resources.RegisterLoader(Font.FromFile);
        var prefs = new SqlitePreferences(data.File("preferences.db"));
        var app = new DesktopApplication(settings, settings.Get("App:Version", options.version), settings.GetBool("App:DevelopmentBuild", false));
        var ctx = new PlatformContext(data, settings, resources, prefs, app);
        ctx._owned.Add(prefs);
        // Written last in the frame, after everything it changed (DesktopPlatform places it so).
        engine.AddSystem(prefs);
        engine.services.Register(data);
        engine.services.Register(settings);
        engine.services.Register(resources);
        engine.services.Register<IPreferences>(prefs);
        engine.services.Register<IApplicationServices>(app);
        engine.services.Register(new Localization(resources));
        engine.services.Register<IVibration>(new RecordingVibration());
        engine.services.Register<IDisplayMode>(new RecordingDisplayMode());
        engine.services.Register<IAnalytics>(new JsonLinesAnalytics(data.File(JsonLinesAnalytics.FileName), echoToConsole: app.isDevelopmentBuild));
        engine.services.Register(SmtpMailClient.FromSettings(settings));
        engine.services.Register(new RemoteConfig(settings));
        engine.services.Register(new AppUpdateClient(settings, data, app.version, () => AppUpdateClient.Relaunch(app), options.testBuild));
        // Both ad networks draw on one screen: one full-window ad at a time, one banner strip.
        var adSettings = AdNetworkSettings.From(settings);
        var adScreen = AdScreen.Install(engine, adSettings.content, resources.LoadSprite);
        SimulatedAdNetwork.Install(engine, adSettings, adScreen);
        SimulatedAdUnitNetwork.Install(engine, AdUnitNetworkSettings.From(settings), adScreen, resources.LoadSprite);
        engine.services.Register(new CloudSuite(engine));
        var games = CreateGameServices(engine, data, settings);
        if (games is IDisposable d) ctx._owned.Add(d);
        engine.services.Register<IGameServices>(games);
        return ctx;
    }

    /// <summary>The game services: a server's when <c>GameServices:ServerUrl</c> is set, else the local profile of this machine.</summary>
    static IGameServices CreateGameServices(GameEngine engine, DataFolders data, GameSettings settings)
    {
        var texts = GameServicesTexts.From(settings);
        var url = settings.Get("GameServices:ServerUrl");
        if (string.IsNullOrWhiteSpace(url)) return new LocalGameServices(engine, data, texts, settings.Get("GameServices:LeaderboardId", "quenbor_best"));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var server))
            throw new InvalidDataException($"GameServices:ServerUrl \"{url}\" is not an absolute address.");
        var timeout = TimeSpan.FromSeconds(settings.GetFloat("GameServices:TimeoutSeconds", 10));
        return new ServerGameServices(engine, data, texts, server, timeout);
    }

    public void Own(IDisposable owned) => _owned.Add(owned);

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
    }
}
