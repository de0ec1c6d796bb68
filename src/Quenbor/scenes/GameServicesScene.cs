/*
 * Builds a small keyboard-driven screen for trying the game services. Register ties Build to the
 * scene's name; Build loads the language, registers the dialog look, then creates the camera, the
 * key list and this component with its state label. After that Update polls the keys and rewrites
 * the label from the service's sign-in state.
 */
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;

namespace Quenbor.Scenes;

/// <summary>"Test_GameServices": the game services' screens on their own. F1 signs in (the dialog), F2 shows the
/// leaderboard of best scores, F3 asks which of two records to keep, F4 signs out.</summary>
public sealed class GameServicesScene : Behaviour
{
    public const string Name = "Test_GameServices";

    Text _state = null!;

    public static void Register(GameEngine engine) => engine.scenes.Register(Name, Build);

    static void Build(GameEngine engine)
    {
        // The texts of the language given with --lang (English without one): no player state service runs here to load them.
        var code = engine.services.TryGet<HostInfo>()?.options.language ?? "en";
        // Enum.TryParse also accepts digits, so a code such as "3" would pass as a language; the
        // int check sends it to EN, like an unknown name.
        var lang = Enum.TryParse(code.Replace('-', '_'), ignoreCase: true, out ELANG l) && !int.TryParse(code, out _) ? l : ELANG.EN;
        engine.services.TryGet<Localization>()?.Load(TopData.LanguageCode(lang) ?? "en");
        PopupLayer.RegisterDialogLook(engine, new UiKitSprites(engine.services.Get<Quenbor.Engine.Resources.ResourceLoader>()));
        var cam = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = Color.FromHex("#FFF6E9");
        var canvas = Canvas.Create(engine);
        var ink = Color.FromHex("#4A3B2A");
        canvas.transform.AddText("Keys", UiPlace.Top(600, 300, 60), "F1  sign in\nF2  leaderboard\nF3  two records\nF4  sign out", 56, ink, TextAnchor.UpperLeft);
        var scene = canvas.gameObject.AddComponent<GameServicesScene>();
        // Update writes to this label unchecked, so it must be set before the first update.
        scene._state = canvas.transform.AddText("State", UiPlace.Top(120, 1000, 60), "", 48, ink, TextAnchor.UpperLeft);
    }

    IGameServices games => engine.services.Get<IGameServices>();

    protected override void Update()
    {
        var input = engine.input;
        // The callback is empty because the label below reads the sign-in state anew on each
        // update.
        if (input.GetKeyDown(Key.F1)) games.Authenticate(_ => { });
        else if (input.GetKeyDown(Key.F2)) games.ShowLeaderboard(engine.services.TryGet<GameSettings>()?.Get("GameServices:LeaderboardId", TopData.DefaultLeaderboardId) ?? TopData.DefaultLeaderboardId);
        else if (input.GetKeyDown(Key.F3)) AskBetweenTwo();
        else if (input.GetKeyDown(Key.F4)) games.SignOut();
        _state.text = games.isAuthenticated ? $"{QZ_Util.GetString("로그인")}: {games.userName}" : QZ_Util.GetString("게스트");
    }

    void AskBetweenTwo()
    {
        // Neither record wins on both counts: this one has more gold (1,250 against 640), the
        // cloud one the higher score (23,900 against 18,420).
        var here = new PlayerData(true) { nBestScore = 18_420 };
        here.dic_Item[(int)EITEM_ID.GOLD] = 1_250;
        var cloud = new PlayerData(true) { nBestScore = 23_900 };
        cloud.dic_Item[(int)EITEM_ID.GOLD] = 640;
        var now = engine.deviceClock.Now;
        // The answer is discarded, so choosing changes no saved data here.
        SaveChoiceDialog.Open(engine, here, now.AddMinutes(-5), cloud, now.AddDays(-1), _ => { });
    }
}
