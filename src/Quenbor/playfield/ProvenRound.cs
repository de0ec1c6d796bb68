using System.Globalization;
using System.Text;
using Quenbor.Foundation;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Services;
using Quenbor.Platform.Storage;
using Quenbor.Playerdata;
using Quenbor.Popups;

namespace Quenbor.Playfield;

/// <summary>Games whose score the game-services server proves, and the day's run.</summary>
/// <remarks>
/// Signed in to a server that proves runs, the start screen holds a ticket for the next game: the seed the server chose
/// for it. That game draws its balls from the ticket's seed, opens with no interstitial, and is recorded from its start
/// with the player's record as it stood then; when it is over for good its replay goes to the server with its score,
/// and the answer comes back in a toast. A game started without a ticket (a guest, no server, the server out of reach)
/// plays as always and keeps its best score on this machine.
/// The day's run gives every player one seed for the UTC date: with the server it comes with the day's ticket, offline
/// it is derived from the date, the same. The best of the day is kept on this machine too.
/// A replay of such a game starts its first game from the replay's seed.
/// </remarks>
public sealed class ProvenRound
{
    readonly GameEngine _engine;
    RoundInput? _session;
    readonly int? _replaySeed;
    RunTicket? _ticket;
    bool _asking, _dailyAsked;
    int? _seed;
    Game? _game;
    bool _over;

    static readonly Lazy<string> Tables = new(() => ReplayFile.TablesChecksum(new Platform.Resources.ResourceLoader()));

    /// <summary>A game under way from its start: what its replay needs.</summary>
    sealed record Game(RunTicket? ticket, string? day, int seed, int startTick, int firstAction, string record, string physics);

    ProvenRound(GameEngine engine, int? replaySeed)
    {
        _engine = engine;
        _replaySeed = replaySeed;
        engine.services.Register(this);
        // First at every step, before the actions of the step: the game's end is read after exactly its ticks.
        engine.tickStarting += OnTickStarting;
        engine.inputStarting += OnInputStarting;
    }

    /// <summary>Starts on an engine before its session (<see cref="Session"/>); a replay of a proven game passes its seed.</summary>
    public static ProvenRound Attach(GameEngine engine, int? replaySeed = null) => new(engine, replaySeed);

    /// <summary>The session whose actions are recorded.</summary>
    public RoundInput? Session
    {
        set => _session = value;
    }

    public static ProvenRound? Of(GameEngine engine) => engine.services.TryGet<ProvenRound>();

    /// <summary>The key of the day's best on this machine ("yyyy-MM-dd score").</summary>
    public const string DailyBestKey = "VESKA_DailyBest";

    IProvenRuns? runs => _replaySeed is null && _engine.services.TryGet<IGameServices>() is { isAuthenticated: true } g ? g as IProvenRuns : null;

    Manager_InGame? startScreen =>
        _engine.singles.Get<Manager_InGame>() is { isReady: true, bGamePlaying: false } round && round.OBJ_StartGroup.activeInHierarchy ? round : null;

    /// <summary>Today's date as the day's run names it.</summary>
    public string today => DailyRun.Day(new DateTimeOffset(_engine.deviceClock.UtcNow, TimeSpan.Zero));

    /// <summary>The Daily button: the day's run starts, from the day's ticket when the server gives one, else offline
    /// from the seed of the date.</summary>
    public void StartDaily()
    {
        if (startScreen is null || _dailyAsked) return;
        if (runs is not { } server)
        {
            _ticket = new RunTicket("", DailyRun.Seed(today), DailyRun.Board(today), today);
            RoundInput.Live(_engine, EPlayerAction.Start);
            return;
        }
        _dailyAsked = true;
        server.StartRun(true, t =>
        {
            _dailyAsked = false;
            // Out of reach: the day's run is played offline, from the same seed.
            _ticket = t ?? new RunTicket("", DailyRun.Seed(today), DailyRun.Board(today), today);
            if (startScreen is not null) RoundInput.Live(_engine, EPlayerAction.Start);
        });
    }

