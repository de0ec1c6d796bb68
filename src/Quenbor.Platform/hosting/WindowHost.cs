/*
 * Opens the Raylib window, builds the engine, platform context and back ends around it, then
 * drives frames until something ends the loop. Each pass of Run measures real time, fits the view
 * to the window, feeds input in view coordinates, runs one engine frame and draws the rendered
 * texture to the window. The view rectangle is shared state: input and presentation both depend on
 * UpdateView having run first. Dispose must come after Run, since it closes the window.
 */
using System.Diagnostics;
using System.Numerics;
using Quenbor.Platform.Audio;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Input;
using Quenbor.Platform.Render;
using Raylib_cs;
using Key = Quenbor.Platform.Input.Key;

namespace Quenbor.Platform.Hosting;

/// <summary>Runs the game in a resizable desktop window through Raylib, in real time.</summary>
/// <remarks>The portrait view (9:19) is letterboxed inside the window; the mouse acts as one finger.</remarks>
public sealed class WindowHost : IDisposable
{
    /// <summary>Opening size: a 9:19 view that fits a 1080-pixel-high screen with room for the title bar and task bar.</summary>
    public const int OpenWidth = 468, OpenHeight = 988;

    /// <summary>
    /// Several physical keys may map to one game key, as Enter and KpEnter do; ReadInput relies on
    /// IsMappedElsewhere to merge them.
    /// </summary>
    static readonly (KeyboardKey raylib, Key game)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.F1, Key.F1),
        (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F12, Key.F12), (KeyboardKey.A, Key.A),
        (KeyboardKey.D, Key.D), (KeyboardKey.S, Key.S), (KeyboardKey.W, Key.W),
    ];

    readonly RaylibRenderBackend _render;
    readonly RaylibAudioBackend _audio;
    int _appliedFps = -1;

    public WindowHost(HostOptions options, string title, Action<GameEngine, PlatformContext>? configure = null)
    {
        this.options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(OpenWidth, OpenHeight, title);
        Raylib.SetWindowMinSize(180, 380);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        engine = new GameEngine(options.seed, options.clock, FrameSystems.Platform);
        context = PlatformContext.Create(engine, options, windowed: true);
        // Raylib can load graphics resources only once its window exists, so the back ends are
        // created after InitWindow.
        _render = new RaylibRenderBackend();
        RenderSystem.Of(engine).backend = _render;
        _audio = new RaylibAudioBackend();
        AudioSystem.Install(engine, _audio);
        // Sizes the engine's screen to the real window before configure runs, so game setup
        // doesn't see the default 540 by 1140.
        UpdateView();
        configure?.Invoke(engine, context);
    }

    public HostOptions options { get; }
    public GameEngine engine { get; }
    public PlatformContext context { get; }

    /// <summary>Where the view sits inside the window (letterbox).</summary>
    public RectF viewRect { get; private set; }

    /// <summary>Runs until the window closes, the game quits or the frame count is reached.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        bool minimized = false;
        while (!Raylib.WindowShouldClose() && !context.application.quitRequested)
        {
            ApplyFrameRate();
            double now = clock.Elapsed.TotalSeconds;
            double real = now - last;
            last = now;
            bool isMin = Raylib.IsWindowMinimized();
            // The engine is told only when the minimized state changes, not on every frame.
            if (isMin != minimized) { minimized = isMin; engine.SetPaused(isMin); }
            UpdateView();
            ReadInput();
            frame++;
            // The counter has already been raised, so a limit of 3 ends the loop after the third
            // frame; a null limit never matches. The screenshot is requested before RunFrame so
            // that this last frame can still serve it.
            bool lastFrame = options.frames is { } n && frame >= n;
            if (lastFrame && options.screenshot is { } shot) RenderSystem.Of(engine).RequestScreenshot(shot);
            engine.RunFrame((float)real, real);
            Present();
            if (lastFrame) break;
        }
    }

    void ApplyFrameRate()
    {
        int fps = context.application.targetFrameRate;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        // Raylib takes 0 as no cap, so a negative target rate also runs uncapped.
        Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    void UpdateView()
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        // Tries full window height first and falls back to full width if that is too wide. A 1000
        // by 988 window gives a 468 by 988 view with bars at the sides; a 360 by 988 window gives
        // about 360 by 760 with bars above and below.
        float w = wh * Engine.Screen.ReferenceAspect, h = wh;
        if (w > ww) { w = ww; h = ww / Engine.Screen.ReferenceAspect; }
        viewRect = new RectF(MathF.Floor((ww - w) / 2), MathF.Floor((wh - h) / 2), MathF.Round(w), MathF.Round(h));
        engine.screen.SetSize((int)viewRect.width, (int)viewRect.height);
    }

    void ReadInput()
    {
        var input = engine.input;
        input.BeginFrame();
        var m = Raylib.GetMousePosition();
        // Subtracting the view's corner makes the pointer relative to the view; over the left or
        // top bar a coordinate turns negative.
        input.SetPointer(new Vector2(m.X - viewRect.x, m.Y - viewRect.y), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetTouchCount(Raylib.GetTouchPointCount());
        input.AddScroll(Raylib.GetMouseWheelMove());
        // A key that is up releases its game key only if no other key mapped to it is held:
        // letting go of Enter while KpEnter is down keeps Key.Enter pressed.
        foreach (var (raylib, game) in KeyMap)
            if (Raylib.IsKeyDown(raylib)) input.SetKey(game, true);
            else if (!IsMappedElsewhere(raylib, game)) input.SetKey(game, false);
        // GetCharPressed takes one code point off Raylib's queue and returns 0 when it is empty; a
        // code point above 0xFFFF becomes a two-char string.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.Type(char.ConvertFromUtf32(c));
    }

    static bool IsMappedElsewhere(KeyboardKey raylib, Key game)
    {
        foreach (var (r, g) in KeyMap) if (g == game && r != raylib && Raylib.IsKeyDown(r)) return true;
        return false;
    }

    void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(18, 16, 28, 255));
        var tex = _render.target.Texture;
        // The negative source height flips the picture, because Raylib render textures are stored
        // bottom row first.
        if (tex.Width > 0)
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
                new Rectangle(viewRect.x, viewRect.y, viewRect.width, viewRect.height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        // The engine shuts down while its context and back ends still exist, and the window closes
        // last because releasing graphics resources needs its context.
        engine.Shutdown();
        context.Dispose();
        _audio.Dispose();
        _render.Dispose();
        Raylib.CloseWindow();
    }
}
