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
/// <remarks>The view, in the shape the game's settings give, is letterboxed inside the window; the mouse acts as one finger.</remarks>
public sealed class WindowHost : IDisposable
{
    /// <summary>Opening height: fits a 1080-pixel-high screen with room for the title bar and task bar.</summary>
    public const int OpenHeight = 988;

    // Every key under its own name, and the keypad's Enter as Enter.
    static readonly (KeyboardKey raylib, Key game)[] KeyMap =
    [
        .. Enum.GetValues<Key>().Select(static k => (Enum.Parse<KeyboardKey>(k.ToString()), k)),
        (KeyboardKey.KpEnter, Key.Enter),
    ];

    readonly RaylibRenderBackend _render;
    readonly RaylibAudioBackend _audio;
    int _appliedFps = -1;
    readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];

    public WindowHost(HostOptions options, string title, Action<GameEngine, PlatformContext>? configure = null)
    {
        this.options = options;
        // The settings come first: they give the view's shape, and with it the window's.
        engine = new GameEngine(options.seed, options.clock);
        context = PlatformContext.Create(engine, options, windowed: true);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow((int)MathF.Round(OpenHeight * engine.screen.aspect), OpenHeight, title);
        Raylib.SetWindowMinSize((int)MathF.Round(380 * engine.screen.aspect), 380);
        Raylib.SetExitKey(KeyboardKey.Null); // no key closes the window: keys are the game's
        _render = new RaylibRenderBackend();
        RenderSystem.Of(engine).backend = _render;
        _audio = new RaylibAudioBackend();
        AudioSystem.Install(engine, _audio);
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
            if (isMin != minimized) { minimized = isMin; engine.SetPaused(isMin); }
            UpdateView();
            ReadInput();
            frame++;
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
        Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    void UpdateView()
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        float aspect = engine.screen.aspect;
        float w = wh * aspect, h = wh;
        if (w > ww) { w = ww; h = ww / aspect; }
        viewRect = new RectF(MathF.Floor((ww - w) / 2), MathF.Floor((wh - h) / 2), MathF.Round(w), MathF.Round(h));
        engine.screen.SetSize((int)viewRect.width, (int)viewRect.height);
    }

    void ReadInput()
    {
        var input = engine.input;
        input.BeginFrame();
        var m = Raylib.GetMousePosition();
        input.SetPointer(new Vector2(m.X - viewRect.x, m.Y - viewRect.y), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetTouchCount(Raylib.GetTouchPointCount());
        input.AddScroll(Raylib.GetMouseWheelMove());
        // A key is down when any physical key mapped to it is.
        Array.Clear(_keysDown);
        foreach (var (raylib, game) in KeyMap)
            if (Raylib.IsKeyDown(raylib)) _keysDown[(int)game] = true;
        for (int k = 0; k < _keysDown.Length; k++) input.SetKey((Key)k, _keysDown[k]);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.Type(char.ConvertFromUtf32(c));
    }

    void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(18, 16, 28, 255));
        var tex = _render.target.Texture;
        if (tex.Width > 0)
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
                new Rectangle(viewRect.x, viewRect.y, viewRect.width, viewRect.height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        engine.Shutdown();
        context.Dispose();
        _audio.Dispose();
        _render.Dispose();
        Raylib.CloseWindow();
    }
}
