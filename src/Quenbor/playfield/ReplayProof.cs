using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Playfield;

/// <summary>Proves a run on this machine the way a game-services server does: the game plays the replay headless with
/// the very command line the server's worker is given (<c>--headless --replay FILE</c>), here in this process on a
/// thread of its own, and reads the closing line it prints.</summary>
/// <remarks>The run it plays has an engine, a temporary data folder and a record of its own, so nothing of the player's
/// game is touched. A replay that does not end on its recorded hash ends with the refusal the run prints.</remarks>
public sealed partial class ReplayProof : IReplayProof
{
    public Task<ReplayEnd> Play(byte[] replay) => Task.Factory.StartNew(() => PlayNow(replay), CancellationToken.None,
        TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Plays the replay on the calling thread.</summary>
    public static ReplayEnd PlayNow(byte[] replay)
    {
        var dir = Directory.CreateTempSubdirectory("quenbor-prove-").FullName;
        try
        {
            var file = Path.Combine(dir, "run.rpl");
            File.WriteAllBytes(file, replay);
            var text = Encoding.UTF8.GetString(replay);
            int seed = Head(text, "seed ") is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
            int settings = text.Split('\n').Count(l => l.StartsWith("setting ", StringComparison.Ordinal));
            using var output = new StringWriter();
            using var errors = new StringWriter();
            int code = Program.Run(["--headless", "--replay", file], output, errors);
            var end = EndLine().Match(output.ToString());
            if (code != 0 || !end.Success)
            {
                var why = errors.ToString().Split('\n')[0].Trim().Replace(file, "the replay", StringComparison.Ordinal);
                return new ReplayEnd(false, seed, settings, 0, "", why.Length > 0 ? why : $"it stopped with code {code}");
            }
            return new ReplayEnd(true, seed, settings, long.Parse(end.Groups["score"].Value, CultureInfo.InvariantCulture), end.Groups["hash"].Value, null);
        }
        // Whatever stops the replay is the verdict on it; the game that asked goes on.
        catch (Exception e)
        {
            DevConsole.Warn($"A run could not be proven here: {e.Message}");
            return new ReplayEnd(false, 0, 0, 0, "", e.Message);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    static string? Head(string text, string key) =>
        text.Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal)) is { } line ? line[key.Length..] : null;

    [GeneratedRegex(@"^replay: hash (?<hash>[0-9a-f]+), score (?<score>-?\d+), drops \d+\r?$", RegexOptions.Multiline)]
    private static partial Regex EndLine();
}
