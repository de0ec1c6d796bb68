using System.Diagnostics;
using System.Numerics;
using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Raylib_cs;
using Key = Quenbor.Engine.Input.Key;

namespace Quenbor.Engine.Hosting;

/// <summary>Runs the game in a resizable desktop window through Raylib, in real time.</summary>
/// <remarks>The view, in the shape the game's settings give, is letterboxed inside the window; the mouse acts as one finger.
/// The window opens where the player left it (<see cref="WindowPlacement"/>), or fitted to its screen; F11 or Alt+Enter
/// fill the screen.</remarks>
public sealed class WindowHost : IDisposable
{
    /// <summary>Height while the window is still hidden, and where no monitor can be asked: fits a 1080-pixel-high
    /// screen with room for the title bar and task bar.</summary>
    public const int OpenHeight = 988;

    // Every key under its own name, and the keypad's Enter as Enter.
    static readonly (KeyboardKey raylib, Key game)[] KeyMap =
    [
        .. Enum.GetValues<Key>().Select(static k => (Enum.Parse<KeyboardKey>(k.ToString()), k)),
        (KeyboardKey.KpEnter, Key.Enter),
    ];
    static readonly (GamepadButton raylib, PadButton game)[] PadMap =
    [
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    /// <summary>The flags the game's window opens with: hidden until it stands in its place, so it does not open at one
    /// size and jump to another.</summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow;

    /// <summary>Console lines when the game stops and goes on with its window's place on the desktop.</summary>
    public const string PausedLine = "The game is paused: its window is minimised or out of focus.",
        ResumedLine = "The game goes on: its window is back in front.";

    readonly RaylibRenderBackend _render;
    readonly RaylibAudioBackend _audio;
    readonly string _placementFile;
    readonly bool _pauseUnfocused;
    readonly IDisposable _entered;
    readonly IHostPlatform _platform;
    // The window's place before it filled the screen, so leaving fullscreen (and the next run) can return to it.
    DesktopRect _windowed;
    int _appliedFps = -1;
    bool _anyKeyPressed;
    // Keys pressed since the last frame by the key code: a tap that went down and up between two frames still counts
    // as held for one frame, so no press is lost to a high frame time or a quick touchpad tap.
    readonly bool[] _tapped = new bool[512];
    readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];

