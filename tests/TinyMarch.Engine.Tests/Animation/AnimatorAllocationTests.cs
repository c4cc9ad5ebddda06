/*
 * Measures the managed memory allocated by animator steps: the same scripted play runs twice, and
 * only the second pass is counted. The number of state changes is checked too, so a pass in which
 * the animator merely idled cannot succeed.
 */
using TinyMarch.Engine.Animation;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tests.Animation;

/// <summary>Every tiny steps its animator every frame, so a step must allocate nothing, transitions included.</summary>
public sealed class AnimatorAllocationTests : EngineFixture
{
    [Fact]
    public void Steps_that_take_own_any_state_and_trigger_transitions_allocate_nothing_once_warm()
    {
        var controller = new AnimatorController("Figure").AddBool("IsRunning").AddTrigger("Cheer");
        var idle = controller.AddState("Idle");
        var run = controller.AddState("Run", 0.5f);
        var cheer = controller.AddState("Cheer", 0.2f, loop: false);
        idle.AddTransition(run).When("IsRunning");
        run.AddTransition(idle).When("IsRunning", false).WithDuration(0.05f);
        cheer.AddTransition(idle).AtExitTime();
        controller.AddAnyStateTransition(cheer).When("Cheer");
        var animator = new GameObject("Tiny").AddComponent<Animator>();
        animator.Controller = controller;

        var changes = 0;
        void Play()
        {
            for (var i = 0; i < 120; i++)
            {
                // In 120 steps the bool is true for 15 and false for 15, four times over, and the
                // trigger is set at steps 0, 40 and 80, so its transitions cut into both halves of
                // the cycle.
                animator.SetBool("IsRunning", i % 30 < 15);
                if (i % 40 == 0)
                    animator.SetTrigger("Cheer");
                var before = animator.CurrentState;
                animator.Advance(1f / 60f);
                if (animator.CurrentState != before)
                    changes++;
            }
        }

        // Warms up first: work done once, such as compiling methods on first use, may allocate.
        // The count is then reset to cover the measured pass alone.
        Play();
        changes = 0;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        Play();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.Equal(0, allocated);
        Assert.True(changes >= 9, $"the steps took only {changes} transitions");
    }
}
