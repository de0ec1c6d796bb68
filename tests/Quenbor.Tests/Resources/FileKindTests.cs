/*
 * Exercises FileKinds on real file system entries in a temporary folder: first how paths are
 * classified, then how a file is replaced through a temporary one. Both tests return early on
 * Windows, where they pass without checking anything, because they rely on mkfifo.
 */
using System.Diagnostics;
using Quenbor.Engine.Resources;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Resources;

/// <summary>Output files are written beside their target and moved over it, and only a regular file is ever replaced.</summary>
public class FileKindTests
{
    [Fact]
    public void Kinds_are_told_without_opening_and_follow_links()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        File.WriteAllText(dir.File("plain"), "x");
        // Opening a pipe that has no writer for reading would block, so a check that opened the
        // file would hang here.
        Process.Start("mkfifo", [dir.File("pipe")])!.WaitForExit();
        File.CreateSymbolicLink(dir.File("zero"), "/dev/zero");
        // Expected kinds and paths pair up by position; the link counts as Special because its
        // target is a device.
        Assert.Equal(
            [FileKind.Regular, FileKind.Special, FileKind.Special, FileKind.Special, FileKind.Folder, FileKind.Missing],
            new[] { dir.File("plain"), dir.File("pipe"), dir.File("zero"), "/dev/null", dir.path, dir.File("none") }.Select(FileKinds.Of));
    }

    [Fact]
    public void Replacing_writes_a_regular_file_whole_and_refuses_a_pipe_leaving_it_as_it_was()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var target = dir.File("shot.png");
        File.WriteAllText(target, "old");
        FileKinds.Replace(target, temp =>
        {
            Assert.EndsWith(".png", temp); // writers choose the format by the extension
            // The target still holds its old content while the writer runs.
            Assert.Equal("old", File.ReadAllText(target));
            File.WriteAllText(temp, "new");
        });
        Assert.Equal("new", File.ReadAllText(target));
        Process.Start("mkfifo", [dir.File("pipe")])!.WaitForExit();
        bool wrote = false;
        // The refusal must come before the writer is called, which the flag proves.
        Assert.Throws<IOException>(() => FileKinds.Replace(dir.File("pipe"), _ => wrote = true));
        Assert.False(wrote);
        Assert.Equal(FileKind.Special, FileKinds.Of(dir.File("pipe")));
        // Exactly these two names: neither call may leave a temporary file behind. Sorted, since
        // directory listing order is not guaranteed.
        Assert.Equal(["pipe", "shot.png"], Directory.GetFileSystemEntries(dir.path).Select(Path.GetFileName).Order());
    }
}
