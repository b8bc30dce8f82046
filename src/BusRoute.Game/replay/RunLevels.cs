/*
 * Ties replays to the level registers and to the state of a running scene. LevelOf turns a scene
 * and its register into a RunLevel, and Enter writes such a level back to the register.
 * KeepRegisters has to be called before Enter if the earlier selection is to be restored. Watch
 * picks a private watch class, which looks up its scripts once when built and then reads their
 * current state at each property call.
 */
using BusRoute.Engine.Replays;
using BusRoute.Game.Menus;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Replays;

/// <summary>The game's levels as the replays see them: the bus levels play in "Game", the missions
/// in "Final Project", and the level registers say which.</summary>
public sealed class RunLevels : IRunLevels
{
    public const string BusScene = "Game";
    public const string MissionScene = "Final Project";

    /// <summary>
    /// Registers count from 0 and run levels from 1, so levelnum 4 gives level 5, and Enter turns 5
    /// back into 4. A scene with any other name gives null.
    /// </summary>
    public RunLevel? LevelOf(Scene scene) => scene.Name switch
    {
        BusScene => new RunLevel(RunKind.Bus, Levelselection.levelnum + 1, BusScene),
        MissionScene => new RunLevel(RunKind.Mission, LevelSelection.LevelNo + 1, MissionScene),
        _ => null,
    };

    public void Enter(RunLevel level)
    {
        if (level.Kind == RunKind.Bus) Levelselection.levelnum = level.Number - 1;
        else LevelSelection.LevelNo = level.Number - 1;
    }

    /// <summary>
    /// Copies both registers now; the returned action writes these copies back, whichever of the
    /// two Enter has changed since.
    /// </summary>
    public Action KeepRegisters()
    {
        int bus = Levelselection.levelnum, mission = LevelSelection.LevelNo;
        return () =>
        {
            Levelselection.levelnum = bus;
            LevelSelection.LevelNo = mission;
        };
    }

    /// <summary>
    /// Scenes other than the mission scene get a bus watch, which reports Unfinished and no vehicle
    /// if it finds no controller.
    /// </summary>
    public IRunWatch Watch(Scene scene) => scene.Name == MissionScene ? new MissionWatch(scene) : new BusWatch(scene);

    /// <summary>
    /// Returns the first match in the order of the scene's behaviours, or null.
    /// </summary>
    private static T? Find<T>(Scene scene) where T : class
    {
        foreach (var b in scene.Behaviours)
            if (b is T t) return t;
        return null;
    }

    /// <summary>A bus level: the controller's bus, its result and fail panels, its stops and its end.</summary>
    private sealed class BusWatch(Scene scene) : IRunWatch
    {
        private readonly Bus.Game? _game = Find<Bus.Game>(scene);
        private readonly Judge.DrivingJudge? _judge = Find<Judge.DrivingJudge>(scene);

        public SceneObject? Vehicle => _game is { player.Length: > 0 } g ? g.player[0] : null;

        public bool IsStop(SceneObject zone) => zone.Tag.StartsWith("STOP", StringComparison.Ordinal) || zone.Tag.EndsWith("END", StringComparison.Ordinal);

        /// <summary>
        /// Read from the panels: index 0 is completed, index 1 failed. Completed is tested first,
        /// so it wins if both are active.
        /// </summary>
        public RunOutcome Outcome => _game is not { } g ? RunOutcome.Unfinished
            : Shown(g.Panel, 0) ? RunOutcome.Completed
            : Shown(g.Panel, 1) ? RunOutcome.Failed
            : RunOutcome.Unfinished;

        public float TimeLeft => 0;
        /// <summary>
        /// Stays null until the judge has decided, so an interim score is not reported.
        /// </summary>
        public int? Score => _judge is { Decided: true } j ? j.Score : null;
        public int? Stars => _judge is { Decided: true } j ? j.Stars : null;

        private static bool Shown(SceneObject?[] panels, int i) => i < panels.Length && panels[i] is { ActiveSelf: true };
    }

    /// <summary>A mission: the vehicle, its pickups, drop-offs, checkposts and finish, and the countdown.</summary>
    private sealed class MissionWatch(Scene scene) : IRunWatch
    {
        private readonly Gamemanager? _manager = Find<Gamemanager>(scene);
        private readonly Player? _player = Find<Player>(scene);

        public SceneObject? Vehicle => _player?.Owner;

        public bool IsStop(SceneObject zone) => zone.Tag is "Pickpoint" or "droppoint" or "checkpost1" or "checkpost2" or "finish" or "DONE";

        public RunOutcome Outcome => _manager is not { } m ? RunOutcome.Unfinished
            : m.Complete is { ActiveSelf: true } ? RunOutcome.Completed
            : m.fail is { ActiveSelf: true } ? RunOutcome.Failed
            : RunOutcome.Unfinished;

        public float TimeLeft => _manager?.RemainingTime ?? 0;
        public int? Score => null;
        public int? Stars => null;
    }
}
