using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quenbor.Engine.Resources;

namespace Quenbor;

/// <summary>Plays replays one after another for a server that proves scores, in one long-lived process, so only the
/// first pays for starting the runtime and compiling the game.</summary>
/// <remarks>
/// The server writes a replay as a line <c>replay N</c> followed by exactly N bytes of the file; the answer is one line on the output,
/// <c>verdict C played SCORE HASH</c> or <c>verdict C refused REASON</c>, where C is the processor seconds the process
/// spent since its previous answer (start-up included in the first). <c>verdict C failed REASON</c> says the game broke
/// while playing: the process ends after it, since what it holds in memory can no longer be trusted. Each replay is played
/// exactly as <c>--headless --replay FILE</c> plays it, from a new player's record. Nothing else is written there: the game's own
/// log is dropped, and a failure's trace goes to the error stream. The process ends when its input closes.
/// </remarks>
public static class ReplayServe
{
    /// <summary>The option that starts this mode.</summary>
    public const string Option = "--serve-replays";

    /// <summary>The biggest replay taken: as for a replay file.</summary>
    const long MaxBytes = Playfield.ReplayFile.MaxBytes;

    /// <summary>Serves on the process's own input and output; refused with any option but <c>--headless</c>.</summary>
    public static int Start(string[] args, TextWriter errors)
    {
        if (args.Any(a => a is not (Option or "--headless")))
        {
            errors.WriteLine($"{Option} takes its replays on the input; it goes with no other option but --headless.");
            return Program.ExitRefused;
        }
        using var output = Console.OpenStandardOutput();
        // What the game prints of its own (its progress log) is nobody's to read here, and must not be taken for an answer.
        Console.SetOut(TextWriter.Null);
        using var input = Console.OpenStandardInput();
        return Serve(input, output, Console.Error);
    }

    public static int Serve(Stream input, Stream output, TextWriter errors)
    {
        var answers = new StreamWriter(output, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        var dir = Directory.CreateTempSubdirectory("quenbor-serve-").FullName;
        var file = Path.Combine(dir, "run.rpl");
        var cpu = Process.GetCurrentProcess();
        var images = new DecodedImages();
        OutOfMemoryEnds(output);
        var spent = TimeSpan.Zero;
        string Spent()
        {
            cpu.Refresh();
            var now = cpu.TotalProcessorTime;
            var took = now - spent;
            spent = now;
            return took.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);
        }
        try
        {
            while (ReadHead(input) is { } head)
            {
                if (!head.StartsWith("replay ", StringComparison.Ordinal)
                    || !long.TryParse(head.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out long length) || length > MaxBytes)
                {
                    answers.WriteLine($"verdict {Spent()} failed the request is not a replay's length");
                    return Program.ExitRefused;
                }
                var bytes = new byte[length];
                input.ReadExactly(bytes);
                File.WriteAllBytes(file, bytes);
                string answer;
                try { answer = Play(file, images); }
                catch (Exception e)
                {
                    errors.WriteLine(e);
                    answers.WriteLine($"verdict {Spent()} failed the game broke while playing ({e.GetType().Name})");
                    return 1;
                }
                answers.WriteLine($"verdict {Spent()} {answer}");
            }
            return 0;
        }
        catch (EndOfStreamException) { return 0; } // the server went away in the middle of a replay
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>A game that runs out of memory would carry on broken (the engine keeps a failing behaviour's exception and
    /// plays on) until the server's time limit stopped it: the process answers at once and ends instead.</summary>
    static void OutOfMemoryEnds(Stream output)
    {
        // Written as it stands: nothing may be allocated once memory has run out.
        var answer = Encoding.ASCII.GetBytes("verdict 0 failed the replay needed more memory than a game may use\n");
        int once = 0;
        AppDomain.CurrentDomain.FirstChanceException += (_, e) =>
        {
            if (e.Exception is not OutOfMemoryException || Interlocked.Exchange(ref once, 1) == 1) return;
            output.Write(answer);
            output.Flush();
            Environment.Exit(3);
        };
    }

    /// <summary>One replay played as the command line plays it; its end, or why it does not play, on one line
    /// (<c>played SCORE HASH</c> or <c>refused REASON</c>). The local board proves its runs with it too.</summary>
    internal static string Play(string file, DecodedImages images)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(["--headless", "--replay", file], output, errors, images);
        var end = output.ToString().Split('\n').FirstOrDefault(l => l.StartsWith("replay: hash ", StringComparison.Ordinal));
        // "replay: hash H, score S, drops D"
        if (code == 0 && end?.Split(' ') is [_, _, var hash, _, var score, ..])
            return $"played {score.TrimEnd(',')} {hash.TrimEnd(',')}";
        var why = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim().Replace(file, "the replay", StringComparison.Ordinal);
        return "refused " + (why ?? $"the game stopped with code {code}");
    }

    /// <summary>The next request's head line, read byte by byte so that nothing of the replay after it is taken; null at
    /// the end of the input.</summary>
    static string? ReadHead(Stream input)
    {
        var line = new List<byte>(32);
        for (int b; (b = input.ReadByte()) != '\n';)
        {
            if (b < 0) return line.Count == 0 ? null : throw new EndOfStreamException();
            // A head is a few words; a longer one is a broken request, answered as one.
            if (line.Count > 64) return "";
            line.Add((byte)b);
        }
        return Encoding.ASCII.GetString([.. line]);
    }
}
