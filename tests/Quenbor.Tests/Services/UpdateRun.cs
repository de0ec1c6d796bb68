using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Engine.UI;
using Quenbor.Scenes;
using Quenbor.Services;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Services;

/// <summary>A headless game at version 1.1 whose remote configuration, manifest and build come from a loopback server;
/// its restarts and opened links are counted instead of done.</summary>
sealed class UpdateRun : IDisposable
{
    public const string Scene = "Test_UpdateRun";
    public const string Store = "https://quenbor.example/store";

    readonly TempDir _dir = new();
    public readonly LoopbackUpdateServer server = new();
    public readonly Publisher publisher = new();
    public readonly byte[] payload = Publisher.Payload(400_000);
    public int restarts;
    public readonly List<string> opened = new();
    public HeadlessHost host = null!;

    public GameEngine engine => host.engine;
    public UpdateCheck check => UpdateCheck.Instance;

    /// <summary>The remote configuration's document; null for none (404).</summary>
    public void Config(string? json) { if (json is null) server.routes.Remove("/config"); else server.routes["/config"] = Route.Text(json); }

    /// <summary>Publishes a build of <see cref="payload"/>, sent slowly enough to watch its progress.</summary>
    public UpdateManifest Publish(string version, bool immediate = false, byte[]? body = null, int chunkDelayMs = 20)
    {
        var m = publisher.Sign(version, server.Url("/build.pkg"), payload, immediate);
        server.routes["/manifest"] = Publisher.Serve(m);
        server.routes["/build.pkg"] = new Route(200, body ?? payload) { chunk = 20_000, chunkDelayMs = chunkDelayMs };
        return m;
    }

    /// <summary>Starts the game; <paramref name="build"/> makes its first scene (the update check's canvas by default).</summary>
    public void Start(Action<GameEngine>? build = null, string start = Scene, bool cloudSuite = true)
    {
        string[] settings =
        [
            "App:Version=1.1", "RemoteConfig:Url=" + server.Url("/config"), "Update:ManifestUrl=" + server.Url("/manifest"),
            "Update:PublicKey=" + publisher.publicKey, "Links:Store=" + Store,
        ];
        host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _dir.path, seed = 1, settingArgs = settings.SelectMany(s => new[] { "--set", s }).ToArray() }, (engine, _) =>
        {
            GameScenes.Register(engine);
            engine.scenes.Register(Scene, e => (build ?? (x => UpdateLayer.Build(x)))(e));
            var app = new DesktopApplication(engine.services.Get<GameSettings>(), "1.1", false, uri => { opened.Add(uri.AbsoluteUri); return true; });
            engine.services.Register<IApplicationServices>(app);
            engine.services.Register(new AppUpdateClient(engine.services.Get<GameSettings>(), engine.services.Get<DataFolders>(), "1.1", () => restarts++));
            if (!cloudSuite) engine.services.Register(new CloudSuite(engine, dependenciesAvailable: false));
        });
        engine.LoadSceneNow(start);
    }

    /// <summary>Steps frames at the pace of real time (as the window would) until the condition holds; false after the deadline.</summary>
    /// <remarks>The network answers in real time; frames faster than that would let the logo end before any answer could come.</remarks>
    public bool Until(Func<bool> condition, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return condition();
            host.Step();
            Thread.Sleep(16);
        }
        return true;
    }

    /// <summary>Runs past a popup's grow so that its buttons answer.</summary>
    public void Grown() => host.RunSeconds(0.8f);

    public void Click(UIBehaviour control)
    {
        var r = control.rectTransform.rect;
        host.Click(Vector2.Transform(new Vector2(r.x + r.width / 2, r.y + r.height / 2), control.canvas!.LocalToView(control.transform)));
    }

    public string progress => check.m_txtProgressMsg.gameObject.activeInHierarchy ? check.m_txtProgressMsg.text : "";

    public void Dispose()
    {
        host?.Dispose();
        server.Dispose();
        publisher.Dispose();
        _dir.Dispose();
    }
}
