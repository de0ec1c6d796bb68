using System.Globalization;
using System.Text;
using Quenbor.Engine;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor;

/// <summary>Proves a run on this machine the way a game-services server does: the game plays the replay headless exactly
/// as the server's workers play it (<see cref="ReplayServe"/>), here in this process on a thread of its own.</summary>
/// <remarks>The run it plays has an engine, a temporary data folder and a record of its own, so nothing of the player's
/// game is touched. A replay that does not end on its recorded hash is refused with the reason the run gives.</remarks>
public sealed class ReplayProof : IReplayProof
{
    // The pictures the proving runs decode, kept from one proof to the next.
    readonly DecodedImages _images = new();

    // One proof at a time: the kept pictures serve one run after another.
    public Task<ReplayEnd> Play(byte[] replay) => Task.Factory.StartNew(() =>
    {
        lock (_images) return PlayNow(replay, _images);
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Plays the replay on the calling thread.</summary>
    public static ReplayEnd PlayNow(byte[] replay, DecodedImages images)
    {
        var dir = Directory.CreateTempSubdirectory("quenbor-prove-").FullName;
        var text = Encoding.UTF8.GetString(replay);
        int seed = Head(text, "seed ") is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        int settings = text.Split('\n').Count(l => l.StartsWith("setting ", StringComparison.Ordinal));
        try
        {
            var file = Path.Combine(dir, "run.rpl");
            File.WriteAllBytes(file, replay);
            var answer = ReplayServe.Play(file, images);
            if (answer.Split(' ') is ["played", var score, var hash] && long.TryParse(score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long played))
                return new ReplayEnd(true, seed, settings, played, hash, null);
            return new ReplayEnd(false, seed, settings, 0, "", answer.StartsWith("refused ", StringComparison.Ordinal) ? answer[8..] : answer);
        }
        // Whatever stops the replay is the verdict on it; the game that asked goes on.
        catch (Exception e)
        {
            DevConsole.Warn($"A run could not be proven here: {e.Message}");
            return new ReplayEnd(false, seed, settings, 0, "", e.Message);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    static string? Head(string text, string key) =>
        text.Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal)) is { } line ? line[key.Length..] : null;
}
