/*
 * Opens a window, times its uncapped loop through FrameTimes and returns the percentiles of the
 * frames after the warm-up.
 */
using Raylib_cs;

namespace BusRoute.Bench;

/// <summary>The limit of any frame: a window of the game's size that only clears and swaps.</summary>
public static class EmptyFrameLoop
{
    public static FrameSummary Run(double warmUpSeconds, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "empty frame");
        Raylib.SetTargetFPS(0);
        var times = new FrameTimes();
        bool warm = false;
        while (times.Elapsed < warmUpSeconds + seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(135, 190, 230, 255));
            Raylib.EndDrawing();
            times.Mark();
            // Restart drops the warm-up frames but leaves the clock running, so the loop's limit
            // counts both spans: 2 s and 20 s end it at 22.
            if (!warm && times.Elapsed >= warmUpSeconds) { times.Restart(); warm = true; }
        }
        Raylib.CloseWindow();
        return times.Summary("empty frame");
    }
}
