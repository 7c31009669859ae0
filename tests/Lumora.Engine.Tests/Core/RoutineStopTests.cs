/*
 * Checks that one stop ends several pending routines together, by counting how many waits ever
 * resume.
 */
using System.Collections;

namespace Lumora.Engine.Tests.Core;

public class RoutineStopTests : EngineTest
{
    private sealed class Waiter : Behaviour
    {
        public int Resumed;

        public IEnumerator Wait(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Resumed++;
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Deactivating_ends_every_pending_routine(int count)
    {
        var w = new GameObject("W").AddComponent<Waiter>();
        // The waits end at different times, 0.5 s to 0.9 s for five routines, so a survivor would
        // show in the count.
        for (int i = 0; i < count; i++) w.StartRoutine(w.Wait(0.5f + i * 0.1f));
        Frames(5);
        w.GameObject.SetActive(false);
        // Woken at once, so the routines cannot merely be paused by the object being inactive.
        w.GameObject.SetActive(true);
        Frames(120);
        Assert.Equal(0, w.Resumed);
    }

    [Fact]
    public void Stopping_by_name_ends_every_routine_of_that_name()
    {
        var w = new GameObject("W").AddComponent<Waiter>();
        for (int i = 0; i < 3; i++) w.StartRoutine(w.Wait(0.5f), "same");
        // Must outlive the stop and supply the single resume counted below.
        w.StartRoutine(w.Wait(0.5f), "other");
        w.StopRoutine("same");
        Frames(60);
        Assert.Equal(1, w.Resumed);
    }
}
