/*
 * Plants one kind of thing at a path in a temporary folder, then checks how SafeFile treats it
 * when reading under a size limit, writing, writing whole through a temporary name, or locking.
 * Reading may follow a link to a regular file; writing and locking refuse links, save for
 * WriteAtomic when it is told to replace the link itself. Reads and writes refuse with an
 * IOException that names the reason, while TryLock returns null and gives the reason in its out
 * parameter. Tests that need links, pipes or devices return early outside Linux.
 */
using System.Diagnostics;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Tests.Platform;

/// <summary>The game's own files: only regular files, never through a link, never replaced unless asked.</summary>
public sealed class SafeFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tinymarch-safefile-").FullName;

    private string At(string name) => Path.Combine(dir, name);

    /// <summary>Makes the named kind of thing at <paramref name="path"/>; false where the system has no such thing.</summary>
    private bool Make(string kind, string path)
    {
        switch (kind)
        {
            case "file":
                File.WriteAllText(path, "kept");
                return true;
            case "link":
                // The target has a fixed name, so a test can read it afterwards to see whether
                // anything was written through the link.
                File.WriteAllText(At("target"), "kept");
                File.CreateSymbolicLink(path, At("target"));
                return true;
            case "dangling-link":
                // Nothing makes "nowhere" on purpose: if it exists after a write, the write went
                // through the link and created it.
                File.CreateSymbolicLink(path, At("nowhere"));
                return true;
            case "fifo":
                if (!OperatingSystem.IsLinux())
                    return false;
                // mkfifo is a separate program; waiting for it makes sure the pipe exists before
                // the test goes on.
                using (var p = Process.Start("mkfifo", path))
                    p.WaitForExit();
                return true;
            case "folder":
                Directory.CreateDirectory(path);
                return true;
        }
        // A mistyped kind throws, because callers take false to mean "skip" and the test would
        // pass without checking anything.
        throw new ArgumentException(kind);
    }

    [Theory]
    [InlineData("dangling-link", "does not exist")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("folder", "folder")]
    public void Reading_refuses_anything_but_a_regular_file_without_waiting(string kind, string said)
    {
        if (!OperatingSystem.IsLinux() || !Make(kind, At("x")))
            return;
        // No one writes to the pipe, so a reader that simply opened it would hang here instead of
        // failing.
        var e = Assert.ThrowsAny<IOException>(() => SafeFile.ReadAllText(At("x"), 1000));
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void A_link_to_a_regular_file_may_be_read_but_not_a_link_to_a_fifo()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Make("link", At("x"));
        Assert.Equal("kept", SafeFile.ReadAllText(At("x"), 1000));
        // The same kind of link, now leading to a pipe: what counts for reading is the thing at
        // the link's end.
        Make("fifo", At("pipe"));
        File.CreateSymbolicLink(At("to-pipe"), At("pipe"));
        Assert.Contains("not a regular file", Assert.ThrowsAny<IOException>(() => SafeFile.ReadAllText(At("to-pipe"), 1000)).Message);
    }

    [Theory]
    [InlineData("link", false)]
    [InlineData("link", true)]
    [InlineData("dangling-link", true)]
    [InlineData("fifo", true)]
    [InlineData("folder", true)]
    [InlineData("file", false)]
    public void Writing_refuses_a_link_a_fifo_a_folder_and_an_existing_file_unless_replacing_and_leaves_it_as_it_was(string kind, bool replace)
    {
        if (!OperatingSystem.IsLinux() || !Make(kind, At("x")))
            return;
        // Dispose runs only if the open wrongly succeeds, and then closes the stream.
        Assert.ThrowsAny<IOException>(() => SafeFile.OpenWrite(At("x"), replace).Dispose());
        if (kind is "file")
            Assert.Equal("kept", File.ReadAllText(At("x")));
        // Holds with replace true as well: leave to replace a file is not leave to write through a
        // link.
        if (kind is "link")
            Assert.Equal("kept", File.ReadAllText(At("target")));
        Assert.False(File.Exists(At("nowhere")));
    }

    [Fact]
    public void Writing_a_new_file_creates_it_and_replacing_empties_the_old_one_first()
    {
        using (var s = SafeFile.OpenWrite(At("new"), replace: false))
            s.Write("first line, longer"u8);
        Assert.Equal("first line, longer", File.ReadAllText(At("new")));
        // Shorter than the first text on purpose: without emptying the file first, it would read
        // "secondline, longer".
        using (var s = SafeFile.OpenWrite(At("new"), replace: true))
            s.Write("second"u8);
        Assert.Equal("second", File.ReadAllText(At("new")));
    }

    /// <summary>Names in the folder other than the ones a test made: what a writer left behind.</summary>
    private string[] Leftovers(params string[] made) =>
        Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Where(n => !made.Contains(n) && n is not ("target" or "nowhere")).ToArray()!;

    [Theory]
    [InlineData("link", false)]
    [InlineData("link", true)]
    [InlineData("dangling-link", true)]
    [InlineData("fifo", true)]
    [InlineData("folder", true)]
    [InlineData("file", false)]
    public void Writing_whole_refuses_what_writing_refuses_writes_nothing_through_a_link_and_leaves_nothing_behind(string kind, bool replace)
    {
        if (!OperatingSystem.IsLinux() || !Make(kind, At("x")))
            return;
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAtomic(At("x"), "new"u8, replace));
        if (kind is "file")
            Assert.Equal("kept", File.ReadAllText(At("x")));
        if (kind is "link")
            Assert.Equal("kept", File.ReadAllText(At("target")));
        Assert.False(File.Exists(At("nowhere")));
        // Leftovers passes over "target" and "nowhere", which Make uses, so anything found beyond
        // x is a temporary file that the refused write forgot.
        Assert.Empty(Leftovers("x"));
    }

    [Fact]
    public void Writing_whole_into_a_device_is_refused()
    {
        // /dev/full can be opened but fails each write for lack of space. The message must name
        // the kind of file, which shows that the refusal does not come from a failed write.
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full"))
            return;
        Assert.Contains("not a regular file", Assert.ThrowsAny<IOException>(() => SafeFile.WriteAtomic("/dev/full", "x"u8, replace: true)).Message);
    }

    [Fact]
    public void Writing_whole_makes_a_new_file_replaces_one_only_when_asked_and_a_link_only_when_asked_never_its_target()
    {
        SafeFile.WriteAtomic(At("new"), "first, the longer text"u8, replace: false);
        Assert.Equal("first, the longer text", File.ReadAllText(At("new")));
        SafeFile.WriteAtomic(At("new"), "second"u8, replace: true);
        Assert.Equal("second", File.ReadAllText(At("new")));
        if (OperatingSystem.IsLinux())
        {
            Make("link", At("link"));
            // replaceLink is what permits this; with replace alone the link is refused, as the
            // theory above checks. The new file takes the link's place, and the target keeps its
            // text.
            SafeFile.WriteAtomic(At("link"), "third"u8, replace: true, replaceLink: true);
            Assert.Equal("third", File.ReadAllText(At("link")));
            Assert.Null(new FileInfo(At("link")).LinkTarget);
            Assert.Equal("kept", File.ReadAllText(At("target")));
        }
        // "link" is listed even where none was made: Leftovers only filters names and does not
        // require them to exist.
        Assert.Empty(Leftovers("new", "link"));
    }

    [Fact]
    public void A_folder_or_a_leftover_at_the_temporary_name_blocks_no_write_and_a_leftover_is_removed_by_a_locked_writer()
    {
        // The name with this process's id is taken by a folder, so a writer that knew only that
        // one name could not write at all. Both writes below must still succeed, the new file and
        // the replacement.
        var prefix = SafeFile.TempPrefix(At("x"));
        var ours = prefix + Environment.ProcessId + ".tmp";
        Directory.CreateDirectory(ours);
        File.WriteAllText(prefix + "99999.tmp", "half a write of a killed game");
        SafeFile.WriteAtomic(At("x"), "whole"u8, replace: false);
        SafeFile.WriteAtomic(At("x"), "again"u8, replace: true);
        Assert.Equal("again", File.ReadAllText(At("x")));
        // Cleaning up is a call of its own. A temporary file with another process's id could
        // belong to a writer still at work, which is why the test's name leaves removal to a
        // writer holding the lock.
        SafeFile.RemoveLeftoverTemps(At("x"));
        Assert.False(File.Exists(prefix + "99999.tmp"));
        Assert.True(Directory.Exists(ours), "only regular files are removed");
        // Called with no names, Leftovers lists all that is in the folder: the planted folder and
        // x, with no temporary file from the two writes. The ordinal sort fixes the order, since
        // the folder listing promises none.
        Assert.Equal([Path.GetFileName(ours), "x"], Leftovers().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_lock_is_refused_on_a_fifo_and_a_link_and_taken_on_a_new_file()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // The reason is passed as the assertion's message, so a failure to lock says why. The lock
        // is released at the end of the statement.
        using (var held = SafeFile.TryLock(At("lock"), out var problem))
            Assert.True(held is not null, problem);
        Make("fifo", At("pipe"));
        // Unlike a read or a write, a refused lock throws nothing: the caller must test for null.
        Assert.Null(SafeFile.TryLock(At("pipe"), out var fifo));
        Assert.Contains("not a regular file", fifo);
        Make("link", At("linked"));
        Assert.Null(SafeFile.TryLock(At("linked"), out var link));
        Assert.Contains("symbolic link", link);
    }

    [Fact]
    public void A_device_is_not_a_file_to_write_to()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full"))
            return;
        var e = Assert.ThrowsAny<IOException>(() => SafeFile.OpenWrite("/dev/full", replace: true).Dispose());
        Assert.Contains("not a regular file", e.Message);
    }

    [Fact]
    public void A_file_over_the_limit_is_not_read()
    {
        File.WriteAllText(At("big"), new string('x', 2000));
        Assert.Contains("more than the 1000", Assert.ThrowsAny<IOException>(() => SafeFile.ReadAllBytes(At("big"), 1000)).Message);
        // The limit is inclusive: 2000 bytes are read under a limit of 2000 and refused under
        // 1000.
        Assert.Equal(2000, SafeFile.ReadAllBytes(At("big"), 2000).Length);
    }

    [Theory]
    [InlineData("/state", "/home/p", "/state/TinyMarch")]
    [InlineData("", "/home/p", "/home/p/.local/state/TinyMarch")]
    [InlineData(null, "/home/p", "/home/p/.local/state/TinyMarch")]
    [InlineData("relative/state", "/home/p", "/home/p/.local/state/TinyMarch")]
    public void The_state_folder_follows_XDG_STATE_HOME_and_defaults_to_local_state(string? state, string home, string expected)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // The environment is handed in as a lookup, so the process's own variables are not
        // touched. Only an absolute XDG_STATE_HOME is used; when it is null, empty or relative,
        // the folder falls under HOME.
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state, ["HOME"] = home };
        Assert.Equal(expected, SafeFile.StateFolder("TinyMarch", k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_log_file_is_not_written_through_a_link_and_the_run_goes_on()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Make("link", At("game.log"));
        using (new TinyMarch.Engine.Loop.Runtime(new TinyMarch.Engine.Loop.RuntimeOptions { LogToStderr = false, LogFile = At("game.log") }))
        {
            Log.Info("a line");
            // The line goes in without an exception, and the refusal of the file shows up as a
            // warning in the same log.
            Assert.True(Log.Contains("symbolic link", LogLevel.Warning));
        }
        Assert.Equal("kept", File.ReadAllText(At("target")));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
