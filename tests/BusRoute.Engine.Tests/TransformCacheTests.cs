/*
 * Compares the cached world position, rotation and yaw of a transform with values worked out
 * afresh from its local ones. Chain builds three nested objects, and Fresh walks up the parents
 * without touching a cached world value, so it serves as the reference. The tests read a value
 * first to fill the cache, then change something above or at the leaf, and expect both the right
 * value and a new Version. A scene's StaticMoves count is checked in the same way, with a read
 * between the moves.
 */
using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Tests;

/// <summary>The cached world values of a transform are always those of its chain as it is now.</summary>
public class TransformCacheTests
{
    /// <summary>
    /// With no rotation anywhere the leaf starts at (1, 0, 2) in the world: its own 1 along x and
    /// the 2 along z from Mid.
    /// </summary>
    private static (SceneObject Root, SceneObject Mid, SceneObject Leaf) Chain()
    {
        var root = new SceneObject("Root");
        var mid = root.AddChild(new SceneObject("Mid"));
        var leaf = mid.AddChild(new SceneObject("Leaf"));
        mid.Transform.LocalPosition = new(0, 0, 2);
        leaf.Transform.LocalPosition = new(1, 0, 0);
        return (root, mid, leaf);
    }

    /// <summary>What the chain gives when worked out from the local values alone.</summary>
    private static (Vector3 Position, Quaternion Rotation) Fresh(Transform t)
    {
        var (world, rotation) = Chained(t);
        return (world.Translation, rotation);

        static (Matrix4x4, Quaternion) Chained(Transform t)
        {
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
            // then turn, then move.
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            if (t.Parent is null) return (local, t.LocalRotation);
            var (parent, rotation) = Chained(t.Parent);
            // The matrix puts the parent on the right while the quaternion puts it on the left;
            // both mean the local step comes first. Normalizing keeps rounding errors from growing
            // along the chain.
            return (local * parent, Quaternion.Normalize(rotation * t.LocalRotation));
        }
    }

    [Fact]
    public void A_leaf_follows_its_ancestors_when_they_move_once_or_twice_before_anything_reads_it()
    {
        var (root, mid, leaf) = Chain();
        var seen = new HashSet<int> { leaf.Transform.Version };
        // Fills the caches before the first move; without a cached value a missed update could not
        // show.
        _ = leaf.Transform.Position;
        _ = leaf.Transform.Rotation;
        // The moves build on one another and are not undone, so Mid keeps its turn of -30 degrees
        // for the yaw check at the end.
        var moves = new Action[]
        {
            () => root.Transform.LocalPosition = new(5, 0, 0),
            () => { root.Transform.LocalEulerAngles = new(0, 90, 0); root.Transform.LocalPosition = new(6, 0, 1); },
            () => { mid.Transform.LocalEulerAngles = new(0, -30, 0); root.Transform.LocalEulerAngles = new(0, 45, 0); },
            () => leaf.Transform.LocalPosition = new(2, 0, 0),
            () => { mid.Transform.LocalPosition = new(0, 0, 3); mid.Transform.LocalPosition = new(0, 0, 4); },
        };
        foreach (var move in moves)
        {
            move();
            // The reference is worked out before the leaf is read, so this is the first look at
            // the leaf's world values since the move.
            var (position, rotation) = Fresh(leaf.Transform);
            Assert.True(Vector3.Distance(position, leaf.Transform.Position) < 1e-4f);
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, leaf.Transform.Rotation)) > 0.99999f);
            // a new version for every change above it
            Assert.True(seen.Add(leaf.Transform.Version));
            // Reading alone must not produce a new version.
            Assert.Equal(leaf.Transform.Version, leaf.Transform.Version);
        }
        // the heading alone read between turns (nothing else of the chain asked for)
        foreach (float yaw in new[] { 10f, 20f, -60f })
        {
            root.Transform.LocalEulerAngles = new(0, yaw, 0);
            // Root's yaw plus Mid's -30, in radians: 10 gives -20 degrees, about -0.349.
            Assert.Equal((yaw - 30) * MathF.PI / 180, leaf.Transform.Yaw, 4);
        }
    }

    [Fact]
    public void A_scene_counts_the_moves_of_its_static_objects_and_of_what_carries_them_but_not_of_moving_ones()
    {
        var scene = new Scene("Town");
        var (root, mid, leaf) = Chain();
        // Just the leaf is static; Root and Mid count because they carry it, while the car is
        // neither static nor a carrier.
        leaf.IsStatic = true;
        var car = new SceneObject("Car");
        scene.Add(root);
        scene.Add(car);
        int Moves() => scene.StaticMoves;
        // The count is sure to rise for a move that follows a read, so the leaf is read once
        // before the first move and again at the end of each round.
        _ = leaf.Transform.Version;

        int before = Moves();
        car.Transform.LocalPosition = new(3, 0, 0);
        Assert.Equal(before, Moves());

        // moved twice before anything read it: counted at least once, and again after a read
        foreach (var move in new Action[] { () => root.Transform.LocalPosition = new(1, 0, 0), () => mid.Transform.LocalEulerAngles = new(0, 20, 0), () => leaf.Transform.LocalScale = new(2, 2, 2) })
        {
            before = Moves();
            move();
            move();
            Assert.True(Moves() > before);
            _ = leaf.Transform.Version;
        }
    }

    [Fact]
    public void A_part_moved_to_another_parent_takes_its_world_values_from_there_with_a_new_version()
    {
        var (_, mid, leaf) = Chain();
        var other = new SceneObject("Other");
        other.Transform.LocalPosition = new(0, 0, -50);
        other.Transform.LocalEulerAngles = new(0, 180, 0);
        _ = leaf.Transform.Position;
        // Both versions are taken after the read, so a difference on the leaf comes from the new
        // parent alone.
        int before = leaf.Transform.Version, midBefore = mid.Transform.Version;
        // a parent whose own version is lower than the old chain's
        leaf.Transform.SetParent(other.Transform);
        Assert.NotEqual(before, leaf.Transform.Version);
        // The local position (1, 0, 0) is kept, not the world one. Turned by 180 degrees it
        // becomes (-1, 0, 0), and the parent's z of -50 is added.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, -50), leaf.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(other.Transform.Rotation, leaf.Transform.Rotation)) > 0.99999f);
        // The parent left behind has not moved, so its version must stay.
        Assert.Equal(midBefore, mid.Transform.Version);
    }
}
