/*
 * Covers when routines resume and what ends them. Host's iterators each yield one kind of wait and
 * write to Log around it, so a test steps a known number of frames and compares the entries.
 * StartRoutine runs the body up to its first yield before it returns, which is why some entries
 * are expected before any step. StopBy and Stopper gather the ways of ending a routine, and
 * RoutineReuseTests uses them for delayed calls too.
 */
using System.Collections;

namespace Lumora.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// A single wait object yielded twice by Waits; each yield must start a fresh two seconds.
        /// </summary>
        public readonly WaitForSeconds Two = new(2f);
        public int FixedSteps;
        protected override void FixedUpdate() => FixedSteps++;

        public IEnumerator Waits()
        {
            Log.Add("begin");
            yield return Two;
            Log.Add("after 2s");
            yield return Two;
            Log.Add("after 4s");
        }

        public IEnumerator OneFrame()
        {
            Log.Add("f" + Time.FrameCount);
            yield return null;
            Log.Add("f" + Time.FrameCount);
        }

        public IEnumerator FixedSteps3()
        {
            for (int i = 0; i < 3; i++)
            {
                // Logs the number of physics steps taken so far, so each entry shows after which
                // step the routine went on.
                Log.Add("step" + Time.FixedStepCount);
                yield return WaitForFixedUpdate.Instance;
            }
        }

        public IEnumerator RealTime()
        {
            yield return new WaitForSecondsRealtime(1f);
            Log.Add("real");
        }

        public IEnumerator Outer()
        {
            Log.Add("outer");
            // Yielding an iterator runs it as a nested routine; this body goes on only once Inner
            // has ended.
            yield return Inner();
            Log.Add("outer done");
        }

        private IEnumerator Inner()
        {
            yield return null;
            Log.Add("inner");
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end" + Time.FrameCount);
        }
    }

    private static Host NewHost() => new GameObject("h").AddComponent<Host>();

    [Fact]
    public void A_reused_wait_object_waits_its_seconds_each_time_in_game_time()
    {
        var h = NewHost();
        h.StartRoutine(h.Waits());
        Assert.Equal(["begin"], h.Log);
        // 119 frames are about 1.98 s, just short of the first wait; the next two pass it at about
        // 2.02 s.
        Frames(119, 1f / 60f);
        Assert.Equal(["begin"], h.Log);
        Frames(2, 1f / 60f);
        Assert.Equal(["begin", "after 2s"], h.Log);
        // Brings the total to 241 frames, about 4.02 s, which is enough only if the second wait
        // also lasts two seconds and no longer.
        Frames(120, 1f / 60f);
        Assert.Equal(["begin", "after 2s", "after 4s"], h.Log);
    }

    [Fact]
    public void Scaled_time_slows_game_waits_but_not_real_waits()
    {
        var h = NewHost();
        Time.TimeScale = 0.5f;
        h.StartRoutine(h.Waits());
        h.StartRoutine(h.RealTime());
        // 65 frames are about 1.08 s of real time but 0.54 s of game time, so only the real-time
        // wait is over.
        Frames(65, 1f / 60f);
        Assert.Equal(["begin", "real"], h.Log);
    }

    [Fact]
    public void Yielding_null_resumes_on_the_next_frame()
    {
        var h = NewHost();
        // Brings the frame count to 1, so the routine logs f1 when it starts and f2 when the next
        // step resumes it.
        World.Step(0.01f);
        h.StartRoutine(h.OneFrame());
        World.Step(0.01f);
        Assert.Equal(["f1", "f2"], h.Log);
    }

    [Fact]
    public void Physics_step_waits_resume_after_each_step_even_within_one_frame()
    {
        var h = NewHost();
        h.StartRoutine(h.FixedSteps3());
        World.Step(0.04f); // two steps
        // step0 is logged on starting, before any physics; the frame's two steps then resume the
        // routine once each.
        Assert.Equal(["step0", "step1", "step2"], h.Log);
    }

    [Fact]
    public void Nested_routines_run_to_completion_before_the_outer_goes_on()
    {
        var h = NewHost();
        h.StartRoutine(h.Outer());
        Frames(3);
        Assert.Equal(["outer", "inner", "outer done"], h.Log);
    }

    [Fact]
    public void End_of_frame_waits_resume_in_the_same_frame_after_drawing()
    {
        var h = NewHost();
        bool drawn = false;
        World.Render += () => drawn = true;
        World.Step(0.01f);
        h.StartRoutine(h.EndOfFrame());
        // Clears the mark left by the first step, so the check below speaks only for the frame in
        // which the routine resumes.
        drawn = false;
        World.Step(0.01f);
        Assert.True(drawn);
        Assert.Equal(["end2"], h.Log);
    }

    /// <summary>
    /// Public because public theory methods, here and in RoutineReuseTests, take it as a parameter.
    /// </summary>
    public enum Stopper { Handle, Name, All, Deactivate, Destroy }

    /// <summary>Ends a routine one of the five ways; a deactivated object is woken again a frame later.</summary>
    internal static void StopBy(Stopper how, Behaviour h, Routine r, string name)
    {
        switch (how)
        {
            case Stopper.Handle: h.StopRoutine(r); break;
            case Stopper.Name: h.StopRoutine(name); break;
            case Stopper.All: h.StopAllRoutines(); break;
            case Stopper.Deactivate: h.GameObject.SetActive(false); break;
            case Stopper.Destroy: EngineObject.Destroy(h.GameObject); break;
        }
        // Waking the object gives a routine that wrongly survived the chance to resume and be
        // noticed; on a sleeping object it could stay hidden.
        if (how == Stopper.Deactivate) { Frames(1); h.GameObject.SetActive(true); }
    }

    [Theory]
    [InlineData(Stopper.Handle)]
    [InlineData(Stopper.Name)]
    [InlineData(Stopper.All)]
    [InlineData(Stopper.Deactivate)]
    [InlineData(Stopper.Destroy)]
    public void Stopped_routines_never_resume(Stopper how)
    {
        var h = NewHost();
        var r = h.StartRoutine(h.Waits(), "waits");
        Frames(10);
        StopBy(how, h, r, "waits");
        // Long enough for both two-second waits, so a surviving routine would have logged.
        Frames(300);
        Assert.Equal(["begin"], h.Log);
        Assert.Equal(0, World.PendingRoutineCount);
    }

    [Fact]
    public void Disabling_the_component_keeps_its_routines_running()
    {
        var h = NewHost();
        h.StartRoutine(h.Waits());
        // Unlike deactivating the object, this stops only the component's frame calls.
        h.Enabled = false;
        Frames(130);
        Assert.Contains("after 2s", h.Log);
    }

    [Fact]
    public void Starting_by_method_name_can_be_stopped_by_that_name()
    {
        var h = NewHost();
        // The routine takes the method's name as its own, which is what the stop below relies on.
        h.StartRoutine(nameof(Host.Waits));
        h.StopRoutine(nameof(Host.Waits));
        Frames(300);
        Assert.Equal(["begin"], h.Log);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var h = NewHost();
        h.GameObject.SetActive(false);
        var r = h.StartRoutine(h.Waits());
        // A refused start logs one error and still returns a handle that counts as done, so code
        // waiting on it is not held for ever.
        Assert.False(r.IsStarted);
        Assert.True(r.IsDone);
        Assert.Empty(h.Log);
        Assert.Single(Logs.Errors);
    }
}
