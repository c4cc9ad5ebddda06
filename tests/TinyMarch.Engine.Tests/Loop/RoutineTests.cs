/*
 * Fixes the exact frame in which a routine resumes after each kind of yield, and when it stops for
 * good. Each test attaches a Host to the active scene, starts an iterator on it and steps time
 * with the fixture's Frame, at 60 frames a second. StartRoutine runs the body up to its first
 * yield at once, so that part sees frame 0 and the waits count from there.
 */
using System.Collections;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tweening;

namespace TinyMarch.Engine.Tests.Loop;

public sealed class RoutineTests : EngineFixture
{
    /// <summary>
    /// Has no behaviour of its own; it is there to own routines, since they live and stop with a
    /// component's object.
    /// </summary>
    private sealed class Host : Behaviour;

    private Host Attach()
    {
        var go = new GameObject("host");
        var h = go.AddComponent<Host>();
        SceneManager.ActiveScene.Add(go);
        return h;
    }

    [Fact]
    public void A_two_second_wait_at_sixty_frames_per_second_resumes_in_frame_120()
    {
        var host = Attach();
        // No frame has this number, so it means "not resumed yet".
        long resumedIn = -1;
        IEnumerator Body()
        {
            yield return Wait.Seconds(2f);
            resumedIn = Time.FrameCount;
        }
        host.StartRoutine(Body());
        // 2 s at 60 frames a second is 120 frames. Stopping one frame short shows that the wait
        // doesn't end early, and the next Frame that rounding doesn't make it late.
        Frame(119);
        Assert.Equal(-1, resumedIn);
        Frame();
        Assert.Equal(120, resumedIn);
    }

    [Fact]
    public void Routines_share_a_wait_of_one_length_yet_each_resumes_its_own_time_after_yielding_it()
    {
        var host = Attach();
        var resumed = new List<(string Name, long Frame)>();
        IEnumerator Body(string name)
        {
            yield return Wait.Seconds(1f);
            resumed.Add((name, Time.FrameCount));
        }
        // The first yields in frame 0 and is due in frame 60; the second yields in frame 30 and is
        // due in 90. Both hold the same wait object, so the time due has to be kept per routine,
        // not in the wait.
        host.StartRoutine(Body("first"));
        Frame(30);
        host.StartRoutine(Body("second"));
        Frame(100);
        Assert.Equal([("first", 60L), ("second", 90L)], resumed);
        // The same length is the same wait: yielding it again allocates nothing.
        Assert.Same(Wait.Seconds(1f), Wait.Seconds(1f));
        Assert.NotSame(Wait.Seconds(1f), Wait.Seconds(0.5f));
        Assert.Equal(0.5f, Wait.Seconds(0.5f).Seconds);
    }

    [Fact]
    public void Null_waits_one_frame_and_nested_iterators_and_routines_run_in_order()
    {
        var host = Attach();
        var log = new List<string>();
        IEnumerator Inner(string name)
        {
            log.Add($"{name}:{Time.FrameCount}");
            yield return null;
            log.Add($"{name}-end:{Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            log.Add($"start:{Time.FrameCount}");
            yield return null;
            yield return Inner("nested");
            yield return host.StartRoutine(Inner("routine"));
            log.Add($"done:{Time.FrameCount}");
        }
        host.StartRoutine(Outer());
        Frame(5);
        // The null yield ends in frame 1, where the nested iterator begins without losing a frame.
        // When it ends in frame 2 the outer body goes on in that same frame and starts the
        // routine. That one ends in frame 3, but waiting on a separate routine costs one more
        // frame, so "done" comes in 4.
        Assert.Equal(["start:0", "nested:1", "nested-end:2", "routine:2", "routine-end:3", "done:4"], log);
    }

    [Fact]
    public void A_routine_waits_for_a_tween_to_complete()
    {
        var host = Attach();
        var value = 0f;
        var doneAt = -1L;
        IEnumerator Body()
        {
            yield return Tweens.To(() => value, v => value = v, 1f, 0.5f, host).WaitForCompletion();
            doneAt = Time.FrameCount;
        }
        host.StartRoutine(Body());
        // The tween takes 0.5 s, or 30 frames. Its value is final in frame 30, yet the waiting
        // routine sees the completion only in frame 31.
        Frame(30);
        Assert.Equal(1f, value);
        Assert.Equal(-1, doneAt);
        Frame();
        Assert.Equal(31, doneAt);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_routines_for_good()
    {
        var host = Attach();
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var r = host.StartRoutine(Forever());
        Frame(3);
        // One tick from StartRoutine itself and one from each of three frames.
        Assert.Equal(4, ticks);
        host.GameObject.SetActive(false);
        Frame(3);
        host.GameObject.SetActive(true);
        Frame(3);
        // Still 4 after reactivation: deactivating ends the routine, it doesn't pause it.
        Assert.Equal(4, ticks);
        Assert.True(r.IsDone);

        var other = Attach();
        var r2 = other.StartRoutine(Forever());
        EngineObject.DestroyImmediate(other.GameObject);
        Frame();
        Assert.True(r2.IsDone);
    }

    [Fact]
    public void Stopping_all_routines_from_inside_a_routine_ends_it_there()
    {
        var host = Attach();
        var after = false;
        IEnumerator Body()
        {
            yield return null;
            // Stopping can't break off the step now running, so the body still goes on to its next
            // yield. It must not be resumed from there; otherwise "after" would be set in frame 2.
            host.StopAllRoutines();
            yield return null;
            after = true;
        }
        host.StartRoutine(Body());
        Frame(4);
        Assert.False(after);
    }
}
