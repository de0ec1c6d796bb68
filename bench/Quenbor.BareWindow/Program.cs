using Quenbor.Engine.Hosting;
using Raylib_cs;

// The yardstick of the game's start-up: a bare window with the game's flags and opening size, shown, one frame drawn,
// then closed. Compare whole-process times of this program and of the game run with --frames 1 in a window.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(WindowHost.WindowFlags);
Raylib.InitWindow((int)MathF.Round(WindowHost.OpenHeight * 9f / 19f), WindowHost.OpenHeight, "Quenbor bare window");
Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(18, 16, 28, 255));
Raylib.EndDrawing();
Raylib.CloseWindow();
