using System.Globalization;
using System.Text;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Popups;

namespace Quenbor.Playfield;

/// <summary>Games whose score the game-services server proves, and the day's run.</summary>
/// <remarks>
/// Signed in to a server that proves runs, the start screen holds a ticket for the next game: the seed the server chose
/// for it. That game starts from the ticket's seed; its recording (every game is recorded from its start, with the
/// player's record as it stood then) goes to the server with its score once the game is left, and the answer comes back
/// in a toast. A game started without a ticket (a guest, no server, the server out of reach) draws its seed from the
/// run as always and keeps its best score on this machine.
/// The day's run gives every player one seed for the UTC date: with the server it comes with the day's ticket, offline
/// it is derived from the date, the same. The best of the day is kept on this machine too.
/// </remarks>
public sealed class ProvenRound
{
    readonly GameEngine _engine;
    RunTicket? _ticket, _taken, _playing;
    bool _asking, _dailyAsked;
    readonly bool _dailyFromRun;
    DateTimeOffset _renewAt = DateTimeOffset.MaxValue;

    ProvenRound(GameEngine engine, RoundInput session, GameRecorder? recorder, bool dailyFromRun)
    {
        _engine = engine;
        _dailyFromRun = dailyFromRun;
        engine.services.Register(this);
        session.gameSeed = NextSeed;
        session.gameStarting += _ =>
        {
            _playing = _taken;
            _taken = null;
        };
        if (recorder is not null) recorder.recorded += OnRecorded;
        engine.inputStarting += OnInputStarting;
    }

    /// <summary>Seeds the games of a session from tickets and the day's run; reports what <paramref name="recorder"/> records.
    /// With <paramref name="dailyFromRun"/> (a recorded run, whose replay knows only the run's seed) the Daily button
    /// starts a game from the run's own seed, so that its replay plays the same game.</summary>
    public static ProvenRound Attach(GameEngine engine, RoundInput session, GameRecorder? recorder, bool dailyFromRun = false) =>
        new(engine, session, recorder, dailyFromRun);

    public static ProvenRound? Of(GameEngine engine) => engine.services.TryGet<ProvenRound>();

    /// <summary>The key of the day's best on this machine ("yyyy-MM-dd score").</summary>
    public const string DailyBestKey = "VESKA_DailyBest";

    IProvenRuns? runs => _engine.services.TryGet<IGameServices>() is { isAuthenticated: true } g ? g as IProvenRuns : null;

    bool onStartScreen =>
        _engine.singles.Get<Manager_InGame>() is { isReady: true, bGamePlaying: false } round && round.OBJ_StartGroup.activeInHierarchy;

    /// <summary>Today's date as the day's run names it.</summary>
    public string today => DailyRun.Day(new DateTimeOffset(_engine.deviceClock.UtcNow, TimeSpan.Zero));

    RunTicket Offline(string day) => new("", DailyRun.Seed(day), DailyRun.Board(day), day);

    /// <summary>The Daily button: the day's run starts, from the day's ticket when the server gives one, else offline
    /// from the seed of the date.</summary>
    public void StartDaily()
    {
        if (!onStartScreen || _dailyAsked) return;
        if (_dailyFromRun)
        {
            RoundInput.Live(_engine, EPlayerAction.Start);
            return;
        }
        if (runs is not { } server)
        {
            _ticket = Offline(today);
            RoundInput.Live(_engine, EPlayerAction.Start);
            return;
        }
        _dailyAsked = true;
        server.StartRun(true, t =>
        {
            _dailyAsked = false;
            // Out of reach: the day's run is played offline, from the same seed.
            _ticket = t ?? Offline(today);
            if (onStartScreen) RoundInput.Live(_engine, EPlayerAction.Start);
        });
    }

    // The seed of a starting game: the ticket's in hand, else drawn from the run's sequence.
    int NextSeed()
    {
        _taken = _ticket;
        _ticket = null;
        return _taken?.seed ?? _engine.random.Range(int.MinValue, int.MaxValue);
    }

    void OnInputStarting()
    {
        // A ticket waits on the start screen for the next game; one half through its life is let go for a fresh one,
        // so a long game still ends within the life of its ticket.
        if (_ticket is not null && _renewAt < DateTimeOffset.UtcNow) _ticket = null;
        if (_ticket is not null || _asking || _dailyAsked || runs is not { } server || !onStartScreen) return;
        _asking = true;
        server.StartRun(false, t =>
        {
            _asking = false;
            if (_ticket is not null || t is null) return;
            _ticket = t;
            var now = DateTimeOffset.UtcNow;
            // Not sooner than a minute, whatever this computer's clock says of the server's.
            _renewAt = t.expiresAt is { } end ? now + TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMinute, (end - now).Ticks / 2)) : DateTimeOffset.MaxValue;
        });
    }

    void OnRecorded(string replay, int score, bool over)
    {
        if (_playing is not { } t) return;
        _playing = null;
        // A game stopped with the program is not over: it is neither the day's best nor reported.
        if (!over) return;
        if (t.day is { } day) KeepDailyBest(day, score);
        if (t.ticket.Length > 0 && runs is { } server)
            server.ReportRun(t, score, Encoding.UTF8.GetBytes(replay), v => Toast(Verdict(v, t.day is not null)));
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

    static void Toast(string text)
    {
        if (UI_Top.Exists) UI_Top.Instance.CreateToast(text);
    }
}
