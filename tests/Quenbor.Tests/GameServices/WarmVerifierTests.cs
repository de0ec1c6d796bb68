using System.Diagnostics;
using System.Text;
using Quenbor.GameServices.Runs;
using Quenbor.Playfield;

namespace Quenbor.Tests.GameServices;

/// <summary>A worker that stays up proves replays one after another exactly as a fresh process would, and a replay that
/// breaks its bounds costs only its worker.</summary>
/// <remarks>With the other tests that start workers, so that the workers one of them stops are its own.</remarks>
[Collection(ProvenRunTests.Workers)]
public sealed class WarmVerifierTests : IClassFixture<ProvenRunTests.Recordings>
{
    readonly ProvenRunTests.Recordings _games;

    public WarmVerifierTests(ProvenRunTests.Recordings games) => _games = games;

    static string Game => Path.Combine(AppContext.BaseDirectory, "Quenbor.dll");

    static RunSettings Settings(double seconds = 120, int megabytes = 768, int replaysPerWorker = 200) =>
        new(Game, 1, 8, TimeSpan.FromSeconds(seconds), megabytes, replaysPerWorker, int.MaxValue, int.MaxValue, TimeSpan.FromHours(1));

    static Task<Verdict> Play(ReplayVerifier verifier, byte[] replay)
    {
        Assert.True(verifier.TryEnter());
        return verifier.Play(replay);
    }

    static ReplayFacts Facts(byte[] replay) => ReplayFacts.Read(replay).facts!;

    [Fact]
    public async Task One_worker_plays_replays_in_turn_to_the_ends_they_were_recorded_with()
    {
        // Three replays to a worker, so the sixth is played by a fresh one; garbage between games spoils nothing.
        using var verifier = new ReplayVerifier(Settings(replaysPerWorker: 3));
        var garbage = Encoding.UTF8.GetBytes("Quenbor replay 2\nnothing of a replay\n");
        var order = new[] { _games.daily, _games.otherSeed, garbage, _games.daily, _games.dailyShorter, _games.otherSeed };
        foreach (var replay in order)
        {
            var verdict = await Play(verifier, replay);
            if (replay == garbage)
            {
                Assert.False(verdict.played);
                Assert.Contains("damaged", verdict.problem);
                continue;
            }
            var facts = Facts(replay);
            Assert.True(verdict.played, verdict.problem);
            Assert.Equal((facts.score, facts.hash), (verdict.score, verdict.hash));
            Assert.True(verdict.cpu > TimeSpan.Zero);
        }
    }

    [Fact]
    public async Task A_replay_past_its_bounds_is_refused_and_a_broken_worker_is_replaced()
    {
        var cases = new (string what, RunSettings settings, string problem)[]
        {
            ("time", Settings(seconds: 0.3), "took longer than"),
            ("memory", Settings(megabytes: 16), "needed more memory than a game may use"),
        };
        foreach (var (what, settings, problem) in cases)
        {
            using var bounded = new ReplayVerifier(settings);
            var verdict = await Play(bounded, _games.daily);
            Assert.False(verdict.played, what);
            Assert.True(verdict.problem?.Contains(problem, StringComparison.Ordinal) == true, $"{what}: {verdict.problem}");
        }
        // A request the game will not take ends its worker; the same verifier starts another for the next replay.
        using var verifier = new ReplayVerifier(Settings());
        var broken = await Play(verifier, new byte[ReplayFile.MaxBytes + 1]);
        Assert.False(broken.played);
        Assert.Contains("not a replay's length", broken.problem);
        var next = await Play(verifier, _games.dailyShorter);
        Assert.True(next.played, next.problem);
    }

    [Fact]
    public async Task A_warm_worker_that_dies_is_not_blamed_on_the_replay_it_was_given_next()
    {
        using var verifier = new ReplayVerifier(Settings());
        Assert.True((await Play(verifier, _games.dailyShorter)).played);
        // The warm worker dies while it waits (as one would of what an earlier replay left behind).
        foreach (var pid in Workers()) Process.GetProcessById(pid).Kill();
        var verdict = await Play(verifier, _games.daily);
        Assert.True(verdict.played, verdict.problem);
        Assert.Equal(Facts(_games.daily).score, verdict.score);
    }

    [Fact]
    public async Task A_worker_grown_past_half_its_memory_is_replaced_instead_of_kept()
    {
        // A game takes well over 100 MB: past half of 200 after its first replay.
        using var verifier = new ReplayVerifier(Settings(megabytes: 200));
        Assert.True((await Play(verifier, _games.dailyShorter)).played);
        var gone = Stopwatch.StartNew();
        while (Workers(any: true).Count > 0 && gone.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(100);
        Assert.Empty(Workers(any: true));
        Assert.True((await Play(verifier, _games.dailyShorter)).played);
    }

    /// <summary>The verifier workers this process started (Linux: their parent and command line); at least one unless
    /// <paramref name="any"/>.</summary>
    static List<int> Workers(bool any = false)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
                if (parent == Environment.ProcessId && File.ReadAllText(Path.Combine(dir, "cmdline")).Contains("--serve-replays")) found.Add(pid);
            }
            catch (IOException) { } // gone meanwhile
        }
        if (!any) Assert.NotEmpty(found);
        return found;
    }
}
