/*
 * Checks timed sequences: when their steps run, how time scale holds them, and what ends them. A
 * script starts a sequence, whose Advance does one step and returns true to go on after the wait
 * in Current, or false to finish. World gives a booted scene with one script as owner, and the
 * frames stepped afterwards move the clock that the waits are measured by.
 */
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Time;

namespace BusRoute.Engine.Tests;

public class SequenceTests
{
    /// <summary>Writes the game time of each step into a list; waits are given per step.</summary>
    private sealed class Steps(EngineHost host, List<(int, double)> log, params float[] waits) : ITimedSequence
    {
        private int _step;
        public Wait? Current { get; private set; }
        /// <summary>
        /// With n waits this logs n + 1 steps: waits of 1 and 0.5 give steps 0, 1 and 2, the last
        /// returning false at once as no wait follows it. The counter still moves on then, so a
        /// further call would log nothing.
        /// </summary>
        public bool Advance()
        {
            if (_step > waits.Length) return false;
            log.Add((_step, host.Clock.Time));
            if (_step == waits.Length) { _step++; return false; }
            Current = new Wait(waits[_step]);
            _step++;
            return true;
        }
    }

    private static (TestWorld, Recorder) World()
    {
        var rec = new Recorder();
        var w = new TestWorld("A", "B").Scene("A", s => s.Add(TestWorld.Obj("Owner", rec))).Scene("B", _ => { });
        w.Host.Boot("A");
        w.Step();
        return (w, rec);
    }

    [Fact]
    public void Step_zero_runs_inside_the_start_call_and_waits_elapse_on_the_first_frame_at_or_past_them()
    {
        var (w, rec) = World();
        var log = new List<(int, double)>();
        double t0 = w.Host.Clock.Time;
        rec.StartSequence(new Steps(w.Host, log, 1f, 0.5f));
        Assert.Equal([(0, t0)], log);
        // 59 frames of 1/60 s come to 0.983 s, short of the 1 s wait; the 60th reaches it. Summed
        // frame times round, hence the small slack below 1 in the range check.
        w.Step(59);
        Assert.Single(log);
        w.Step();
        Assert.Equal(2, log.Count);
        Assert.InRange(log[1].Item2 - t0, 1 - 1e-6, 1 + TestWorld.Frame);
        w.Step(40);
        Assert.Equal(3, log.Count);
        Assert.Equal(0, w.Host.Sequences.Count);
    }

    [Fact]
    public void Time_scale_zero_holds_a_wait_and_two_sequences_run_side_by_side()
    {
        var (w, rec) = World();
        var a = new List<(int, double)>();
        var b = new List<(int, double)>();
        rec.StartSequence(new Steps(w.Host, a, 1f));
        w.Step(30);
        rec.StartSequence(new Steps(w.Host, b, 1f));
        w.Host.Clock.TimeScale = 0;
        w.Step(600);
        Assert.Single(a);
        Assert.Single(b);
        w.Host.Clock.TimeScale = 1;
        // Sequence a had 30 frames before the hold and b none. After 31 more a is at 61 and past
        // its second, while b is at 31 and needs the next 30. The 600 held frames count for
        // neither.
        w.Step(31);
        Assert.Equal(2, a.Count);
        Assert.Single(b);
        w.Step(30);
        Assert.Equal(2, b.Count);
    }

    [Fact]
    public void Replacing_the_scene_ends_its_sequences_without_further_steps()
    {
        var (w, rec) = World();
        var log = new List<(int, double)>();
        rec.StartSequence(new Steps(w.Host, log, 1f, 1f));
        w.Host.Scenes.LoadScene("B");
        w.Step();
        // 200 frames are over 3 s, longer than both waits together, so a sequence that had
        // survived the scene change would have logged again.
        w.Step(200);
        Assert.Single(log);
        Assert.Equal(0, w.Host.Sequences.Count);
    }

    private sealed class Throwing : ITimedSequence
    {
        public int Steps;
        public Wait? Current => new(0.1f);
        /// <summary>
        /// The first call comes from StartSequence and passes; the second, after 0.1 s, throws. A
        /// sequence kept alive would be called again well within the 60 frames and push the count
        /// above 2.
        /// </summary>
        public bool Advance() { Steps++; if (Steps == 2) throw new NullReferenceException("door"); return true; }
    }

    [Fact]
    public void A_step_that_throws_is_logged_with_script_object_and_scene_and_ends_its_sequence()
    {
        var (w, rec) = World();
        var s = new Throwing();
        rec.StartSequence(s);
        w.Step(60);
        Assert.Equal(2, s.Steps);
        var error = Assert.Single(w.Log.Errors);
        Assert.Contains("Recorder", error);
        Assert.Contains("/Owner", error);
        Assert.Contains("\"A\"", error);
        Assert.Contains(w.Host.Trace.Parsed(), e => e.GetProperty("ev").GetString() == "error");
    }
}
