using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quenbor.Platform.Hosting;
using Quenbor.Platform.Services;
using Quenbor.Playfield;
using Quenbor.Scenes;

namespace Quenbor.Benchmarks.Scenes;

/// <summary>One frame of a game with 60 balls resting in the box and the next ball held over it, headless: physics,
/// the balls' and the round's behaviours, the guide line's cast and the draw list (not its rasterisation).</summary>
/// <remarks>The steady frame of play must allocate nothing: garbage made every frame turns into collections.</remarks>
[MemoryDiagnoser, MedianColumn]
public class FullBoxFrameBenchmarks
{
    /// <summary>Balls the box holds while measured.</summary>
    public const int Balls = 60;

    HeadlessHost _host = null!;
    string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("quenbor-bench-").FullName;
        _host = new HeadlessHost(new HostOptions { seed = 1, dataDir = _data, settingArgs = ["--set", "Ads:RewardCountdownSeconds=0"] },
            (engine, _) => GameScenes.Register(engine));
        var engine = _host.engine;
        engine.LoadSceneNow(GameScenes.First);
        if (!_host.RunUntil(() => engine.singles.Get<Manager_InGame>() is { OBJ_StartGroup.activeSelf: true }))
            throw new InvalidOperationException("the start screen never opened");
        var ads = (SimulatedAdNetwork)engine.services.Get<IAdNetwork>();
        _host.RunUntil(() => ads.shown is not null, 300);
        CloseAd(ads);
        var round = engine.singles.Get<Manager_InGame>()!;
        round.GameStart();
        CloseAd(ads);
        if (round.cNotices.OBJ_Ask.activeSelf) round.cNotices.Click_No();
        // A heap still settling may stand over the line for a moment; the line watches again once it lies still.
        round.OBJ_FinishOver.SetActive(false);
        Fill(round);
        round.OBJ_FinishOver.SetActive(true);
        // The next ball hangs on the dropper, held, as while a player aims.
        if (!_host.RunUntil(() => round.cLastBall is { bOnStage: true }, 600)) throw new InvalidOperationException("no ball came to the dropper");
        round.FingerAt(1f);
        round.TouchDown();
        _host.Run(120);
        if (round.list_Ball.Count != Balls || round.bGameOver || engine.exceptions.Count > 0)
            throw new InvalidOperationException($"{round.list_Ball.Count} balls, game over {round.bGameOver}, {engine.exceptions.Count} exceptions");
    }

    void CloseAd(SimulatedAdNetwork ads)
    {
        for (int i = 0; i < 600 && ads.shown is not null; i++)
        {
            if (ads.canClose) ads.CloseShownAd();
            _host.Step();
        }
    }

    /// <summary>Drops small balls of mixed levels across the box until 60 lie still in it (merges take some away).</summary>
    void Fill(Manager_InGame round)
    {
        for (int i = 0; i < 40 && !(round.list_Ball.Count == Balls && AtRest(round)); i++)
        {
            for (int k = round.list_Ball.Count; k < Balls; k++)
            {
                var ball = round.GetBall();
                ball.nLevel = (k * 5 + i) % 3;
                ball.nSkin = ball.nLevel + 1;
                float x = -3.6f + 7.2f * (k * 7 % 13) / 12f;
                ball.transform.position = new Vector2(x, ball.transform.position.Y);
                ball.gameObject.SetActive(true);
                round.FingerAt(x);
                round.list_Ball.Add(ball);
                ball.Drag();
                ball.Drop();
                _host.Run(15);
            }
            _host.Run(240);
        }
        if (round.list_Ball.Count != Balls) throw new InvalidOperationException($"the box holds {round.list_Ball.Count} balls, not {Balls}");
    }

    static bool AtRest(Manager_InGame round) => round.list_Ball.All(b => b.cRigid.velocity.Length() < 0.05f && !b.bMerge);

    [Benchmark(Description = "frame, 60 balls at rest")]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}
