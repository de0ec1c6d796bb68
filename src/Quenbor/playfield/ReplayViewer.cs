using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;

namespace Quenbor.Playfield;

/// <summary>Watching a replay in the window: pause, one frame (one tick) at a time, ×1/×2/×4, and back (Escape, the
/// gamepad's east button or the close mark) out of the viewer. At the end it says whether the game ended where it was
/// recorded.</summary>
/// <remarks>The viewer only holds or speeds the simulation's clock; every tick still runs the replayed game's actions, so
/// watching changes nothing of the outcome. Its run plays from a private copy of the recorded player's record (see
/// <see cref="PlayRun"/>), so nothing of the player's own data is touched. It takes the keyboard and covers the play
/// screen, so neither keys nor clicks reach the watched game.</remarks>
public sealed class ReplayViewer : Behaviour
{
    /// <summary>The speeds offered, in game seconds per real second.</summary>
    public static readonly int[] Speeds = [1, 2, 4];

    public Button BTN_Pause = null!, BTN_Step = null!, BTN_Close = null!;
    public Button[] BTN_Speeds = [];
    public Text TXT_Pause = null!, TXT_Step = null!, TXT_Status = null!;

    RoundInput? _session;
    Func<string?> _departure = () => null;
    int _stepsAllowed;

    /// <summary>The replay stands still (a frame step runs one tick and stands again).</summary>
    public bool paused { get; private set; }

    /// <summary>The speed in force, one of <see cref="Speeds"/>.</summary>
    public int speed { get; private set; } = 1;

    /// <summary>The replay played all it holds.</summary>
    public bool finished { get; private set; }

    /// <summary>The score the watched game ended on, once finished.</summary>
    public int finalScore { get; private set; }

    /// <summary>Why the game left the recording, once finished (null: it ended on the recorded score and hash).</summary>
    public string? departure { get; private set; }

    /// <summary>Wires a viewer built by its layer to a replay session; <paramref name="departure"/> tells, at the end,
    /// where the game left its recording, if it did.</summary>
    public void Watch(RoundInput session, Func<string?> departure)
    {
        _session = session;
        _departure = departure;
        engine.simulationHeld = () => finished || session.ended || (paused && _stepsAllowed == 0);
        engine.tickEnded += () =>
        {
            if (_stepsAllowed > 0) _stepsAllowed--;
        };
        engine.input.TakeKeyboard(this);
        BTN_Pause.onClick.AddListener(TogglePause);
        BTN_Step.onClick.AddListener(Step);
        BTN_Close.onClick.AddListener(Back);
        for (int i = 0; i < BTN_Speeds.Length; i++)
        {
            int s = Speeds[i];
            BTN_Speeds[i].onClick.AddListener(() => SetSpeed(s));
        }
        ShowState();
    }

    public void TogglePause()
    {
        paused = !paused;
        _stepsAllowed = 0;
        ShowState();
    }

    /// <summary>Runs one tick and stands still there.</summary>
    public void Step()
    {
        if (finished) return;
        paused = true;
        _stepsAllowed++;
        ShowState();
    }

    public void SetSpeed(int s)
    {
        if (!Speeds.Contains(s)) return;
        speed = s;
        engine.time.timeScale = s;
        ShowState();
    }

    /// <summary>Leaves the viewer.</summary>
    public void Back() => engine.services.Get<IApplicationServices>().Quit();

    /// <summary>The replayed game has ended (its last tick, or it was left for the next round).</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        // Read now: a game left for the next round is followed by a fresh one.
        finalScore = engine.singles.Get<Manager_InGame>()?.nScore ?? 0;
        departure = _departure();
        if (departure is not null) DevConsole.Warn($"The watched replay left its recording at {departure}.");
        ShowState();
    }

    protected override void Update()
    {
        // Built but not yet given a replay: nothing to control.
        if (_session is null) return;
        if (!finished && _session.ended) Finish();
        var input = engine.input;
        if (input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.South)) TogglePause();
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Period) || input.GetPadButtonDown(PadButton.DPadRight)) Step();
        if (input.GetKeyDown(Key.One)) SetSpeed(1);
        if (input.GetKeyDown(Key.Two)) SetSpeed(2);
        if (input.GetKeyDown(Key.Four)) SetSpeed(4);
        if (input.GetPadButtonDown(PadButton.RightShoulder)) SetSpeed(Speeds[Math.Min(Array.IndexOf(Speeds, speed) + 1, Speeds.Length - 1)]);
        if (input.GetPadButtonDown(PadButton.LeftShoulder)) SetSpeed(Speeds[Math.Max(Array.IndexOf(Speeds, speed) - 1, 0)]);
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetPadButtonDown(PadButton.East)) Back();
        // The words follow the player's language, which the record the replay starts from sets after the first frame.
        TXT_Step.text = QZ_Util.GetString("한 프레임");
        ShowState();
    }

    string Clock() => Popups.RoundSummary.Duration((_session?.tick ?? 0) * engine.time.fixedDeltaTime);

    void ShowState()
    {
        TXT_Pause.text = QZ_Util.GetString(paused ? "재생" : "일시정지");
        for (int i = 0; i < BTN_Speeds.Length; i++) BTN_Speeds[i].interactable = Speeds[i] != speed;
        if (!finished)
        {
            TXT_Status.text = QZ_Util.GetString("리플레이 재생 중") + "  " + Clock();
            return;
        }
        TXT_Status.text = departure is null
            ? QZ_Util.GetString("리플레이 끝: 점수 {0}", finalScore.ToString(System.Globalization.CultureInfo.InvariantCulture))
            : QZ_Util.GetString("이 리플레이는 이 버전의 게임과 맞지 않습니다");
    }
}
