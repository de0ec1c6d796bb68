using System.Diagnostics;

namespace Quenbor.Tests.Support;

/// <summary>Starts a built program of the solution (beside the test assembly) as a child process.</summary>
public static class ChildProcess
{
    public static Process StartDll(string dll, params string[] args) => Start("dotnet", [Path.Combine(AppContext.BaseDirectory, dll), .. args]);

    public static Process Start(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start.");
    }

    /// <summary>Runs to the end (or kills after the timeout) and returns the exit code with both outputs.</summary>
    public static (int code, string stdout, string stderr) Run(string program, TimeSpan timeout, params string[] args)
    {
        using var p = Start(program, args);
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
