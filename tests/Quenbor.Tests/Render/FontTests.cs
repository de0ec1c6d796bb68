using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Render;

public class FontTests
{
    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "assets", "Font");

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void A_missing_or_damaged_font_names_the_file_and_draws_with_a_bundled_face(string damage)
    {
        using var dir = new TempDir();
        // The whole folder is copied, so the other fonts stay intact beside the damaged one and
        // the shipped files are not touched.
        foreach (var f in Directory.GetFiles(Shipped)) File.Copy(f, Path.Combine(dir.path, Path.GetFileName(f)));
        var display = Path.Combine(dir.path, Path.GetFileName(Font.DisplayFontPath) + ".ttf");
        switch (damage)
        {
            case "missing": File.Delete(display); break;
            case "garbage": File.WriteAllBytes(display, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray()); break;
            default: File.WriteAllBytes(display, []); break;
        }
        var errors = new List<string>();
        // The event is static and may be raised from other threads, hence the lock.
        void Capture(string level, string line) { if (level == "error") lock (errors) errors.Add(line); }
        DevConsole.LineWritten += Capture;
        try
        {
            var font = Font.FromFile(display);
            Assert.DoesNotContain(font.faces, f => f.path == Path.GetFullPath(display));
            Assert.True(font.Covers('A'), "no bundled face stands in for the broken font");
            Assert.Empty(font.MissingCharacters("The game could not start"));
            // The path lies in this test's own temporary folder, which tells its error from lines
            // of other tests.
            Assert.Contains(errors, l => l.Contains(display, StringComparison.Ordinal));
            // The picture has ink: the stand-in face really draws.
            using var cache = new TextCache();
            var entry = cache.Acquire(new TextKey("Table", font, 32f, 0f, LineAlign.Left, 1f));
            // Every fourth byte is a pixel's alpha; one above zero is enough.
            Assert.Contains(entry.texture.pixels.Where((_, i) => i % 4 == 3), a => a > 0);
        }
        finally { DevConsole.LineWritten -= Capture; }
    }
}
