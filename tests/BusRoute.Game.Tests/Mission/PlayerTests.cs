/*
 * Checks how the player's trigger handlers respond to each zone tag: braking, panels, figures,
 * cameras, passenger counting and the end of a level. The constructor starts a one-level mission,
 * and Enter then creates a tagged zone far from the bus and hands it straight to the handler.
 * Immediate effects are asserted at once, and timed ones after stepping the virtual clock to a
 * time measured from the entry. The objects wired into script fields start inactive, so a test
 * that expects something to be switched off turns it on first.
 */
using BusRoute.Engine.Animation;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

[Collection(MissionRegister.Name)]
public class PlayerTests
{
    private readonly MissionScene _mission = new([300f]);
    private readonly MissionWorld _world;

    public PlayerTests()
    {
        LevelSelection.LevelNo = 0;
        _world = new MissionWorld().Start("Final Project", _mission.Build);
    }

    private Scene Scene => _world.Active;

    /// <summary>
    /// Puts a zone in the scene and delivers the entry directly, without physics. The zone is
    /// returned so that a test can check whether it was destroyed or pass it to the exit handler.
    /// </summary>
    private TriggerVolume Enter(string tag, params Component[] extra)
    {
        var zone = MissionScene.Zone(Scene, tag, extra);
        _mission.Player.OnTriggerEnter(zone);
        return zone;
    }

    /// <summary>
    /// Field searches the manager's objects before the player's. Where both scripts have a field of
    /// the same name, this reports the manager's, and tests that mean the player's search
    /// PlayerRoot themselves.
    /// </summary>
    private bool Shown(string field) => _mission.Field(field).ActiveSelf;

    /// <summary>
    /// The bus starts with a drag of 0.05, so the rows with that value mean the zone leaves the
    /// bus's drag alone. "DONE" and "done" differ only in case, yet the first brakes to 10 and the
    /// second does nothing to the drag.
    /// </summary>
    [Theory]
    [InlineData("checkpost1", 0f)]
    [InlineData("Pickpoint", 3f)]
    [InlineData("droppoint", 3f)]
    [InlineData("finish", 4f)]
    [InlineData("DONE", 10f)]
    [InlineData("hit", 10f)]
    [InlineData("L3checkpost", 10f)]
    [InlineData("trainning", 0.05f)]
    [InlineData("checkpost", 0.05f)]
    [InlineData("fail", 0.05f)]
    [InlineData("heli", 0.05f)]
    [InlineData("done", 0.05f)]
    public void Each_zone_brakes_the_vehicle_by_its_own_drag(string tag, float drag)
    {
        // Every zone gets an animator and a body because some handlers act on the zone's own
        // components: a checkpost raises its animator and a training zone brakes its own body.
        Enter(tag, new Animator(), new PhysicsBody());
        Assert.Equal(drag, _mission.Body.Drag);
    }

    [Fact]
    public void A_training_zone_brakes_its_own_body_and_not_the_vehicle()
    {
        var zone = Enter("trainning", new PhysicsBody());
        Assert.Equal(3f, zone.Owner.Require<PhysicsBody>().Drag);
        Assert.Equal(0.05f, _mission.Body.Drag);
    }

    [Theory]
    [InlineData("DONE", true)]
    [InlineData("hit", true)]
    [InlineData("finish", false)]
    public void Every_entry_of_a_finish_zone_completes_the_level_again(string tag, bool fireworks)
    {
        Enter(tag);
        Assert.Equal(fireworks, _mission.PlayerRoot.FindChild("fireworks")!.ActiveSelf);
        // The manager and the player each have a fireworks object. The manager's lights up for all
        // three tags, the player's only for "DONE" and "hit".
        Assert.True(_mission.GameRoot.FindChild("fireworks")!.ActiveSelf);
        _world.Step();
        Enter(tag);
        // The second entry starts another completion sequence while the first is still waiting, so
        // two run side by side.
        Assert.Equal(2, _world.Host.Sequences.Count);
        _world.StepUntil(_world.Time + 4);
        Assert.True(Shown("Complete"));
        if (tag == "hit")
        {
            Assert.False(_mission.Field("Rcccam").ActiveSelf);
            Assert.True(_mission.Field("Cam2").ActiveSelf);
        }
    }

    [Fact]
    public void A_fail_zone_fails_the_level()
    {
        Enter("fail");
        Assert.True(Shown("fail"));
        Assert.Equal(0f, _world.Host.Clock.TimeScale);
    }

    /// <summary>
    /// Timeline from the entry: the fade panel shows at once, the boxes switch and the drag drops
    /// to 0.01 after one second, and the instructions replace the fade panel after two. The zone
    /// itself is gone after one frame, and no sequence is left running at the end.
    /// </summary>
    [Fact]
    public void The_pickup_zone_brakes_fades_switches_the_boxes_releases_and_fires_once()
    {
        var zone = Enter("Pickpoint");
        double t0 = _world.Time;
        Assert.True(_mission.PlayerRoot.FindChild("FadeoutPanel")!.ActiveSelf);
        _world.Step();
        Assert.True(zone.Destroyed);
        _world.StepUntil(t0 + 1);
        Assert.True(Shown("Pickbox"));
        Assert.False(Shown("Pickbox1"));
        Assert.False(Shown("parking"));
        Assert.Equal(0.01f, _mission.Body.Drag);
        Assert.False(_mission.PlayerRoot.FindChild("InstPanel1")!.ActiveSelf);
        _world.StepUntil(t0 + 2);
        Assert.False(_mission.PlayerRoot.FindChild("FadeoutPanel")!.ActiveSelf);
        Assert.True(_mission.PlayerRoot.FindChild("InstPanel1")!.ActiveSelf);
        Assert.Equal(0, _world.Host.Sequences.Count);
    }

