/*
 * Checks what happens when something enters a pickup point or a checkpost. The constructor starts
 * a mission scene with one level, and each test then adds a pickup point or barrier far from the
 * bus and calls OnTriggerEnter itself, so the test alone decides when an entry happens. Effects on
 * drag, animators and active flags show at once, while destroyed objects go only when the world is
 * stepped. xUnit builds a new instance for each test, so no scene state carries over except the
 * static level number, which the constructor resets.
 */
using BusRoute.Engine.Animation;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Walkers;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

[Collection(MissionRegister.Name)]
public class PickupAndCheckpostTests
{
    private readonly MissionScene _mission = new([300f]);
    private readonly MissionWorld _world;

    public PickupAndCheckpostTests()
    {
        // Must come before Start, because a mission scene reads this static number as it starts
        // and another test may have left a different one.
        LevelSelection.LevelNo = 0;
        _world = new MissionWorld().Start("Final Project", _mission.Build);
    }

    private BoxCollider BusBox => _mission.Bus.Require<BoxCollider>();

    /// <summary>
    /// Builds a barrier with its soldier as a child and places it at (-500, 0, -500), the corner
    /// opposite the pickup point, out of reach of the bus.
    /// </summary>
    private (Checkpost Post, SceneObject Soldier) AddCheckpost()
    {
        var soldier = MissionWorld.Obj("Soldier", "Untagged", new Animator(), new PathWalker());
        var post = new Checkpost { soldier = soldier };
        var barrier = MissionWorld.Obj("Barrier", "checkpost", new Animator(), new TriggerVolume(), post);
        barrier.AddChild(soldier);
        barrier.Transform.LocalPosition = -MissionWorld.FarAway;
        _world.Active.Add(barrier);
        return (post, soldier);
    }

    [Fact]
    public void The_vehicle_at_a_pickup_point_sets_its_passengers_walking_and_is_held_there()
    {
        var point = _mission.AddPickupPoint(_world.Active, passengers: 2);
        var volume = point.Owner.Require<TriggerVolume>();
        var marker = point.Owner.FirstChild;
        // Both cameras are put in the state opposite to the expected one, so the assertions below
        // prove a real switch.
        point.Cam!.SetActive(false);
        point.RccCam!.SetActive(true);
        point.OnTriggerEnter(BusBox);
        foreach (var p in point.passenger!)
        {
            Assert.Equal(3f, p!.Require<PathWalker>().Speed);
            Assert.True(p.Require<Animator>().GetBool("Walk"));
        }
        Assert.Equal(10f, _mission.Body.Drag);
        Assert.True(point.door!.ActiveSelf);
        Assert.True(point.door.Require<Animator>().GetBool("Up"));
        Assert.False(point.RccCam.ActiveSelf);
        Assert.True(point.Cam.ActiveSelf);
        // Destruction is deferred: the volume is still alive right after the handler returns and
        // is gone after one step.
        Assert.False(volume.Destroyed);
        _world.Step();
        Assert.True(volume.Destroyed);
        Assert.Null(point.Owner.GetComponent<TriggerVolume>());
        Assert.True(marker.Destroyed);
    }

    /// <summary>
    /// With an empty passenger list the trigger volume survives, so the point can be entered again.
    /// The first entry removes the marker and the second removes the child that has moved up to
    /// first place, leaving the starting count less 1, then less 2. Braking and the door are never
    /// reached.
    /// </summary>
    [Fact]
    public void A_pickup_point_without_passengers_only_loses_its_first_child_on_each_entry()
    {
        var point = _mission.AddPickupPoint(_world.Active, passengers: 0);
        int children = point.Owner.Transform.ChildCount;
        for (int entry = 1; entry <= 2; entry++)
        {
            var first = point.Owner.FirstChild;
            point.OnTriggerEnter(BusBox);
            _world.Step();
            Assert.True(first.Destroyed);
            Assert.Equal(children - entry, point.Owner.Transform.ChildCount);
        }
        Assert.NotNull(point.Owner.GetComponent<TriggerVolume>());
        Assert.Equal(0.05f, _mission.Body.Drag);
        Assert.False(point.door!.ActiveSelf);
    }

    [Fact]
    public void A_vehicle_at_a_checkpost_raises_the_barrier_and_sets_the_soldier_walking_every_time()
    {
        var (post, soldier) = AddCheckpost();
        // Two rounds show that the checkpost is not used up by an entry. Lowering the barrier
        // between them is the work of the player's exit handler, not of the checkpost.
        for (int entry = 0; entry < 2; entry++)
        {
            post.OnTriggerEnter(BusBox);
            Assert.True(post.Owner.Require<Animator>().GetBool("Up"));
            Assert.True(soldier.Require<Animator>().GetBool("Walk"));
            Assert.Equal(3f, soldier.Require<PathWalker>().Speed);
            _mission.Player.OnTriggerExit(post.Owner.Require<TriggerVolume>());
            Assert.False(post.Owner.Require<Animator>().GetBool("Up"));
        }
    }

    [Fact]
    public void Something_other_than_the_vehicle_entering_a_pickup_point_or_checkpost_changes_nothing()
    {
        var point = _mission.AddPickupPoint(_world.Active, passengers: 2);
        var (post, soldier) = AddCheckpost();
        // The tag differs from the bus's "Player" only in the case of its first letter, so this
        // also proves that the comparison is case-sensitive.
        var stranger = MissionWorld.Obj("Car", "player", new PhysicsBody(), new BoxCollider());
        stranger.Transform.LocalPosition = new(0, 0, -500);
        _world.Active.Add(stranger);
        // Remembers the length of the trace so that only events after this point are searched.
        // Building and starting the scene may have written the same kinds of event.
        int traced = _world.Host.Trace.Lines.Count;
        point.OnTriggerEnter(stranger.Require<BoxCollider>());
        post.OnTriggerEnter(stranger.Require<BoxCollider>());
        _world.Step();
        Assert.DoesNotContain(_world.Host.Trace.Lines.Skip(traced), l => l.Contains("\"ev\":\"param\"") || l.Contains("\"ev\":\"destroy\""));
        Assert.Equal(0f, soldier.Require<PathWalker>().Speed);
        Assert.NotNull(point.Owner.GetComponent<TriggerVolume>());
        Assert.Equal(0f, point.passenger![0]!.Require<PathWalker>().Speed);
        Assert.False(post.Owner.Require<Animator>().GetBool("Up"));
    }

    [Fact]
    public void A_passenger_without_a_walker_stops_the_arrival_before_the_others_start()
    {
        var point = _mission.AddPickupPoint(_world.Active, passengers: 2);
        // This passenger has no PathWalker, so the handler throws on the first entry of the list.
        // The second passenger's zero speed, the unchanged drag and the surviving volume show that
        // passengers are handled first and that nothing after the failure runs.
        var broken = MissionWorld.Obj("Broken", "Person");
        point.passenger = [broken, point.passenger![1]];
        // Guard logs the exception instead of letting it reach the test, which is why the error is
        // looked for in the log.
        _world.Host.Guard(point, BusBox, "OnTriggerEnter", static (p, c) => p.OnTriggerEnter(c));
        _world.Step();
        Assert.Single(_world.Log.Errors);
        Assert.Equal(0f, point.passenger![1]!.Require<PathWalker>().Speed);
        Assert.Equal(0.05f, _mission.Body.Drag);
        Assert.NotNull(point.Owner.GetComponent<TriggerVolume>());
    }
}
