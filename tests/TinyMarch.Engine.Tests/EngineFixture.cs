/*
 * Gives each derived test its own Runtime, since xUnit constructs the class anew for every test
 * and disposes it afterwards.
 */
using TinyMarch.Engine.Loop;

namespace TinyMarch.Engine.Tests;

/// <summary>A fresh runtime per test, stepping at 60 frames per second.</summary>
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture()
    {
        // Rethrowing lets an exception in a callback fail the test.
        Runtime = new Runtime(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });
    }

    protected Runtime Runtime { get; }

    protected void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
            Runtime.Tick(1f / 60f);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
