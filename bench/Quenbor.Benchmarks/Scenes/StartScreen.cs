using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Benchmarks.Scenes;

/// <summary>A headless game brought through the whole start-up to the start screen, as a new player who agreed to the
/// terms and plays as a guest: what the scene benchmarks measure from.</summary>
static class StartScreen
{
    /// <summary>Starts the game in <paramref name="options"/> and returns once the start screen shows; the day's first
    /// full-window ad is closed unless <paramref name="keepFirstAd"/>.</summary>
    public static HeadlessHost Reach(HostOptions options, bool keepFirstAd = false)
    {
        var host = new HeadlessHost(DesktopPlatform.Default, options, (engine, _) => GameScenes.Register(engine));
        var engine = host.engine;
        engine.services.Get<IPreferences>().SetInt(PrefKey.TERMS, 1);
        engine.LoadSceneNow(GameScenes.First);
        SignInDialog? dialog = null;
        if (!host.RunUntil(() => (dialog = engine.Objects.FindObjectOfType<SignInDialog>()) is not null, 600))
            throw new InvalidOperationException("the sign-in question never came");
        dialog!.Cancel();
        (engine.services.TryGet<IGameServices>() as GameServicesBase)?.Idle().Wait(TimeSpan.FromSeconds(30));
        if (!host.RunUntil(() => engine.singles.Get<Manager_InGame>() is { OBJ_StartGroup.activeSelf: true }))
            throw new InvalidOperationException("the start screen never opened");
        var ads = (SimulatedAdNetwork)engine.services.Get<IAdNetwork>();
        host.RunUntil(() => ads.shown is not null, 300);
        if (!keepFirstAd) CloseAd(host, ads);
        return host;
    }

    /// <summary>Closes the full-window ad on screen as soon as it lets itself be closed.</summary>
    public static void CloseAd(HeadlessHost host, SimulatedAdNetwork ads)
    {
        for (int i = 0; i < 600 && ads.shown is not null; i++)
        {
            if (ads.screen.canClose) ads.CloseShownAd();
            host.Step();
        }
    }
}
