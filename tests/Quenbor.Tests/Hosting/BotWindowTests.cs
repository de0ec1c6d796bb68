using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Hosting;

/// <summary>The bot playing in a real window under Xvfb, captured as a player's desktop sees it.</summary>
public class BotWindowTests
{
    // The game moves in physics steps, so the window, at its own frame rate, passes through the very states a headless
    // run of the same seed shows at these frames: the start screen, a box about half full, and the first game over.
    const int Seed = 3, Frames = 4700;
    static readonly (string name, int frame)[] States = [("start screen", 260), ("half-full box", 3000), ("game over", 4620)];

    /// <summary>Mean difference per channel (0 to 255) of two pictures, both reduced to a coarse grid of the same shape.</summary>
    static double Distance(Texture a, Texture b)
    {
        const int W = 27, H = 57;
        double sum = 0;
        for (int gy = 0; gy < H; gy++)
        for (int gx = 0; gx < W; gx++)
        for (int c = 0; c < 3; c++)
            sum += Math.Abs(Cell(a, gx, gy, c, W, H) - Cell(b, gx, gy, c, W, H));
        return sum / (W * H * 3);
    }

    static double Cell(Texture t, int gx, int gy, int c, int w, int h)
    {
        int x0 = gx * t.width / w, x1 = (gx + 1) * t.width / w, y0 = gy * t.height / h, y1 = (gy + 1) * t.height / h;
        double sum = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            sum += t.pixels[(y * t.width + x) * 4 + c];
        return sum / Math.Max(1, (x1 - x0) * (y1 - y0));
    }

    [Fact]
    public void The_bot_in_the_window_shows_the_start_screen_a_filling_box_and_the_game_over()
    {
        using var dir = new TempDir();
        var references = States.Select(s =>
        {
            var shot = dir.File($"headless-{s.frame}.png");
            int code = Program.Run(["--headless", "--autoplay", "--seed", $"{Seed}", "--frames", $"{s.frame}", "--record", dir.File($"r{s.frame}.rpl"),
                "--screenshot", shot], TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, code);
            return ResourceLoader.DecodeTexture(shot);
        }).ToArray();

        // The real window, captured every few tenths of a second while the bot plays.
        XSession.Run($"""
            $GAME --autoplay --seed {Seed} --frames {Frames} --record '{dir.File("window.rpl")}' > '{dir.File("out.txt")}' 2>&1 &
            game=$!
            {XSession.WaitForWindow}
            i=100
            while kill -0 $game 2>/dev/null; do
              timeout 10 import -window "$win" '{dir.path}'/w$i.png 2>/dev/null || true # a capture begun as the window closes can wait for ever
              i=$((i+1))
              sleep 0.3
            done
            wait $game
            """, timeoutSeconds: 600);
        var captures = Directory.GetFiles(dir.path, "w*.png").Order().Select(f => (file: f, picture: Load(f))).Where(c => c.picture is not null).ToArray();
        Assert.True(captures.Length > 100, $"only {captures.Length} captures of the window");
        Assert.Contains("autoplay: games 1,", File.ReadAllText(dir.File("out.txt")));

        for (int i = 0; i < States.Length; i++)
        {
            var best = captures.MinBy(c => Distance(c.picture!, references[i]));
            double own = Distance(best.picture!, references[i]);
            if (Environment.GetEnvironmentVariable("QUENBOR_KEEP_CAPTURES") is { Length: > 0 } keep)
                File.Copy(best.file, Path.Combine(keep, $"{States[i].name.Replace(' ', '-')}.png"), overwrite: true);
            // The capture is that state: close to its own headless picture, farther from the other two.
            Assert.True(own < 12, $"{States[i].name}: the nearest capture differs by {own:0.0} on average");
            for (int j = 0; j < States.Length; j++)
                if (j != i) Assert.True(Distance(best.picture!, references[j]) > own + 5, $"{States[i].name} looks like {States[j].name}");
        }
    }

    static Texture? Load(string file)
    {
        try { return ResourceLoader.DecodeTexture(file); }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException) { return null; } // a capture cut off as the window closed
    }
}
