using System.Text;
using Quenbor.Foundation;
using Quenbor.Playerdata;
using Quenbor.Tests.Playerdata;
using Quenbor.Tests.Support;
using Xunit.Abstractions;

namespace Quenbor.Tests.GameServices;

/// <summary>Two machines of one player on one account, against the game-services server, each behind a line the test
/// can cut: whatever order they save in, online, offline and back, or with an answer lost on the way, no save overwrites
/// a newer copy unless the player chose so, and then the copy not chosen is kept.</summary>
public sealed class TwoDeviceTests(ITestOutputHelper output) : IDisposable
{
    readonly GameServer _server = new();
    readonly TempDir _dirA = new(), _dirB = new();

    /// <summary>Makes the machine's engine the running one (the game reaches its services through it), as its own
    /// frame does, before the test acts on it.</summary>
    static TopDataRun On(TopDataRun run)
    {
        run.host.Step();
        return run;
    }

    static int Gold(TopDataRun run) => On(run).top.CheckItem(EITEM_ID.GOLD);

    /// <summary>The gold of the cloud copy, read through a machine that is online.</summary>
    static int CloudGold(TopDataRun run)
    {
        byte[]? bytes = null;
        var g = On(run).games;
        g.OpenSavedGame(g.userId + "SaveData", (_, game) => g.ReadSavedGame(game!, (_, b) => bytes = b));
        Assert.True(run.WaitFor(() => bytes is not null));
        return PlayerDataJson.Read(Encoding.UTF8.GetString(bytes!)).dic_Item[(int)EITEM_ID.GOLD];
    }

    static SaveChoiceDialog? Asked(TopDataRun run) => run.host.engine.Objects.FindObjectOfType<SaveChoiceDialog>();

    static void Earn(TopDataRun run, int gold)
    {
        On(run).top.AddItem(EITEM_ID.GOLD, gold, true);
        run.Settle();
    }

    static void Choose(TopDataRun run, bool cloud)
    {
        var ask = Asked(On(run)) ?? throw new InvalidOperationException("the player was not asked");
        run.ClickOn(cloud ? ask.cloudButton : ask.localButton);
        run.Settle();
    }

    static int KeptAside(TempDir dir, string which, int nth) =>
        PlayerDataJson.Read(File.ReadAllText(Directory.GetFiles(dir.path, $"SaveData-{which}-not-chosen-*.json").Order().ElementAt(nth)))
            .dic_Item[(int)EITEM_ID.GOLD];

