namespace TinyMarch.Game.Tests.Tools;

/// <summary>
/// Every file a tool writes goes through one writer: an existing file is replaced only with --force, never through a
/// link, never into a FIFO, a device or a folder, and a refused or finished write leaves no temporary file behind.
/// </summary>
public sealed class OutputFileTests : IDisposable
{
    private readonly ToolSandbox box = new();

    public void Dispose() => box.Dispose();

    private string At(string name) => Path.Combine(box.Root, name);

    /// <summary>The command line of each writer, with OUT for the file it writes.</summary>
    private string[] Command(string writer, string output) => writer switch
    {
        "solve --out" => ["solve", box.CopyShipped("s"), "--out", output],
        // A stage the game beside the tool ships, on a display, so that only the image stands in the way.
        "render" => ["render", Path.Combine(TinyMarch.Game.Util.ContentPaths.Stages, "01-first-steps.json"), output],
        "icon" => ["icon", output, "16"],
        "generate" => ["generate", "--seed", "1", output],
        _ => throw new ArgumentException(writer),
    };

    /// <summary>Makes the thing at <paramref name="path"/> the writer must not write through or into.</summary>
    private bool Make(string kind, string path)
    {
        switch (kind)
        {
            case "file":
                File.WriteAllText(path, "kept");
                return true;
            case "link":
                File.WriteAllText(At("target"), "kept");
                File.CreateSymbolicLink(path, At("target"));
                return true;
            case "fifo":
                if (!OperatingSystem.IsLinux())
                    return false;
                using (var p = System.Diagnostics.Process.Start("mkfifo", path))
                    p.WaitForExit();
                return true;
            case "folder":
                Directory.CreateDirectory(path);
                return true;
        }
        throw new ArgumentException(kind);
    }

    private static (int Code, string Out, string Err) Run(string[] args)
    {
        if (args[0] != "render")
            return ToolSandbox.Run(args);
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = new TinyMarch.Tools.RenderCommand(name => name == "DISPLAY" ? ":99" : null).Run(args[1..], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public static TheoryData<string, string, bool, string> Refusals()
    {
        var data = new TheoryData<string, string, bool, string>();
        foreach (var writer in new[] { "solve --out", "render", "icon", "generate" })
        {
            data.Add(writer, "file", false, "give --force to replace it");
            data.Add(writer, "link", true, "is not a regular file (a link, FIFO or device), so it is not replaced");
            data.Add(writer, "fifo", true, "is not a regular file (a link, FIFO or device), so it is not replaced");
            data.Add(writer, "folder", true, "is a folder, not a file");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_writer_refuses_an_existing_file_without_force_and_a_link_fifo_or_folder_even_with_it(string writer, string kind, bool force, string said)
    {
        var output = At(writer == "generate" ? "out.json" : writer == "icon" || writer == "render" ? "out.png" : "out.txt");
        if (!Make(kind, output))
            return;
        var before = Directory.GetFileSystemEntries(box.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var args = Command(writer, output);
        var (code, _, errors) = Run(force ? [.. args, "--force"] : args);
        Assert.Equal(1, code);
        Assert.Contains(said, errors);
        if (kind is "file" or "link")
            Assert.Equal("kept", File.ReadAllText(kind == "link" ? At("target") : output));
        // Nothing new: no temporary file, no sketch or image of a stage that was not made.
        var after = Directory.GetFileSystemEntries(box.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(before.Where(f => !f.EndsWith("s.json", StringComparison.Ordinal) && !f.EndsWith("s.png", StringComparison.Ordinal)),
            after.Where(f => !f.EndsWith("s.json", StringComparison.Ordinal) && !f.EndsWith("s.png", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_force_an_existing_file_is_replaced_whole_and_no_temporary_file_is_left()
    {
        var icon = At("icon.png");
        File.WriteAllText(icon, "an old picture");
        var (code, _, errors) = ToolSandbox.Run("icon", icon, "16", "--force");
        Assert.True(code == 0, errors);
        Assert.Equal(0x89, File.ReadAllBytes(icon)[0]);

        var replay = At("replay.txt");
        File.WriteAllText(replay, "an old replay");
        (code, _, errors) = ToolSandbox.Run("solve", box.CopyShipped("s"), "--out", replay, "--force");
        Assert.True(code == 0, errors);
        Assert.StartsWith("# Tiny March replay", File.ReadAllText(replay));
        Assert.Empty(Directory.GetFiles(box.Root, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Force_without_an_output_is_a_mistake_on_the_command_line()
    {
        var (code, _, errors) = ToolSandbox.Run("solve", box.CopyShipped("s"), "--force");
        Assert.Equal(2, code);
        Assert.Contains("--force only lets --out replace its file", errors);
    }
}
