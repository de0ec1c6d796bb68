namespace Quenbor.Engine;

/// <summary>The clocks a frame sees: game time, frame time, real time and the fixed physics clock.</summary>
/// <remarks>The host advances it once per frame; the game never changes a time scale.</remarks>
public sealed class GameTime
{
    /// <summary>Longest frame the game clock accepts; a longer stall is clipped so physics does not explode.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Most physics steps run in one frame; what is owed beyond them is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    float _accumulator;
    // Summed in double precision: a float sum rounds every frame at the clock's own magnitude, and after an hour
    // it is seconds off, by an amount that depends on the frame rate.
    double _time, _fixedTime;

    /// <summary>Seconds of game time since the engine started.</summary>
    public float time => (float)_time;

    /// <summary>Game seconds the current frame covers (the fixed step inside a physics step).</summary>
    public float deltaTime { get; private set; }

    /// <summary>Seconds of one physics step.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at the start of the current physics step.</summary>
    public float fixedTime => (float)_fixedTime;

    /// <summary>Real seconds since the engine started; in the headless host it advances with the frames.</summary>
    public double realtimeSinceStartup { get; private set; }

    /// <summary>Real seconds the current frame took.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Frames begun since the engine started.</summary>
    public int frameCount { get; private set; }

    /// <summary>Physics steps run since the engine started: the simulation's clock. Whatever decides how a game goes
    /// counts these, never frames, so the game plays the same at any frame rate.</summary>
    public int tick { get; private set; }

    /// <summary>Simulated seconds: ticks times the step (the time the simulation's timers read).</summary>
    public double tickTime => _tickTime;

    double _tickTime;

    /// <summary>Simulated seconds from the step <paramref name="stampTick"/> to this one.</summary>
    /// <remarks>What a timer of the game compares: the difference of two absolute times rounds by their size, which
    /// depends on how long the run went before the game (the logo, the start screen), so a replay would meet a window's
    /// end a step apart from its recording. A count of steps is exact wherever it starts.</remarks>
    public float SecondsSince(int stampTick) => (tick - stampTick) * fixedDeltaTime;

    /// <summary>How many steps a span of simulated time lasts: the first step at or after its end (at least one).</summary>
    public int Ticks(float seconds) => Math.Max(1, (int)Math.Ceiling(seconds / fixedDeltaTime - 1e-3));

    /// <summary>True while physics steps run.</summary>
    public bool inFixedTimeStep { get; private set; }

    /// <summary>How far drawing is between the last physics step and the next, 0 to 1 (for interpolation).</summary>
    public float stepAlpha => fixedDeltaTime > 0 ? Math.Clamp(_accumulator / fixedDeltaTime, 0f, 1f) : 0f;

    float _frameDelta;

    /// <summary>Game seconds per real second (a replay watched fast); drawing and real time are not scaled.</summary>
    public float timeScale { get; set; } = 1f;

    internal void BeginFrame(float frameSeconds, double realSeconds)
    {
        frameCount++;
        _frameDelta = Math.Clamp(frameSeconds, 0f, MaxFrameTime) * timeScale;
        unscaledDeltaTime = (float)realSeconds;
        realtimeSinceStartup += realSeconds;
        _time += _frameDelta;
        deltaTime = _frameDelta;
        _accumulator += _frameDelta;
    }

    /// <summary>How many physics steps this frame owes, capped; the rest is dropped.</summary>
    internal int TakeOwedSteps()
    {
        int steps = 0;
        while (_accumulator >= fixedDeltaTime - 1e-6f && steps < MaxStepsPerFrame)
        {
            _accumulator -= fixedDeltaTime;
            steps++;
        }
        if (steps == MaxStepsPerFrame && _accumulator > fixedDeltaTime) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    internal void EnterFixedStep()
    {
        inFixedTimeStep = true;
        tick++;
        _tickTime += fixedDeltaTime;
        deltaTime = fixedDeltaTime;
        _fixedTime += fixedDeltaTime;
    }

    internal void ExitFixedStep()
    {
        inFixedTimeStep = false;
        deltaTime = _frameDelta;
    }
}
