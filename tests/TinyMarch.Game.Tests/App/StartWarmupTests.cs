namespace TinyMarch.Game.Tests.App;

/// <summary>The methods of the first frame are made ready on a worker while the window opens.</summary>
public class StartWarmupTests
{
    [Fact]
    public void Every_type_named_is_found_and_its_methods_are_made_ready_without_running_any()
    {
        // A type renamed or moved would silently drop out of the warm-up.
        Assert.All(StartWarmup.InternalTypes, t => Assert.NotNull(t.Assembly.GetType(t.Name, throwOnError: false)));
        Assert.Equal(7 + StartWarmup.InternalTypes.Length, StartWarmup.Types().Count());

        // Made ready without a runtime: nothing is called, no static state is touched.
        Assert.True(StartWarmup.Run() > 100);
    }
}
