using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;

namespace Quenbor.Scenes;

/// <summary>Builders of the two start-up scenes: the logo, then the table loading.</summary>
public static class StartupScenes
{
    static readonly Color LogoBackground = Color.FromHex("#FFF6E9");

    /// <summary>"Scene_Logo": the logo clip, centred, over the brand's cream colour.</summary>
    public static void BuildLogo(GameEngine engine)
    {
        // First of all: the debug object configures the debug log before anything else writes to it.
        // The log file is kept in every run (the log mail attaches it) unless the setting Debug:LogFile turns it off.
        bool logFile = engine.services.TryGet<GameSettings>()?.GetBool("Debug:LogFile", true) ?? true;
        new GameObject(engine, "QZ_Debug").AddComponent(new QZ_Debug { bLogSendMail = logFile });

        var cam = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = LogoBackground;

        var go = new GameObject(engine, "Logo");
        var clip = go.AddComponent<ClipPlayer>();
        clip.clip = VideoClip.Load(engine.services.Get<ResourceLoader>(), "Logo");
        var logo = go.AddComponent<Logo>();
        logo.cVP = clip;
        logo.cGate = UpdateLayer.BuildGate(engine).Proceed;
    }

    /// <summary>"Scene_First": the player state service with the sign-in wrapper, and the table manager, all kept for the whole run.</summary>
    public static void BuildFirst(GameEngine engine)
    {
        var cam = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = LogoBackground;

        var top = new GameObject(engine, "TopData");
        top.AddComponent<TopData>();
        top.AddComponent<QZ_Login>();
        top.AddComponent<DontDestroy>();

        var tables = new GameObject(engine, "TableManager");
        var load = tables.AddComponent<TableLoad>();
        var manager = tables.AddComponent<TableManager>();
        manager.cTableLoad = load;
        manager.onStartupFailed += failure => StartupErrorScreen.Show(engine, failure, TopData.Instance.bTest);
        tables.AddComponent<DontDestroy>();

        UpdateLayer.Build(engine);
    }
}