    [Fact]
    public void The_drop_off_zone_switches_the_boxes_and_releases_after_a_second_then_shows_its_instructions()
    {
        // These three are switched on beforehand because they start inactive, and finding them off
        // later would otherwise prove nothing.
        _mission.Field("Pickbox").SetActive(true);
        _mission.Field("box5").SetActive(true);
        _mission.Field("magic").SetActive(true);
        Enter("droppoint");
        double t0 = _world.Time;
        Assert.True(Shown("FadeoutPanel2"));
        _world.StepUntil(t0 + 1);
        Assert.False(Shown("Pickbox"));
        Assert.True(Shown("Dropbox"));
        Assert.False(Shown("box5"));
        Assert.True(Shown("Arrow1"));
        Assert.False(Shown("magic"));
        Assert.False(Shown("FadeoutPanel2"));
        Assert.Equal(0.01f, _mission.Body.Drag);
        Assert.False(_mission.PlayerRoot.FindChild("InstPanel2")!.ActiveSelf);
        _world.StepUntil(t0 + 2);
        Assert.True(_mission.PlayerRoot.FindChild("InstPanel2")!.ActiveSelf);
    }

    [Fact]
    public void The_helipad_shows_its_panel_and_figures_and_the_landing_brings_the_last_two()
    {
        _mission.Field("camu").SetActive(true);
        Enter("heli");
        double t0 = _world.Time;
        foreach (var f in new[] { "L4PanelAnim", "Man", "Man1", "Man2" }) Assert.True(Shown(f), f);
        // Entered in the same frame as the helipad, so the one-second delays of both zones have
        // run out at t0 + 1.
        var landing = Enter("B");
        Assert.True(Shown("L5PanelAnim"));
        _world.Step();
        Assert.True(landing.Destroyed);
        _world.StepUntil(t0 + 1);
        Assert.False(Shown("L4PanelAnim"));
        Assert.False(Shown("camu"));
        Assert.True(Shown("camu1"));
        Assert.False(Shown("L5PanelAnim"));
        Assert.True(Shown("Man9"));
        Assert.True(Shown("ManX"));
    }

    [Fact]
    public void The_figure_switches_swap_their_figures_and_the_gates_start_the_manager_animators()
    {
        _mission.Field("Man6").SetActive(true);
        _mission.Field("Man8").SetActive(true);
        Enter("P");
        Assert.True(Shown("Man5"));
        Assert.False(Shown("Man6"));
        Enter("T");
        Assert.True(Shown("Man7"));
        Assert.False(Shown("Man8"));
        Enter("asd");
        // The wired animators start disabled, so an enabled one shows that the gate switched it
        // on.
        Assert.True(_mission.Game.NewP1ANIM!.Enabled);
        var gate = Enter("checkpost2");
        Assert.True(_mission.Game.checkpostANIM1!.Enabled);
        _world.Step();
        Assert.True(gate.Destroyed);
    }

    [Fact]
    public void The_passenger_that_completes_the_count_releases_the_vehicle_once()
    {
        _mission.AddPickupPoint(Scene, passengers: 3);
        _mission.Field("Cam").SetActive(true);
        // Stands for a bus held at a pickup point, since arriving there sets the drag to 10.
        _mission.Body.Drag = 10f;
        for (int i = 1; i <= 4; i++)
        {
            var person = Enter("Person");
            Assert.Equal(i, _mission.Player.Entered);
            Assert.Equal(i == 3 ? 0.01f : 10f, _mission.Body.Drag);
            // Brakes the bus again after the release, so that a second release by the fourth
            // passenger would show. With three passengers expected, the drag reads 10, 10, 0.01,
            // 10.
            if (i == 3) _mission.Body.Drag = 10f;
            _world.Step();
            Assert.True(person.Destroyed);
        }
        // The trace confirms a single write of 0.01 over all four entries, and the log has one
        // line with the running count for each person.
        Assert.Equal(1, _world.DragWrites(_mission.Bus, 0.01f));
        Assert.False(Shown("Cam"));
        Assert.True(Shown("Rcccam"));
        Assert.False(_mission.Player.door!.Require<Animator>().GetBool("Up"));
        Assert.Equal(["1", "2", "3", "4"], _world.Log.Lines);
    }

    [Fact]
    public void A_passenger_counted_without_a_pickup_point_script_is_logged_but_not_removed()
    {
        // The point has no Checkpoint script, so the handler fails after it has counted and logged
        // the person but before it removes the zone.
        _mission.Player.pickpoint = new SceneObject("EmptyPoint");
        var zone = MissionScene.Zone(Scene, "Person");
        _world.Host.Guard(_mission.Player, zone, "OnTriggerEnter", static (p, z) => p.OnTriggerEnter(z));
        _world.Step();
        Assert.Equal(1, _mission.Player.Entered);
        Assert.Contains("1", _world.Log.Lines);
        Assert.Single(_world.Log.Errors);
        Assert.False(zone.Destroyed);
    }

    [Fact]
    public void Leaving_a_raised_barrier_lowers_it_and_leaving_a_plain_zone_changes_nothing()
    {
        var barrier = Enter("checkpost", new Animator());
        var animator = barrier.Owner.Require<Animator>();
        Assert.True(animator.GetBool("Up"));
        _mission.Player.OnTriggerExit(barrier);
        Assert.False(animator.GetBool("Up"));
        // This zone has no animator, so leaving it must pass without an error in the log.
        _mission.Player.OnTriggerExit(Enter("L3checkpost"));
        Assert.Empty(_world.Log.Errors);
    }
}
