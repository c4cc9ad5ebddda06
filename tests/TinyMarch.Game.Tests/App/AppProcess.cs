using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TinyMarch.Game.Tests.App;

/// <summary>Runs the game's own executable (built beside the tests) as a player's shell would, with a home folder of its own.</summary>
internal static class AppProcess
{
    /// <summary>The game's assemblies a folder needs to run it with the dotnet host.</summary>
    public static readonly string[] Files =
    [
        "TinyMarch.dll", "TinyMarch.runtimeconfig.json", "TinyMarch.deps.json", "TinyMarch.Engine.dll",
        "TinyMarch.Engine.Raylib.dll", "TinyMarch.Game.dll", "Jitter2.dll", "Raylib-cs.dll",
    ];

    /// <summary>
    /// Runs <c>TinyMarch.dll</c> of <paramref name="folder"/> (default: the tests' own) from <paramref name="workingDirectory"/>;
    /// with <paramref name="wrapper"/>, through that command (its first word), the dotnet host and the game following it.
    /// </summary>
    public static (int Code, string Out, string Err) Run(string[] args, string? folder = null, string? workingDirectory = null, IReadOnlyList<string>? wrapper = null)
    {
        var home = Path.Combine(Path.GetTempPath(), "tinymarch-app-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            var start = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
            };
            if (wrapper is { Count: > 0 })
            {
                foreach (var w in wrapper.Skip(1))
                    start.ArgumentList.Add(w);
                start.ArgumentList.Add(DotnetHost());
            }
            start.ArgumentList.Add(Path.Combine(folder ?? AppContext.BaseDirectory, "TinyMarch.dll"));
            foreach (var a in args)
                start.ArgumentList.Add(a);
            // Preferences and the log go to a home of its own, never the user's.
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            // A guard against a hung game, far above any real run; how long a run takes is never asserted.
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"TinyMarch {string.Join(' ', args)} did not end");
            }
            return (process.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>The dotnet host of the runtime running the tests.</summary>
    private static string DotnetHost()
    {
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var host = Path.Combine(root, name);
        return File.Exists(host) ? host : name;
    }

    /// <summary>Copies a folder tree.</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
