using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Physics;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Scenes;

namespace Quenbor.Benchmarks.Scenes;

/// <summary>One frame of a game with 60 balls resting in the box and the next ball held over it, headless: physics,
/// the balls' and the round's behaviours, the guide line's cast and the draw list (not its rasterisation), in a ball
/// set of circles (1) and the two of traced polygons (3, animals; 4, gems).</summary>
/// <remarks>The steady frame of play must allocate nothing: garbage made every frame turns into collections.</remarks>
[MemoryDiagnoser, MedianColumn]
public class FullBoxFrameBenchmarks
{
    /// <summary>Balls the box holds while measured.</summary>
    public const int Balls = 60;

    HeadlessHost _host = null!;
    string _data = "";

    [Params(1, 3, 4)]
    public int set = 1;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("quenbor-bench-").FullName;
        _host = StartScreen.Reach(new HostOptions { seed = 1, dataDir = _data, settingArgs = ["--set", "Ads:RewardCountdownSeconds=0"] });
        var engine = _host.engine;
        var ads = (SimulatedAdNetwork)engine.services.Get<IAdNetwork>();
        var first = engine.singles.Get<Manager_InGame>()!;
        var record = TopData.Instance.cPlayerData;
        record.dic_Skin[set] = ESKIN.BALL | ESKIN.SKIN;
        (record.nSelectBall, record.nSelectSkin) = (set, set);
        first.WriteSelectedSkinToSlot();
        first.Reset();
        if (!_host.RunUntil(() => engine.singles.Get<Manager_InGame>() is { OBJ_StartGroup.activeSelf: true } r && r != first, 600))
            throw new InvalidOperationException("the play field did not restart in the ball set");
        var round = engine.singles.Get<Manager_InGame>()!;
        round.GameStart();
        StartScreen.CloseAd(_host, ads);
        _host.Run(30);
        if (RoundPanels.AskOpen()) RoundPanels.Answer(EPlayerAction.No);
        _host.Run(30);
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
            throw new InvalidOperationException($"{round.list_Ball.Count} balls, game over {round.bGameOver}, {engine.exceptions.Count} exceptions; top {round.list_Ball.Max(b => b.transform.position.Y + b.transform.localScale.X * 1.1f)}, line {PlayScene.LineY}, over: {string.Join(",", round.list_Ball.Where(b => b.bGameOver).Select(b => b.name + "@" + b.transform.position))}");
    }

    /// <summary>Drops balls across the box as a player does until 60 lie still in it. Each stays busy, as during a merge,
    /// so none merges away while measured: a contact costs the same, the merge test ends at the same line either way.</summary>
    void Fill(Manager_InGame round)
    {
        var world = PhysicsWorld2D.Of(_host.engine);
        for (int i = 0; i < 60 && !(round.list_Ball.Count == Balls && AtRest(round)); i++)
        {
            for (int k = round.list_Ball.Count; k < Balls; k++)
            {
                if (!_host.RunUntil(() => round.cLastBall is { } b && b.transform.localScale.X >= round.cPlayBallDic[b.nLevel + 1].fSize * 0.99f, 600))
                    throw new InvalidOperationException("no ball came to the dropper");
                var ball = round.cLastBall!;
                float x = -3.6f + 7.2f * ((k * 7 + i * 3) % 13) / 12f;
                round.FingerAt(x);
                round.TouchDown();
                _host.Run(20);
                round.TouchUp();
                ball.ChangePhase(ball.ePhase | EBALLPHASE.SHRINKING); // busy: it merges with none
                // Small balls of mixed levels: the ball after it comes with the level it is given now.
                round.nNextBall = FreeLevel(round, world, -3.6f + 7.2f * (((k + 1) * 7 + i * 3) % 13) / 12f);
                _host.Run(10);
            }
            _host.Run(240);
        }
        if (round.list_Ball.Count != Balls) throw new InvalidOperationException($"the box holds {round.list_Ball.Count} balls, not {Balls}");
    }

    /// <summary>The smallest level (0 to 2) that no ball near where a drop at x lands has.</summary>
    static int FreeLevel(Manager_InGame round, PhysicsWorld2D world, float x)
    {
        var landing = world.CircleCast(new Vector2(x, PlayScene.DropperY), 0.6f, -Vector2.UnitY, 30, null)?.centroid ?? new Vector2(x, PlayScene.FloorTop);
        for (int level = 0; level < 3; level++)
        {
            float reach = Controller_Ball.ColliderDiameter / 2 * round.cPlayBallDic[level + 1].fSize + 0.9f;
            if (!round.list_Ball.Any(b => b.nLevel == level && Vector2.Distance(b.transform.position, landing) < reach + 0.4f)) return level;
        }
        return 0;
    }

    static bool AtRest(Manager_InGame round) => round.list_Ball.All(b => b.cRigid.velocity.Length() < 0.05f && !b.bMerge);

    [Benchmark(Description = "frame, 60 balls at rest")]
    public void Frame() => _host.Step();

    /// <summary>A frame as long as one physics step: exactly one tick of the game and one picture.</summary>
    [Benchmark(Description = "one tick, 60 balls at rest")]
    public void Tick() => _host.Step(_host.engine.time.fixedDeltaTime);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}