    [Fact]
    public void Neither_machine_ever_overwrites_a_newer_copy_online_offline_and_back_or_with_an_answer_lost()
    {
        using var lineA = new CutProxy(_server.address);
        using var lineB = new CutProxy(_server.address);
        using var a = new TopDataRun(_dirA.path, guest: false, settings: [$"GameServices:ServerUrl={lineA.address}"]);
        int cases = 0;
        a.StartLoad();
        a.SignInToServer("Duo", "correct horse", create: true);
        Assert.True(a.WaitFor(() => a.top.bLoad));
        Earn(a, 100);
        using var b = new TopDataRun(_dirB.path, guest: false, settings: [$"GameServices:ServerUrl={lineB.address}"]);
        b.StartLoad();
        b.SignInToServer("Duo", "correct horse", create: false);
        Assert.True(b.WaitFor(() => b.top.bLoad));
        Assert.Equal(100, Gold(b));

        // Both online: A earns 50; B, still holding 100, earns 1. B's save must not replace A's 150: B is asked.
        Earn(a, 50);
        Earn(b, 1);
        Assert.Equal(150, CloudGold(a));
        Choose(b, cloud: true);
        Assert.Equal(150, Gold(b));
        Assert.Equal(101, KeptAside(_dirB, "local", 0));
        Assert.Equal(150, CloudGold(b));
        cases++;

        // B offline, then back while A saved nothing: B's progress goes up without a question.
        lineB.line = CutProxy.Line.Offline;
        Earn(b, 5);
        Assert.Equal(150, CloudGold(a));
        lineB.line = CutProxy.Line.Through;
        Earn(b, 1);
        Assert.Null(Asked(b));
        Assert.Equal(156, CloudGold(a));
        cases++;

        // A, stale since, earns 2: asked, keeps the cloud's 156; its own 152 is kept aside.
        Earn(a, 2);
        Assert.Equal(156, CloudGold(b));
        Choose(a, cloud: true);
        Assert.Equal(156, Gold(a));
        Assert.Equal(152, KeptAside(_dirA, "local", 0));
        cases++;

        // A offline earns 10 while B earns 3; A back: asked, keeps its own 167, the cloud's 159 kept aside on A.
        lineA.line = CutProxy.Line.Offline;
        Earn(a, 10);
        Earn(b, 3);
        Assert.Equal(159, CloudGold(b));
        lineA.line = CutProxy.Line.Through;
        Earn(a, 1);
        Assert.Equal(159, CloudGold(b));
        Choose(a, cloud: false);
        Assert.Equal(167, CloudGold(b));
        Assert.Equal(159, KeptAside(_dirA, "cloud", 0));
        // B, holding 159, now meets A's 167 and is asked in turn.
        Earn(b, 1);
        Assert.Equal(167, CloudGold(a));
        Choose(b, cloud: true);
        Assert.Equal(167, Gold(b));
        cases++;

        // A reconnects in the middle of a save: the server stores it, the answer is lost. A's next save finds its own
        // copy in the cloud and goes on without a question.
        lineA.line = CutProxy.Line.LoseWriteAnswers;
        Earn(a, 4);
        lineA.line = CutProxy.Line.Through;
        Assert.Equal(171, CloudGold(b));
        Earn(a, 1);
        Assert.Null(Asked(a));
        Assert.Equal(172, CloudGold(b));
        cases++;

        // Every copy that was not chosen is on disk; nothing else went aside.
        Assert.Equal(2, Directory.GetFiles(_dirA.path, "SaveData-*-not-chosen-*.json").Length);
        Assert.Equal(2, Directory.GetFiles(_dirB.path, "SaveData-*-not-chosen-*.json").Length);
        Assert.Empty(a.host.engine.exceptions);
        Assert.Empty(b.host.engine.exceptions);
        output.WriteLine($"two-machine cases played: {cases}");
    }

    [Theory]
    [InlineData(0L, 1L)]
    [InlineData(41L, 42L)]
    [InlineData(long.MaxValue - 1, long.MaxValue)]
    [InlineData(long.MaxValue, null)] // a counter the server holds at its end cannot grow: nothing is sent
    [InlineData(-1L, null)]
    public void The_save_counter_sent_only_grows_and_never_wraps(long cloud, long? sent) => Assert.Equal(sent, TopData.NextProgress(cloud));

    [Theory]
    [InlineData("2024-05-01T12:00:00Z", "2024-04-30T08:00:00Z", "2024-05-01T12:00:00Z")]
    [InlineData("9999-12-31T23:59:59Z", "2024-04-30T08:00:00Z", "2024-04-30T08:00:00Z")] // a clock far ahead never wins a tie
    [InlineData("1970-01-01T00:00:00Z", "2024-04-30T08:00:00Z", "2024-04-30T08:00:00Z")]
    [InlineData("9999-12-31T23:59:59Z", "9999-01-01T00:00:00Z", "2020-01-01T00:00:00Z")]
    public void The_save_time_sent_is_the_clock_only_while_it_reads_a_plausible_time(string now, string replaced, string sent) =>
        Assert.Equal(DateTimeOffset.Parse(sent), TopData.SaneSaveTime(DateTimeOffset.Parse(now), DateTimeOffset.Parse(replaced)));

    public void Dispose()
    {
        _server.Dispose();
        _dirA.Dispose();
        _dirB.Dispose();
    }
}
