using TinyMarch.Engine.Raylib.Host;

namespace TinyMarch.Render.Tests;

/// <summary>
/// Tests that point the process's display variables elsewhere for a while. Every window test of this assembly reads
/// them when it opens its window, so these run alone, after the others, never beside them.
/// </summary>
[CollectionDefinition(nameof(DisplayVariables), DisableParallelization = true)]
public sealed class DisplayVariables;

/// <summary>The window host without a display: one clear message and exit code 1.</summary>
[Collection(nameof(DisplayVariables))]
public class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_host_ends_with_one_clear_message_and_exit_code_1_and_never_makes_the_game()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = Console.Error;
        var captured = new StringWriter();
        try
        {
            // A display number nothing listens on.
            Environment.SetEnvironmentVariable("DISPLAY", ":87");
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(captured);
            var made = false;
            var exit = new WindowHost().Run(_ =>
            {
                made = true;
                throw new InvalidOperationException("no game without a window");
            });

            Assert.Equal(1, exit);
            Assert.False(made);
        }
        finally
        {
            Console.SetError(error);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["Tiny March cannot open a window: no X server answers on DISPLAY=:87."], lines);
    }
}
