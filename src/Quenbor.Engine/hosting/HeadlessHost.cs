using System.Numerics;
using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Input;

namespace Quenbor.Engine.Hosting;

/// <summary>Runs the game without a window: a fixed frame time, a fixed physics step, scripted pointer and keys.</summary>
/// <remarks>Its real-time clock advances with the frames, so the same seed and script always give the same game.</remarks>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Seconds of one headless frame.</summary>
    public const float FrameSeconds = 1f / 60f;

    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();

    Vector2 _pointer;
    bool _pointerDown;
    readonly bool[] _mouseButtons = new bool[3];
    int _touches;
    float _scroll;
    readonly HashSet<Key> _keysDown = new();
    readonly Queue<string> _typed = new();
    readonly HashSet<PadButton> _padDown = new();
    float _padStick;
    readonly IDisposable _entered;
    readonly IHostPlatform _platform;

    /// <param name="platform">What the game runs on besides the engine: its settings, services and their systems.</param>
    public HeadlessHost(IHostPlatform platform, HostOptions options, Action<GameEngine, IHostRun>? configure = null)
    {
        this.options = options;
        _platform = platform;
        engine = new GameEngine(options.seed, options.clock, platform.schedule);
        // The host's engine is the running one on this thread for the host's life (tests read its objects between frames).
        _entered = engine.Enter();
        engine.services.Register(new HostInfo(windowed: false, options));
        try { context = platform.Prepare(engine, options).Start(windowed: false); }
        catch
        {
            _entered.Dispose();
            throw;
        }
        audio = new RecordingAudioBackend();
        AudioSystem.Install(engine, audio);
        if (options.screenshot is not null || options.renderOffscreen)
        {
            skia = new SkiaRenderBackend();
            var render = RenderSystem.Of(engine);
            render.backend = skia;
            // A screenshot needs only its own frame on the CPU; pixel tests that look at every frame ask for all.
            render.drawOnlyScreenshots = !options.renderOffscreen;
            context.Own(skia);
        }
        if (options.skipDrawing && !options.renderOffscreen) RenderSystem.Of(engine).drawing = false;
        engine.services.Register<IWindowLoan>(new Lender(this));
        configure?.Invoke(engine, context);
    }

    /// <summary>The run the host's frames are lent to, while one has them (see <see cref="IWindowLoan"/>); its input is
    /// scripted through its own host.</summary>
    public HeadlessHost? borrowed { get; private set; }

    (HostOptions options, Action<GameEngine, IHostRun> configure, Action returned)? _loan;

    sealed class Lender(HeadlessHost host) : IWindowLoan
    {
        public bool lent => host._loan is not null;

        public bool Lend(HostOptions options, Action<GameEngine, IHostRun> configure, Action returned)
        {
            if (lent) return false;
            host._loan = (options, configure, returned);
            return true;
        }
    }

    // Frames go to the borrowed run from the frame after the loan until it quits; this run stands paused meanwhile.
    bool StepBorrowed(float frameSeconds)
    {
        if (_loan is not { } loan) return false;
        if (borrowed is null)
        {
            engine.SetPaused(true);
            borrowed = new HeadlessHost(_platform, loan.options, loan.configure);
        }
        borrowed.Step(frameSeconds);
        if (!borrowed.context.quitRequested) return true;
        borrowed.Dispose();
        borrowed = null;
        _loan = null;
        engine.SetPaused(false);
        loan.returned();
        return true;
    }

    public HostOptions options { get; }
    public GameEngine engine { get; }
    /// <summary>The platform's side of the run.</summary>
    public IHostRun context { get; }

    /// <summary>Everything the game played, in order.</summary>
    public RecordingAudioBackend audio { get; }

    /// <summary>The CPU back end, when the host draws (a screenshot was asked for, or off-screen drawing).</summary>
    public SkiaRenderBackend? skia { get; }

    /// <summary>Runs one frame of <see cref="FrameSeconds"/> (or the options' fixed frame) with the scripted input.</summary>
    public void Step() => Step(options.fixedFrameSeconds ?? FrameSeconds);

    /// <summary>Runs one frame of the given length with the scripted input (to play at another frame rate).</summary>
    public void Step(float frameSeconds)
    {
        if (StepBorrowed(frameSeconds)) return;
        var input = engine.input;
        input.BeginFrame();
        input.SetPointer(_pointer, _pointerDown);
        input.SetMouseButton(1, _mouseButtons[1]);
        input.SetMouseButton(2, _mouseButtons[2]);
        input.SetTouchCount(_touches);
        input.AddScroll(_scroll);
        _scroll = 0;
        foreach (Key k in AllKeys) input.SetKey(k, _keysDown.Contains(k));
        foreach (PadButton b in AllPadButtons) input.SetPadButton(b, _padDown.Contains(b));
        input.SetPadStick(_padStick);
        while (_typed.TryDequeue(out var t)) input.Type(t);
        engine.RunFrame(frameSeconds, frameSeconds);
    }

    /// <summary>Runs frames until the count is reached or the game asks to quit.</summary>
    /// <remarks>A run that quits early (start-up stopped on broken data) still writes its screenshot, of the view it ended on.</remarks>
    public void Run(int frames)
    {
        int i = 0;
        for (; i < frames && !context.quitRequested; i++)
        {
            if (i == frames - 1 && options.screenshot is { } shot) RenderSystem.Of(engine).RequestScreenshot(shot);
            Step();
        }
        if (i < frames && options.screenshot is { } early)
        {
            var render = RenderSystem.Of(engine);
            render.RequestScreenshot(early);
            render.DrawNow();
        }
    }

    /// <summary>Runs frames for a span of game time.</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Runs until the condition holds; false if it did not within the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Moves the pointer (view pixels) and presses or releases it; takes effect on the next frame.</summary>
    public void Pointer(Vector2 viewPixel, bool down)
    {
        _pointer = viewPixel;
        _pointerDown = down;
    }

    /// <summary>Presses the pointer at a point, runs one frame, releases it and runs one more.</summary>
    public void Click(Vector2 viewPixel)
    {
        Pointer(viewPixel, true);
        Step();
        Pointer(viewPixel, false);
        Step();
    }

    /// <summary>Holds or lets go the secondary (1) or middle (2) mouse button; takes effect on the next frame.</summary>
    public void MouseButton(int button, bool down)
    {
        if (button is 1 or 2) _mouseButtons[button] = down;
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (away from the player is positive) in the next frame.</summary>
    public void Scroll(float notches) => _scroll += notches;

    /// <summary>Fingers on the screen from the next frame on (0 for a screen without touch).</summary>
    public void Touches(int count) => _touches = Math.Max(0, count);

    public void Key(Key key, bool down)
    {
        if (down) _keysDown.Add(key); else _keysDown.Remove(key);
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Press(Key key)
    {
        Key(key, true);
        Step();
        Key(key, false);
        Step();
    }

    /// <summary>Holds or lets go a gamepad button; takes effect on the next frame.</summary>
    public void Pad(PadButton button, bool down)
    {
        if (down) _padDown.Add(button); else _padDown.Remove(button);
    }

    /// <summary>Tilts the gamepad's left stick (−1 to 1); takes effect on the next frame.</summary>
    public void PadStick(float x) => _padStick = x;

    public void Type(string text) => _typed.Enqueue(text);

    public void Dispose()
    {
        borrowed?.Dispose();
        engine.Shutdown();
        context.Dispose();
        _entered.Dispose();
    }
}
