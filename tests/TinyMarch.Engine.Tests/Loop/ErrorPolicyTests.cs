/*
 * Checks that an exception from a callback is contained by the runtime, logged with the name of
 * the object concerned, and kept from ending the frame. Arrange sets up one throwing callback per
 * kind, the test ticks a few frames, and a Witness in the same scene counts how many frames ran
 * through. The last test covers the opposite policy, where the exception escapes unlogged; it
 * works on threads of its own because a runtime belongs to the thread that made it.
 */
using System.Collections;
using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tweening;
using TinyMarch.Engine.UI;

namespace TinyMarch.Engine.Tests.Loop;

/// <summary>With rethrowing off, as in play: whatever callback throws is logged with its object and the frame goes on.</summary>
public sealed class ErrorPolicyTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each case, so each case starts
    /// with a new runtime, disposed afterwards. Rethrowing must be off, or the first Tick would
    /// throw into the test.
    /// </summary>
    private readonly Runtime rt = new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = false });

    public void Dispose() => rt.Dispose();

    /// <summary>Counts the frames that reached their last step.</summary>
    private sealed class Witness : Behaviour
    {
        public int LateUpdates;

        protected override void LateUpdate() => LateUpdates++;
    }

    /// <summary>
    /// Throws in each frame, since Update is called anew each time; this is the one kind that logs
    /// an error per tick.
    /// </summary>
    private sealed class ThrowsInUpdate : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom in Update");
    }

    private sealed class ThrowsInRoutine : Behaviour
    {
        protected override void Start() => StartRoutine(Run());

        private static IEnumerator Run()
        {
            // StartRoutine runs a routine up to its first yield at once. Waiting here moves the
            // throw to a later resume by the frame loop, which is the path under test, instead of
            // leaving it inside Start.
            yield return null;
            throw new InvalidOperationException("boom in a routine");
        }
    }

    private sealed class ThrowsOnTrigger : ContactBehaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom on a trigger");
    }

    /// <summary>
    /// Puts the object into the active scene before returning it, so callers add components to an
    /// object that is already live. Without a position it sits at the origin.
    /// </summary>
    private static GameObject Add(string name, Vector3 at = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        SceneManager.ActiveScene.Add(go);
        return go;
    }

    /// <summary>
    /// Each name must have a case in Arrange. One without would arrange nothing, and the test would
    /// then fail for want of a logged error.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "update", "routine", "tween setter", "tween completion", "click listener", "scene builder", "prefab builder",
        "physics event", "physics step",
    };

    private void Arrange(string kind)
    {
        switch (kind)
        {
            case "update":
                Add("Thrower").AddComponent<ThrowsInUpdate>();
                break;
            case "routine":
                Add("Thrower").AddComponent<ThrowsInRoutine>();
                break;
            case "tween setter":
                // At 60 frames a second 0.1 s is about six frames, longer than the five ticks of
                // the test, so a tween that went on after its setter threw would log more errors
                // than the limit of three.
                Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom in a setter"), 1f, 0.1f, Add("Thrower"));
                break;
            case "tween completion":
                // The empty setter and zero duration leave completion as the only thing that can
                // throw, and bring it within the few ticks run.
                Tweens.To(() => 0f, _ => { }, 1f, 0f, Add("Thrower")).Completed += () => throw new InvalidOperationException("boom on completion");
                break;
            case "click listener":
                var click = new ClickEvent();
                click.AddListener(() => throw new InvalidOperationException("boom in a click"));
                // Throws during Arrange, not in a tick, so an exception that wasn't contained
                // would fail the test right here.
                click.Invoke();
                break;
            case "scene builder":
                SceneManager.Register("Thrower", _ => throw new InvalidOperationException("boom in a scene"));
                // Loaded additively so that the Witness's scene stays and its frames go on being
                // counted.
                SceneManager.LoadScene("Thrower", LoadSceneMode.Additive);
                break;
            case "prefab builder":
                // Instantiate must still return an object with the prefab's name, so that its
                // caller has something to work with although the builder threw.
                var built = EngineObject.Instantiate(new Prefab("Thrower", () => throw new InvalidOperationException("boom in a prefab")));
                Assert.Equal("Thrower", built.Name);
                break;
            case "physics event":
                var trigger = Add("Thrower").AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.GameObject.AddComponent<ThrowsOnTrigger>();
                // Its centre is 0.2 above the trigger's, so the two overlap from the start, and
                // without gravity the ball stays there.
                var ball = Add("Ball", new Vector3(0, 0.2f, 0)).AddComponent<SphereCollider>();
                ball.GameObject.AddComponent<Rigidbody>().UseGravity = false;
                break;
            case "physics step":
                var huge = Add("Thrower").AddComponent<SphereCollider>();
                // The square of 1e30 is far beyond float's largest value, about 3.4e38, so
                // arithmetic on this radius overflows. No callback is involved here: the exception
                // comes out of the step itself.
                huge.Radius = 1e30f;
                huge.GameObject.AddComponent<Rigidbody>();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_throwing_callback_is_logged_with_its_object_and_the_frame_goes_on(string kind)
    {
        var witness = Add("Witness").AddComponent<Witness>();
        Arrange(kind);
        for (var i = 0; i < 5; i++)
            rt.Tick(1f / 60f);

        // One count per tick: a frame cut short by the exception would leave this below 5.
        Assert.Equal(5, witness.LateUpdates);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.NotEmpty(errors);
        Assert.Contains("threw", errors[0].Message);
        Assert.Contains(Environment.NewLine + "   at ", errors[0].Message);
        // A click event and the physics step as a whole belong to no single object, so their
        // messages have no name to show.
        if (kind is not ("click listener" or "physics step"))
            Assert.Contains(errors, e => e.Message.Contains("Thrower", StringComparison.Ordinal));
        // A callback that threw once does not flood the log every frame (an Update is a new call each frame).
        Assert.True(kind == "update" ? errors.Count == 5 : errors.Count <= 3, string.Join("\n", errors.Select(e => e.Message[..Math.Min(120, e.Message.Length)])));
    }

    [Fact]
    public void A_contained_exception_is_logged_with_its_message_then_the_exception_and_its_stack_trace()
    {
        Add("Thrower").AddComponent<ThrowsInUpdate>();
        rt.Tick(1f / 60f);

        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        // The message has a fixed layout: a line naming component, object and exception message,
        // then the exception's type and message, then its stack trace. The trace must lead back to
        // the method that threw.
        var lines = error.Message.Split(Environment.NewLine);
        Assert.Equal("ThrowsInUpdate on 'Thrower' threw: boom in Update", lines[0]);
        Assert.Equal("System.InvalidOperationException: boom in Update", lines[1]);
        Assert.Contains(lines.Skip(2), l => l.StartsWith("   at ", StringComparison.Ordinal) && l.Contains("ThrowsInUpdate.Update", StringComparison.Ordinal));
        Assert.Equal("Thrower", error.Context);
    }

    /// <summary>Runs <paramref name="body"/> on a thread of its own (which has no runtime until the body makes one) and returns what escaped it.</summary>
    private static Exception? EscapedOnOwnThread(Action body)
    {
        Exception? escaped = null;
        var t = new Thread(() =>
        {
            // An exception left unhandled on a thread would end the whole test process, so it is
            // caught here and handed to the caller.
            try
            {
                body();
            }
            catch (Exception e)
            {
                escaped = e;
            }
        });
        t.Start();
        // Waiting for the thread to end ensures that the result is written before it is read.
        t.Join();
        return escaped;
    }

    [Fact]
    public void With_rethrowing_on_or_without_a_runtime_the_exception_escapes_unlogged()
    {
        // The test's own thread already has the runtime with rethrowing off, so the one with
        // rethrowing on is made on another.
        var underTest = EscapedOnOwnThread(() =>
        {
            using var testing = new Runtime(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });
            Add("Thrower").AddComponent<ThrowsInUpdate>();
            try
            {
                testing.Tick(1f / 60f);
            }
            finally
            {
                // Counted in the finally block because the log must be read while this runtime
                // still exists and the exception is on its way out. Should this check fail, its
                // own exception replaces the first and the type check below reports it.
                Assert.Equal(0, Log.Count(LogLevel.Error));
            }
        });
        Assert.Equal("boom in Update", Assert.IsType<InvalidOperationException>(underTest).Message);

        // No runtime is ever made on this thread, so Callbacks.Run has no policy or log to turn to
        // and must let the exception through.
        var noRuntime = EscapedOnOwnThread(() => Callbacks.Run(0, static _ => throw new InvalidOperationException("boom with no runtime"), null, static _ => "a call threw"));
        Assert.Equal("boom with no runtime", Assert.IsType<InvalidOperationException>(noRuntime).Message);
    }
}
