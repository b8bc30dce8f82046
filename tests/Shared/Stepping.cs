using BusRoute.Engine;

namespace BusRoute.Tests;

/// <summary>How every test moves an engine on its virtual clock: 60 frames a second of real time.</summary>
/// <remarks>
/// One rounding rule for all of them: a stretch of seconds is the fewest whole frames that cover it
/// (so half a frame is a frame, and 0.1 s is 6 frames, not 7 by a rounding error). Waits on game time
/// or on a condition carry a limit and fail the test when it runs out instead of hanging it, since at
/// time scale 0 game time stands still.
/// </remarks>
internal static class Stepping
{
    /// <summary>One frame of real time at 60 frames a second.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>The most frames a wait runs before it fails the test (an hour of real time).</summary>
    public const int FrameLimit = 60 * 60 * 60;

    /// <summary>The fewest whole frames that cover a stretch of real time.</summary>
    public static int FramesIn(double seconds) => seconds <= 0 ? 0 : (int)Math.Ceiling(seconds * 60 - 1e-6);

    /// <summary>Runs frames of 1/60 s.</summary>
    public static void Step(this EngineHost host, int frames = 1)
    {
        for (int i = 0; i < frames; i++) host.Frame(Frame);
    }

    /// <summary>Runs the frames that cover that much real time; at time scale 0 game time stands still.</summary>
    public static void StepSeconds(this EngineHost host, double seconds) => host.Step(FramesIn(seconds));

    /// <summary>Runs frames until game time has reached t (the frame that reaches it included).</summary>
    public static void StepUntil(this EngineHost host, double t)
    {
        for (int frames = 0; host.Clock.Time + 1e-6 < t; frames++)
        {
            if (frames >= FrameLimit) Assert.Fail($"game time stands at {host.Clock.Time:0.###} s, short of {t} s");
            host.Frame(Frame);
        }
    }

    /// <summary>Runs frames until the condition holds, for at most that much real time; returns the
    /// frames it took, or null when the time ran out first. The condition is asked before every frame.</summary>
    public static int? StepUntil(this EngineHost host, Func<bool> done, double seconds, Action? afterEachFrame = null)
    {
        int limit = Math.Min(FramesIn(seconds), FrameLimit);
        for (int frames = 0; ; frames++)
        {
            if (done()) return frames;
            if (frames >= limit) return null;
            host.Frame(Frame);
            afterEachFrame?.Invoke();
        }
    }
}
