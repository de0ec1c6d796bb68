using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Playfield;

/// <summary>A headless game in the play scene, played as a player plays it: pointer presses over the box, keys, buttons.</summary>
public sealed class RoundFixture : IDisposable
{
    readonly TempDir? _dir;

    public RoundFixture(int seed = 1, bool draw = false, params string[] settings) : this(null, null, seed, draw, settings) { }

    /// <param name="dataDir">The player's data folder (kept); a fresh one of the fixture's own when null.</param>
    /// <param name="signIn">What the player does with the sign-in dialog of the first start; null cancels it and plays as a guest.</param>
    public RoundFixture(string? dataDir, Action<RoundFixture, SignInDialog>? signIn, int seed = 1, bool draw = false, params string[] settings)
    {
        if (dataDir is null) _dir = new TempDir();
        // A setting of the test's own replaces the fixture's default of the same key.
        var defaults = new[] { "Ads:RewardCountdownSeconds=0" }.Where(d => !settings.Any(s => s.Split('=')[0] == d.Split('=')[0]));
        var args = defaults.Concat(settings).SelectMany(s => new[] { "--set", s }).ToArray();
        host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = seed, dataDir = dataDir ?? _dir!.path, settingArgs = args, renderOffscreen = draw }, (e, _) => GameScenes.Register(e));
        // A player who accepted the terms on an earlier start.
        host.engine.services.Get<IPreferences>().SetInt(PrefKey.TERMS, 1);
        host.engine.LoadSceneNow(GameScenes.First);
        SignInDialog? dialog = null;
        Assert.True(host.RunUntil(() => (dialog = host.engine.Objects.FindObjectOfType<SignInDialog>()) is not null, 600));
        if (signIn is null) dialog!.Cancel();
        else signIn(this, dialog!);
        Assert.True(RunUntilAnswered(() => host.engine.scenes.activeScene == GameScenes.Game && TopData.Instance.bLoad));
        // The day's first opening shows an interstitial once it has loaded.
        host.RunUntil(() => ads.shown is not null, 120);
        CloseAds();
    }

    /// <summary>Runs frames until the condition holds, letting the game services' background work answer before each
    /// frame (a headless frame takes no time of its own).</summary>
    public bool RunUntilAnswered(Func<bool> condition, int maxFrames = 600)
    {
        var games = engine.services.TryGet<IGameServices>() as GameServicesBase;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            games?.Idle().Wait(TimeSpan.FromSeconds(30));
            host.Step();
        }
        return condition();
    }

    public HeadlessHost host { get; }
    public GameEngine engine => host.engine;
    public Manager_InGame round => Manager_InGame.Instance;
    public SimulatedAdNetwork ads => (SimulatedAdNetwork)engine.services.Get<IAdNetwork>();

    /// <summary>Closes a shown ad once its close button is offered (the game stands still under it).</summary>
    public void CloseAds()
    {
        for (int i = 0; i < 600 && ads.shown is not null; i++)
        {
            if (ads.screen.canClose) ads.CloseShownAd();
            host.Step();
        }
    }

    /// <summary>Presses the start button, declines a free skin if one is offered, and waits for the first ball.</summary>
    public void StartGame()
    {
        Click(round.BTN_Start);
        CloseAds();
        DeclineFreeSkin();
        Assert.True(round.bGamePlaying, "the start button did not start a game");
        Assert.True(host.RunUntil(() => round.cLastBall is { } b && b.transform.localScale.X > 0.29f, 600),
            $"no ball came: {round.cLastBall?.transform.localScale} {string.Join(";", engine.exceptions)}");
    }

    /// <summary>The topmost popup, if it is the result.</summary>
    public POP_Result? result => PopupManager.cStack.Peek() as POP_Result;

    /// <summary>The topmost popup, if it is the general one (a notice, a question, the free skin).</summary>
    public POP_Default? popup => PopupManager.cStack.Peek() as POP_Default;

    /// <summary>Waits until the result is open and takes input.</summary>
    public POP_Result WaitResult()
    {
        Assert.True(host.RunUntil(() => result is { bInputPossible: true }, 900), "no result opened");
        return result!;
    }

    /// <summary>Leaves the free skin offer, if one is open, by its exit button.</summary>
    public void DeclineFreeSkin()
    {
        if (popup is not { eType: EDEFAULT_TYPE.FREESKIN } offer) return;
        host.RunUntil(() => offer.bInputPossible, 60);
        Click(offer.cFreeSkin.BTN_Exit);
        Assert.True(host.RunUntil(() => PopupManager.PopUpCheck(), 60));
    }

    /// <summary>Clicks a control (a button, a switch) where it is on screen.</summary>
    public void Click(Quenbor.Engine.UI.UIBehaviour button)
    {
        var canvas = button.canvas!;
        var center = Vector2.Transform(Vector2.Zero, canvas.LocalToView(button.transform));
        host.Click(center);
    }

    /// <summary>The view pixel over world x at the dropper's height.</summary>
    public Vector2 ViewAt(float worldX) => Camera.Main(engine)!.WorldToScreenPoint(new Vector2(worldX, PlayScene.DropperY - 2));

    /// <summary>Presses over the box at world x, holds while the ball follows, and releases; returns the released ball.</summary>
    public Controller_Ball DropAt(float worldX, float fromX = 0)
    {
        var ball = round.cLastBall!;
        host.Pointer(ViewAt(fromX), true);
        host.Step();
        for (int i = 0; i < 20; i++)
        {
            host.Pointer(ViewAt(fromX + (worldX - fromX) * (i + 1) / 20f), true);
            host.Step();
        }
        host.Pointer(ViewAt(worldX), false);
        host.Step();
        return ball;
    }

    /// <summary>Steps until the ball has landed (touched something other than a wall).</summary>
    public void WaitLanded(Controller_Ball ball) => Assert.True(host.RunUntil(() => ball.bAttach, 600));

    /// <summary>Waits until the next ball hangs on the dropper.</summary>
    public Controller_Ball WaitNextBall() { Assert.True(host.RunUntil(() => round.cLastBall is not null, 600)); return round.cLastBall!; }

    /// <summary>Puts a landed ball of a level straight into the box (for set-ups a few drops would take long to reach).</summary>
    public Controller_Ball Place(int level, Vector2 at)
    {
        var r = round;
        var ball = r.GetBall();
        ball.nLevel = level;
        ball.nSkin = level + 1;
        ball.gameObject.SetActive(true);
        ball.transform.position = at;
        ball.transform.localScale = new Vector2(r.cPlayBallDic[level + 1].fSize);
        // Let go and past the release point at once: it falls from where it is put.
        ball.ChangePhase(EBALLPHASE.RELEASING);
        ball.ChangePhase(EBALLPHASE.FALLING);
        ball.cRigid.simulated = true;
        r.list_Ball.Add(ball);
        return ball;
    }

    /// <summary>A landed ball that floats where it is put (no gravity, no contacts).</summary>
    public Controller_Ball Float(int level, Vector2 at)
    {
        var ball = Place(level, at);
        // The ball's reset sets its falling physics before the next physics step.
        int tick = engine.time.tick;
        Assert.True(host.RunUntil(() => engine.time.tick > tick, 3));
        ball.cRigid.gravityScale = 0;
        ball.cRigid.velocity = Vector2.Zero;
        ball.ChangePhase(EBALLPHASE.LANDED);
        return ball;
    }

    /// <summary>Every ball the round holds is where it should be: listed balls active and unique, the dropper's not listed.</summary>
    public void AssertConsistent()
    {
        var r = round;
        Assert.Equal(r.list_Ball.Count, r.list_Ball.Distinct().Count());
        Assert.All(r.list_Ball, b => Assert.True(b.gameObject.activeSelf, $"{b.name} is listed but back in the pool"));
        Assert.All(r.list_Finish, b => Assert.Contains(b, r.list_Ball));
        if (r.cLastBall is { } held && held.bOnStage) Assert.DoesNotContain(held, r.list_Ball);
        foreach (var b in r.BallPool)
        {
            if (!b.gameObject.activeSelf) continue;
            bool accounted = r.list_Ball.Contains(b) || b == r.cLastBall || b.bMerge;
            Assert.True(accounted, $"{b.name} is active but neither listed, on the dropper nor being removed");
        }
    }

    public void Dispose()
    {
        host.Dispose();
        _dir?.Dispose();
    }
}
