using Quenbor.Tests.Support;

namespace Quenbor.Tests.Hosting;

/// <summary>A display that is there but will not let the game in must end the launch with a sentence, not a crash.</summary>
public class RefusingDisplayTests
{
    [Fact]
    public void A_display_without_its_authority_refuses_the_window_in_one_sentence_and_exit_code_2()
    {
        if (!OperatingSystem.IsLinux()) return; // X authority is a Unix desktop's
        using var dir = new TempDir();
        // xvfb-run starts its server with an authority file; without it the server turns every client away.
        var output = XSession.Run($"""
            set +e
            XAUTHORITY='{dir.File("none")}' $GAME --data-dir '{dir.File("data")}' --frames 3 >'{dir.File("out")}' 2>'{dir.File("err")}'
            echo "exit $?"
            """);
        string err = File.ReadAllText(dir.File("err"));
        Assert.Contains("exit 2", output);
        // The X library may say its own line first; the game's is the last and names the display.
        var last = err.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.StartsWith("the display :", last);
        Assert.Contains("--headless", last);
        Assert.DoesNotContain("   at ", err);
        Assert.Equal("", File.ReadAllText(dir.File("out")).Trim());
    }
}
