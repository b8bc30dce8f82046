using System.Numerics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Replays;

namespace BusRoute.Game.Tests.Replays;

[Collection("Level registers")]
public class GhostTests
{
    [Fact]
    public void The_ghost_of_the_best_run_drives_beside_the_player_and_sets_off_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("ghosts").FullName;
        try
        {
            var shelf = new ReplayShelf(folder, new MemoryLog()) { GameVersion = RecordedRun.Version, ContentHash = RecordedRun.Hash };
            var first = new RecordedRun(shelf);
            var best = first.DriveLevel(0);
            Assert.NotNull(shelf.Best(best.Header.Level));

            // the same drive again, with the ghost of the first beside it
            var second = new RecordedRun(ghosts: shelf);
            var seen = new List<Vector3>();
            float? firstGap = null;
            second.DriveLevel(0, eachFrame: frame =>
            {
                var ghost = second.Host.Replays.Ghost;
                Assert.NotNull(ghost);
                Assert.True(ghost!.Visible);
                if (frame % 600 == 0) seen.Add(ghost.Pose.Position);
                firstGap ??= ghost.Gap;
            });
            var ghostRun = second.Host.Replays.Ghost!;
            second.Host.Options.Ghost = false;
            Assert.False(ghostRun.Visible);

            // it drove the route: it was somewhere else every ten seconds, and at each stop level with the player
            Assert.True(seen.Count >= 5);
            Assert.Equal(seen.Count, seen.Distinct().Count());
            Assert.Equal(best.StopTimes.Count, ghostRun.StopsReached);
            Assert.Equal(0f, firstGap!.Value, 3);
            // the board told the player at each stop; besides that the level went exactly as it went
            // without the ghost: no zone, no body, no setting saw it
            const string board = "\"path\":\"/Ui/Hud/NextStop/Ghost\"";
            var told = FromScene(second.Host.Trace.Lines).Where(l => l.Contains(board)).ToList();
            Assert.Contains(told, l => l.Contains("GHOST \\u00B10.0 s"));
            Assert.Equal(FromScene(first.Host.Trace.Lines).Where(l => !l.Contains(board)), FromScene(second.Host.Trace.Lines).Where(l => !l.Contains(board)));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_level_without_a_best_run_has_no_ghost()
    {
        var folder = Directory.CreateTempSubdirectory("ghosts").FullName;
        try
        {
            var shelf = new ReplayShelf(folder, new MemoryLog()) { GameVersion = RecordedRun.Version, ContentHash = RecordedRun.Hash };
            var run = new RecordedRun(ghosts: shelf);
            run.DriveLevel(1, seconds: 2);
            Assert.Null(run.Host.Replays.Ghost);
        }
        finally { Directory.Delete(folder, true); }
    }

    private static List<string> FromScene(List<string> lines)
        => lines.Skip(lines.FindIndex(l => l.Contains("\"ev\":\"scene\"") && l.Contains("\"name\":\"Game\""))).ToList();
}
