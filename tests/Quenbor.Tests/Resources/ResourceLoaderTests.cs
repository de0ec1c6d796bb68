/*
 * Checks ResourceLoader against a temporary root: a lookup without extension, and lookups that
 * fail. Failures return null instead of throwing, so the console lines caught through DevConsole
 * show how often each was reported.
 */
using Quenbor.Engine;
using Quenbor.Engine.Resources;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Resources;

public class ResourceLoaderTests
{
    [Fact]
    public void A_path_without_extension_finds_the_file_and_a_missing_one_gives_null_and_one_line()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("Table"));
        File.WriteAllText(dir.File("Table/Quenbor_BallData.csv"), "desc\nindex\n1");
        var loader = new ResourceLoader(dir.path);
        Assert.Equal("desc\nindex\n1", loader.LoadText("Table/Quenbor_BallData")!.text);

        var lines = new List<string>();
        void Capture(string level, string message) => lines.Add(message);
        DevConsole.LineWritten += Capture;
        try
        {
            Assert.Null(loader.LoadText("Table/Nothing"));
            Assert.Null(loader.LoadText("Table/Nothing")); // cached: no second line
            // This path climbs out of the loader's root; it gives null and the same not-found line
            // as a missing file.
            Assert.Null(loader.LoadText("../outside"));
        }
        finally { DevConsole.LineWritten -= Capture; }
        // Other tests may write lines at the same time: count only this test's paths.
        Assert.Equal(1, lines.Count(l => l.Contains("Resource not found: Table/Nothing")));
        Assert.Equal(1, lines.Count(l => l.Contains("Resource not found: ../outside")));
    }
}
