using System.Diagnostics;

namespace Quenbor.Tests.Support;

/// <summary>Starts a built program of the solution (beside the test assembly) as a child process.</summary>
public static class ChildProcess
{
    public static Process StartDll(string dll, params string[] args) => Start("dotnet", [Path.Combine(AppContext.BaseDirectory, dll), .. args]);

    public static Process Start(string program, params string[] args) => Start(program, null, args);

    /// <param name="environment">Variables set for the child (on top of this process's own).</param>
    public static Process Start(string program, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        return Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start.");
    }

    /// <summary>Runs to the end (or kills after the timeout) and returns the exit code with both outputs.</summary>
    public static (int code, string stdout, string stderr) Run(string program, TimeSpan timeout, params string[] args)
        => Run(program, null, timeout, args);

    public static (int code, string stdout, string stderr) Run(string program, IReadOnlyDictionary<string, string>? environment, TimeSpan timeout, params string[] args)
    {
        using var p = Start(program, environment, args);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish in {timeout}.");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }
}