    /// <summary>A game starts: true when it is played from a seed of its own (a ticket's, the day's, a replay's), which
    /// opens with no interstitial.</summary>
    public bool GameStarting(Manager_InGame round)
    {
        if (_replaySeed is { } replayed)
        {
            _seed = replayed;
            return true;
        }
        if (_ticket is not { } t || _session is null) return false;
        _ticket = null;
        _seed = t.seed;
        // The start was just noted: the game's actions begin with it.
        var top = TopData.Instance;
        _game = new Game(t.ticket.Length > 0 ? t : null, t.day, t.seed, _session.tick, _session.recorded.Count - 1,
            top.ObjectToJson(top.cPlayerData), ReplayFile.PhysicsFingerprint(top.cPhysics));
        return true;
    }

    /// <summary>The seed the starting game draws from, once.</summary>
    public int? TakeSeed()
    {
        var s = _seed;
        _seed = null;
        return s;
    }

    /// <summary>The game is over for good (its result is left): it is reported at the next step.</summary>
    public void GameOver() => _over = _game is not null;

    void OnInputStarting()
    {
        // A ticket waits on the start screen for the next game.
        if (_ticket is null && !_asking && !_dailyAsked && runs is { } server && startScreen is not null)
        {
            _asking = true;
            server.StartRun(false, t =>
            {
                _asking = false;
                _ticket ??= t;
            });
        }
    }

    void OnTickStarting()
    {
        if (!_over || _game is not { } g || _session is not { } s) return;
        _over = false;
        _game = null;
        var round = _engine.singles.Get<Manager_InGame>()!;
        var actions = s.recorded.Skip(g.firstAction).Select(a => a with { tick = a.tick - g.startTick }).ToList();
        var replay = new ReplayFile(g.seed, Tables.Value, s.tick - g.startTick, actions)
        {
            game = _engine.services.Get<IApplicationServices>().version,
            physics = g.physics,
            step = _engine.time.fixedDeltaTime,
            record = g.record,
            score = round.nScore,
            hash = PlayfieldHash.Of(_engine),
        };
        if (g.day is { } day) KeepDailyBest(day, round.nScore);
        if (g.ticket is { } ticket && runs is { } server)
            server.ReportRun(ticket, round.nScore, Encoding.UTF8.GetBytes(replay.Write()), v => Told(v, ticket.day is not null));
    }

    void KeepDailyBest(string day, int score)
    {
        var prefs = _engine.services.Get<IPreferences>();
        if (DailyBest(prefs, day) >= score) return;
        prefs.SetString(DailyBestKey, string.Create(CultureInfo.InvariantCulture, $"{day} {score}"));
        Toast(QZ_Util.GetString("오늘의 최고 점수: {0}", QZ_Util.GetCommaText(score)));
    }

    /// <summary>The player's best of a day on this machine (0 when none).</summary>
    public static int DailyBest(IPreferences prefs, string day) =>
        prefs.GetString(DailyBestKey).Split(' ') is [var d, var s] && d == day && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int best) ? best : 0;

    /// <summary>The server's answer in a toast: proven with the rank (of the day, for the day's run), or why not.</summary>
    public static string Verdict(RunVerdict v, bool daily) =>
        !v.proven ? QZ_Util.GetString("기록이 인증되지 않았습니다: {0}", v.reason ?? "")
        : v.rank <= 0 ? QZ_Util.GetString("기록이 인증되었습니다")
        : QZ_Util.GetString(daily ? "기록이 인증되었습니다. 오늘의 순위: {0}" : "기록이 인증되었습니다. 순위: {0}", QZ_Util.GetCommaText(v.rank));

    static void Told(RunVerdict v, bool daily) => Toast(Verdict(v, daily));

    static void Toast(string text)
    {
        if (UI_Top.Exists) UI_Top.Instance.CreateToast(text);
    }
}
