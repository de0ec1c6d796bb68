using System.Runtime.InteropServices;

namespace Quenbor.Tests.Support;

/// <summary>Running a linux-arm64 build on this machine through user-mode emulation (qemu-user-static with Debian's
/// arm64 libraries, which scripts/setup.sh installs).</summary>
public static class Arm64Emulation
{
    public const string Emulator = "qemu-aarch64-static";

    /// <summary>Why an arm64 build cannot run here, or null when it can.</summary>
    public static string? unavailableReason { get; } = Probe();

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "arm64 emulation is tried on Linux only";
        if (RuntimeInformation.OSArchitecture == Architecture.Arm64) return "this machine is arm64 itself";
        bool emulator = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, Emulator)));
        if (!emulator) return $"no {Emulator} (Debian package qemu-user-static; scripts/setup.sh installs it)";
        if (!File.Exists("/usr/lib/aarch64-linux-gnu/libstdc++.so.6")) return "no arm64 libraries (libc6:arm64, libstdc++6:arm64 …; scripts/setup.sh installs them)";
        return null;
    }
}

/// <summary>A fact that runs an arm64 build under emulation; skipped, saying why, where that cannot be done.</summary>
public sealed class Arm64EmulationFactAttribute : FactAttribute
{
    public Arm64EmulationFactAttribute()
    {
        if (Arm64Emulation.unavailableReason is { } why) Skip = why;
    }
}
