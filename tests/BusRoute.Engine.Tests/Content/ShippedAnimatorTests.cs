/*
 * Plays the shipped animator definitions on bare rigs and checks the angles their parts reach. Rig
 * builds an object with one empty child per part name, attaches the named definition and loads it
 * as the active scene; the tests then set bools, step the world and read local angles in degrees.
 * The part names passed to Rig must match those the definition moves, since the children are found
 * by name.
 */
using System.Numerics;
using BusRoute.Engine.Animation;
using BusRoute.Engine.Content;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Walkers;

namespace BusRoute.Engine.Tests.Content;

/// <summary>The animators the game ships move the parts the prefabs are built with.</summary>
public class ShippedAnimatorTests
{
    /// <summary>
    /// Opened once and shared by the tests in this class. If no content folder is found from the
    /// output folder, the class fails to initialise and its tests fail with it.
    /// </summary>
    private static readonly ContentProject Shipped = ContentProject.Open(ContentProject.FindContentDir(AppContext.BaseDirectory)!);

    /// <summary>
    /// The scene callback assigns obj and animator, so they hold null until the scene has been
    /// built; LoadNow must run before they are returned.
    /// </summary>
    private static (TestWorld World, SceneObject Obj, Animator Animator) Rig(string definition, params string[] parts)
    {
        var world = new TestWorld("Rig");
        SceneObject obj = null!;
        Animator animator = null!;
        world.Scene("Rig", s =>
        {
            obj = new SceneObject("Rig");
            foreach (var p in parts) obj.AddChild(new SceneObject(p));
            animator = obj.AddComponent(new Animator { Definition = Shipped.Animator(definition) ?? throw new InvalidOperationException(definition) });
            s.Add(obj);
        });
        world.Host.Scenes.LoadNow("Rig");
        return (world, obj, animator);
    }

    private static float Yaw(SceneObject o, string part) => o.FindChild(part)!.Transform.LocalEulerAngles.Y;

    [Fact]
    public void The_door_opens_when_enabled_and_shuts_while_Close_is_true()
    {
        var (world, door, animator) = Rig("door", "LeafFront", "LeafRear");
        world.StepUntil(1.0);
        Assert.Equal(-100, Yaw(door, "LeafFront"), 1);
        Assert.Equal(100, Yaw(door, "LeafRear"), 1);
        animator.SetBool("Close", true);
        world.StepUntil(2.0);
        Assert.Equal(0, Yaw(door, "LeafFront"), 1);
        Assert.Equal(0, Yaw(door, "LeafRear"), 1);
    }

    [Fact]
    public void The_barrier_arm_rises_while_Up_is_true_and_lowers_after()
    {
        var (world, barrier, animator) = Rig("barrier", "Arm");
        world.StepUntil(0.5);
        Assert.Equal(0, barrier.FindChild("Arm")!.Transform.LocalEulerAngles.Z, 1);
        animator.SetBool("Up", true);
        world.StepUntil(2.0);
        Assert.Equal(80, barrier.FindChild("Arm")!.Transform.LocalEulerAngles.Z, 1);
        animator.SetBool("Up", false);
        world.StepUntil(3.5);
        Assert.Equal(0, barrier.FindChild("Arm")!.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void A_figure_swings_its_limbs_while_its_walker_is_on_the_way_and_stands_still_on_arrival()
    {
        var (world, figure, animator) = Rig("walker", "LegL", "LegR", "ArmL", "ArmR");
        var walker = figure.AddComponent(new PathWalker());
        walker.Points.Add(new Vector3(0, 0, 3));
        walker.Speed = 1.5f;
        figure.AddComponent(new WalkAnimation());
        var swings = new List<float>();
        // The leg is sampled after each step because a single reading could fall mid-swing near
        // zero. Walk is still true afterwards, so the samples were taken on the way.
        for (int i = 0; i < 60; i++) { world.Step(); swings.Add(figure.FindChild("LegL")!.Transform.LocalEulerAngles.X); }
        Assert.True(animator.GetBool("Walk"));
        Assert.True(swings.Max() > 15 && swings.Min() < -15, $"the leg swings between {swings.Min()} and {swings.Max()}");
        world.StepUntil(3.5);
        Assert.True(walker.Arrived);
        Assert.False(animator.GetBool("Walk"));
        Assert.Equal(0, figure.FindChild("LegL")!.Transform.LocalEulerAngles.X, 1);
    }
}