    /// <param name="platform">What the game runs on besides the engine: its settings, services and their systems.</param>
    public WindowHost(IHostPlatform platform, HostOptions options, string title, Action<GameEngine, IHostRun>? configure = null)
    {
        this.options = options;
        _platform = platform;
        // The settings come first: they may refuse the run before a window opens, and they give the view's shape, and
        // with it the window's. The other services start while the window opens.
        engine = new GameEngine(options.seed, options.clock, platform.schedule);
        _shown = engine;
        _entered = engine.Enter();
        engine.services.Register(new HostInfo(windowed: true, options));
        var read = platform.Prepare(engine, options);
        _pauseUnfocused = read.pauseWhenUnfocused;
        var starting = Task.Run(() =>
        {
            var started = read.Start(windowed: true);
            ResourceLoader.WarmUpDecoder();
            return started;
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _frameRate = read.frameRate;
        // At the monitor's rate the frames also wait for its refresh, so none is drawn torn.
        Raylib.SetConfigFlags(_frameRate == 0 ? WindowFlags | ConfigFlags.VSyncHint : WindowFlags);
        Raylib.InitWindow((int)MathF.Round(OpenHeight * engine.screen.aspect), OpenHeight, title);
        try { context = starting.GetAwaiter().GetResult(); }
        catch
        {
            Raylib.CloseWindow();
            _entered.Dispose();
            throw;
        }
        Raylib.SetWindowMinSize((int)MathF.Round(380 * engine.screen.aspect), 380);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        _placementFile = context.DataFile(WindowPlacement.FileName);
        bool fullscreen = PlaceWindow();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (fullscreen) ToggleFullscreen();
        engine.services.Register<IDisplayMode>(_display);
        _render = new RaylibRenderBackend();
        RenderSystem.Of(engine).backend = _render;
        _audio = new RaylibAudioBackend();
        AudioSystem.Install(engine, _audio);
        engine.services.Register<IWindowLoan>(new Lender(this));
        UpdateView();
        configure?.Invoke(engine, context);
    }

    public HostOptions options { get; }
    public GameEngine engine { get; }
    /// <summary>The platform's side of the run.</summary>
    public IHostRun context { get; }

    /// <summary>Where the view sits inside the window (letterbox).</summary>
    public RectF viewRect { get; private set; }

    /// <summary>Runs until the window closes, the game quits or the frame count is reached.</summary>
    public void Run()
    {
        _clock.Start();
        int frame = 0;
        bool away = false;
        while (!Raylib.WindowShouldClose() && !context.quitRequested)
        {
            if (_loan is { } loan)
            {
                RunBorrowed(loan);
                // Back from the borrowed run: the next frame tells again whether the window is away.
                away = false;
                continue;
            }
            frame++;
            bool lastFrame = options.frames is { } n && frame >= n;
            if (lastFrame && options.screenshot is { } shot) RenderSystem.Of(engine).RequestScreenshot(shot);
            Frame(engine, options, _pauseUnfocused, ref away);
            if (lastFrame) break;
        }
    }

    readonly Stopwatch _clock = new();
    double _lastFrame;
    Loan? _loan;
    // The engine the window shows and feeds: the host's own, or a borrowed run's while the window is lent.
    GameEngine _shown = null!;

    void Frame(GameEngine e, HostOptions opts, bool pauseUnfocused, ref bool away)
    {
        ApplyFrameRate();
        double now = _clock.Elapsed.TotalSeconds;
        double real = now - _lastFrame;
        _lastFrame = now;
        // Out of the foreground, as a phone game is when the player switches away: minimised, or behind another window.
        bool isAway = Raylib.IsWindowMinimized() || (pauseUnfocused && !Raylib.IsWindowFocused());
        if (isAway != away)
        {
            away = isAway;
            e.SetPaused(away);
            DevConsole.Log(away ? PausedLine : ResumedLine);
        }
        // The key and the options' switch meet here, so both always tell the truth about the window.
        if (FullscreenKeyPressed() || _display.fullscreen.value != IsFullscreen) ToggleFullscreen();
        UpdateView();
        if (!opts.scriptedInput) ReadInput();
        if (opts.fixedFrameSeconds is { } step) e.RunFrame(step, step);
        else e.RunFrame((float)real, real);
        Present();
    }

    sealed record Loan(HostOptions options, Action<GameEngine, IHostRun> configure, Action returned);

    sealed class Lender(WindowHost host) : IWindowLoan
    {
        public bool lent => host._loan is not null;

        public bool Lend(HostOptions options, Action<GameEngine, IHostRun> configure, Action returned)
        {
            if (lent) return false;
            host._loan = new Loan(options, configure, returned);
            return true;
        }
    }

    /// <summary>Gives the window to a borrowed run until it quits (or the window closes), the host's game paused.</summary>
    void RunBorrowed(Loan loan)
    {
        engine.SetPaused(true);
        var borrowed = new GameEngine(loan.options.seed, loan.options.clock, _platform.schedule);
        var entered = borrowed.Enter();
        IHostRun? run = null;
        try
        {
            borrowed.services.Register(new HostInfo(windowed: true, loan.options));
            var read = _platform.Prepare(borrowed, loan.options);
            run = read.Start(windowed: true);
            borrowed.services.Register<IDisplayMode>(_display);
            RenderSystem.Of(borrowed).backend = _render;
            AudioSystem.Install(borrowed, _audio);
            _shown = borrowed;
            UpdateView();
            loan.configure(borrowed, run);
            bool away = false;
            while (!Raylib.WindowShouldClose() && !run.quitRequested) Frame(borrowed, loan.options, read.pauseWhenUnfocused, ref away);
        }
        // Whatever stops the borrowed run (its settings or data refused, a fault in it), the player's game goes on as
        // it was: it is told in the log, never lost.
        catch (Exception e)
        {
            DevConsole.Warn($"The borrowed run stopped: {e.Message}");
        }
        finally
        {
            _loan = null;
            borrowed.Shutdown();
            run?.Dispose();
            entered.Dispose();
            _shown = engine;
            UpdateView();
            engine.SetPaused(false);
            loan.returned();
        }
    }

    /// <summary>Sizes and moves the hidden window to its stored place or fits it to its monitor; true when it was left filling the screen.</summary>
    bool PlaceWindow()
    {
        var monitors = new List<DesktopRect>();
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            monitors.Add(new DesktopRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
        }
        if (monitors.Count == 0) { _windowed = CurrentRect(); return false; }
        var place = WindowPlacement.Choose(WindowPlacement.Load(_placementFile), monitors, Raylib.GetCurrentMonitor(), engine.screen.aspect);
        var r = place.windowed;
        Raylib.SetWindowSize(r.width, r.height);
        Raylib.SetWindowPosition(r.x, r.y);
        _windowed = r;
        return place.fullscreen;
    }

    static DesktopRect CurrentRect()
    {
        var at = Raylib.GetWindowPosition();
        return new DesktopRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    static bool AltDown => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    // From the queue of presses, which keeps a tap that went down and up within one frame. Any press at all is kept
    // for the frame's input too (keys outside the game's keyboard included).
    bool FullscreenKeyPressed()
    {
        bool pressed = false;
        _anyKeyPressed = false;
        Array.Clear(_tapped);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            _anyKeyPressed = true;
            if ((uint)k < _tapped.Length) _tapped[k] = true;
            if ((KeyboardKey)k == KeyboardKey.F11 || (AltDown && (KeyboardKey)k is KeyboardKey.Enter or KeyboardKey.KpEnter)) pressed = true;
        }
        return pressed;
    }

    /// <summary>Fills the monitor with a borderless window (the monitor keeps its own resolution) or returns to the window.</summary>
    void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = CurrentRect();
        Raylib.ToggleBorderlessWindowed();
        _display.fullscreen.value = IsFullscreen;
    }

    readonly WindowDisplayMode _display = new();
    readonly int _frameRate;

    /// <summary>The window's display mode as the game sees it: the state the window is in, or the one asked for this frame.</summary>
    sealed class WindowDisplayMode : IDisplayMode
    {
        public Observable<bool> fullscreen { get; } = new(false);
    }

    void ApplyFrameRate()
    {
        // Fixed frames are paced at their own rate, so the game still runs at the speed of real time.
        int fps = options.fixedFrameSeconds is { } step ? (int)MathF.Round(1 / step)
            : DisplayRate.Target(_frameRate, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    void UpdateView()
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        float aspect = _shown.screen.aspect;
        float w = wh * aspect, h = wh;
        if (w > ww) { w = ww; h = ww / aspect; }
        viewRect = new RectF(MathF.Floor((ww - w) / 2), MathF.Floor((wh - h) / 2), MathF.Round(w), MathF.Round(h));
        _shown.screen.SetSize((int)viewRect.width, (int)viewRect.height);
    }

    void ReadInput()
    {
        var input = _shown.input;
        input.BeginFrame();
        var m = Raylib.GetMousePosition();
        input.SetPointer(new Vector2(m.X - viewRect.x, m.Y - viewRect.y), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.SetTouchCount(Raylib.GetTouchPointCount());
        input.AddScroll(Raylib.GetMouseWheelMove());
        // A key is down when any physical key mapped to it is; Alt+Enter belongs to the window (fullscreen), not to the game.
        bool alt = AltDown;
        Array.Clear(_keysDown);
        foreach (var (raylib, game) in KeyMap)
            if ((Raylib.IsKeyDown(raylib) || _tapped[(int)raylib]) && !(alt && game == Key.Enter)) _keysDown[(int)game] = true;
        for (int k = 0; k < _keysDown.Length; k++) input.SetKey((Key)k, _keysDown[k]);
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (raylib, game) in PadMap) input.SetPadButton(game, pad && Raylib.IsGamepadButtonDown(0, raylib));
        input.SetPadStick(pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.Type(char.ConvertFromUtf32(c));
        if (_anyKeyPressed || AnyGamepadButtonPressed() || Raylib.IsMouseButtonPressed(MouseButton.Right)) input.SetOtherPress();
    }

    static bool AnyGamepadButtonPressed()
    {
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var button in GamepadButtons) if (Raylib.IsGamepadButtonPressed(pad, button)) return true;
        }
        return false;
    }

    static readonly GamepadButton[] GamepadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(18, 16, 28, 255));
        _render.Present(viewRect);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        bool fullscreen = IsFullscreen;
        new WindowPlacement(Raylib.GetCurrentMonitor(), fullscreen ? _windowed : CurrentRect(), fullscreen).Save(_placementFile);
        engine.Shutdown();
        context.Dispose();
        _audio.Dispose();
        _render.Dispose();
        Raylib.CloseWindow();
        _entered.Dispose();
    }
}
