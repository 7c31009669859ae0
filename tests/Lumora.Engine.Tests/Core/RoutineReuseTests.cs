/*
 * Checks that routine storage can be reused without old handles, names or waiters touching the
 * routine that now runs on it. Host supplies delayed calls and small iterators that log when they
 * resume. World.Routines.FreeCount shows how many ended routines' storage is waiting for reuse,
 * which lets the tests prove that reuse really took place before they try a stale handle. Storage
 * is freed while a frame is stepped, so the tests step frames between ending one routine and
 * starting the next.
 */
using System.Collections;

namespace Lumora.Engine.Tests.Core;

/// <summary>Ended routines' storage is reused; handles must not reach into a later routine.</summary>
public class RoutineReuseTests : EngineTest
{
    private sealed class Host : Behaviour
    {
        public int Calls;
        public readonly List<string> Log = new();
        public readonly Action Count;

        /// <summary>
        /// Built once here, so passing Count to CallAfter creates no delegate per call; the
        /// allocation test would otherwise count those.
        /// </summary>
        public Host() => Count = () => Calls++;

        public IEnumerator Frame(string tag)
        {
            yield return null;
            Log.Add(tag);
        }

        /// <summary>A frame on, starts a long delayed call (on whatever storage is free then).</summary>
        public IEnumerator StartLongCallNextFrame()
        {
            yield return null;
            CallAfter(10f, Count);
        }

        public IEnumerator AwaitThen(Routine other, string tag)
        {
            yield return other;
            Log.Add(tag);
        }
    }

    private static Host NewHost() => new GameObject("h").AddComponent<Host>();

    [Fact]
    public void A_stale_handle_cannot_stop_the_routine_that_reuses_its_storage()
    {
        var h = NewHost();
        var first = h.CallAfter(0.01f, h.Count, "first");
        Frames(2);
        Assert.True(first.IsDone);
        Assert.Equal(1, h.Calls);

        // Shows that the first routine's storage has been given back, without which the second
        // call would prove nothing about reuse.
        Assert.Equal(1, World.Routines.FreeCount);
        var second = h.CallAfter(0.01f, h.Count, "second");
        Assert.Equal(0, World.Routines.FreeCount); // the first routine's storage runs the second
        Assert.NotEqual(first, second);
        // Both ways of stopping by handle are tried, and neither may end the second routine.
        first.Stop();
        h.StopRoutine(first);
        Assert.False(second.IsDone);
        // A stale handle reads as having no name, rather than showing the name of the routine now
        // on its storage.
        Assert.Null(first.Name);
        Assert.Equal("second", second.Name);
        Frames(2);
        Assert.Equal(2, h.Calls);
    }

    [Fact]
    public void Finished_routines_are_reused_so_start_and_finish_cycles_allocate_nothing()
    {
        var h = NewHost();
        void Cycles(int n)
        {
            for (int i = 0; i < n; i++)
            {
                h.CallAfter(0.01f, h.Count, "tick");
                // Stopped by name long before its 5 s are up, so it adds nothing to Calls, yet its
                // storage goes through the stop path in each cycle.
                h.CallAfter(5f, h.Count, "stopped");
                World.Step(1f / 60f);
                h.StopRoutine("stopped");
                World.Step(1f / 60f);
            }
        }
        // Warms up first, so that storage and lists have grown to their working size before
        // allocations are counted.
        Cycles(20);
        Assert.Equal(0, Allocations.FewestOf(3, () => Cycles(200)));
        // One tick per cycle: 20 from the warm-up and 3 × 200 from the measured runs.
        Assert.Equal(620, h.Calls);
    }

    [Fact]
    public void Yielding_a_handle_waits_until_that_routine_ends()
    {
        var h = NewHost();
        var awaited = h.CallAfter(0.5f, h.Count);
        h.StartRoutine(h.AwaitThen(awaited, "after"));
        // These frames end before the 0.5 s delay does, and the ten below carry it past.
        Frames(25);
        Assert.Empty(h.Log);
        Frames(10);
        Assert.Equal(1, h.Calls);
        Assert.Equal(["after"], h.Log);
    }

    [Fact]
    public void A_waiter_on_a_stopped_routine_goes_on_though_the_storage_runs_a_new_routine()
    {
        var h = NewHost();
        var awaited = h.CallAfter(0.5f, h.Count);
        // Started before the waiter so that it resumes first and takes the freed storage before
        // the waiter checks its handle.
        h.StartRoutine(h.StartLongCallNextFrame());
        h.StartRoutine(h.AwaitThen(awaited, "after"));
        awaited.Stop();
        // next frame the stopped routine's storage is freed, taken by the long call, then the waiter looks
        Frames(1);
        Assert.Equal(2, World.Routines.FreeCount); // the helper's and the waiter's; the long call holds the third
        Assert.Equal(1, World.PendingRoutineCount);
        // The waiter must see that the routine it awaited has ended, and not wait 10 s for the
        // long call.
        Assert.Equal(["after"], h.Log);
        Assert.Equal(0, h.Calls);
    }

    [Fact]
    public void Yielding_an_iterator_routines_handle_waits_for_it()
    {
        var h = NewHost();
        var awaited = h.StartRoutine(h.Frame("awaited"));
        h.StartRoutine(h.AwaitThen(awaited, "after"));
        Frames(2);
        Assert.Equal(["awaited", "after"], h.Log);
    }

    [Theory]
    [InlineData(RoutineTests.Stopper.Handle)]
    [InlineData(RoutineTests.Stopper.Name)]
    [InlineData(RoutineTests.Stopper.All)]
    [InlineData(RoutineTests.Stopper.Deactivate)]
    [InlineData(RoutineTests.Stopper.Destroy)]
    public void A_delayed_call_is_a_routine_that_every_stop_ends(RoutineTests.Stopper how)
    {
        var h = NewHost();
        var r = h.CallAfter(0.5f, h.Count, "later");
        // Lets some of the delay pass, so that each stop meets a routine already under way.
        Frames(10);
        RoutineTests.StopBy(how, h, r, "later");
        Frames(60);
        Assert.Equal(0, h.Calls);
        Assert.True(r.IsDone);
        Assert.Equal(0, World.PendingRoutineCount);
    }

    [Fact]
    public void A_delayed_call_waits_its_seconds_of_game_time()
    {
        var h = NewHost();
        Time.TimeScale = 0.5f;
        var r = h.CallAfter(1f, h.Count);
        // At half speed 119 frames are about 0.99 s of game time, just short of the delay; the two
        // further frames bring it to about 1.01 s.
        Frames(119, 1f / 60f);
        Assert.Equal(0, h.Calls);
        Assert.False(r.IsDone);
        Frames(2, 1f / 60f);
        Assert.Equal(1, h.Calls);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Overlapping_delayed_calls_each_run()
    {
        var h = NewHost();
        h.CallAfter(0.1f, h.Count, "same");
        // Sharing a name does not make the second call replace the first.
        h.CallAfter(0.2f, h.Count, "same");
        Frames(30);
        Assert.Equal(2, h.Calls);
    }
}
