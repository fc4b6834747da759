/*
 * Checks how scene transforms turn local values into world poses and keep their children in order.
 * The small tests pin down the conventions: angle order and range, handedness, own against world
 * axes, and what re-parenting keeps. The later ones go after cached poses and child lists, by
 * reading in different orders and by running seeded random operations against an independent
 * model: Afresh recomputes a pose from the root, and plain lists mirror each parent's children.
 * The assertion helpers at the end set the tolerances the tests share.
 */
using System.Numerics;
using Beatway.Engine;

namespace Beatway.Engine.Tests;

public class TransformTests
{
    public static TheoryData<Vector3> RoundTrips => new()
    {
        new Vector3(30, 0, 0),
        new Vector3(0, 90, 0),
        new Vector3(10, 20, 0),
        new Vector3(32, 350, 0),
        new Vector3(0, 0, 45),
        new Vector3(300, 200, 100),
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Euler_angles_read_back_as_they_were_set(Vector3 euler)
    {
        var t = new SceneObject(new EngineCore(), "o").Transform;
        t.EulerAngles = euler;
        AssertAngles(euler, t.EulerAngles);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(0f, -37.5f, 0f)]
    [InlineData(-0f, 90f, -0f)]
    [InlineData(24f, 0f, 0f)]
    [InlineData(0f, 0f, 35f)]
    [InlineData(30f, 200f, 10f)]
    public void Euler_angles_make_exactly_the_yaw_pitch_roll_product_also_when_axes_are_left_at_zero(float x, float y, float z)
    {
        // Numerics applies the right-hand factor of a product first, so this rolls about z, then
        // pitches about x, then yaws about y. Swapping factors would give another pose as soon as
        // two angles are non-zero.
        var full = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathX.Deg2Rad);
        var q = MathX.Euler(x, y, z);
        // Comparing the bits instead of the floats tells 0 from -0, which == treats as equal. That
        // is what the row with -0 angles is for: a shortcut for zero axes must still give the
        // signs of the full product.
        Assert.Equal(
            new[] { full.X, full.Y, full.Z, full.W }.Select(BitConverter.SingleToInt32Bits),
            new[] { q.X, q.Y, q.Z, q.W }.Select(BitConverter.SingleToInt32Bits));
    }

    [Theory]
    [InlineData(-5f, 355f)]
    [InlineData(-180f, 180f)]
    [InlineData(725f, 5f)]
    public void Angles_are_reported_in_zero_to_360(float yaw, float expected)
    {
        var t = new SceneObject(new EngineCore(), "o").Transform;
        // Whole turns are taken off or added until the angle lies in range: 725 - 720 = 5 and -5 +
        // 360 = 355.
        t.LocalEulerAngles = new Vector3(0, yaw, 0);
        Assert.Equal(expected, t.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void The_world_is_left_handed_yaw_turns_right_and_pitch_looks_down()
    {
        var t = new SceneObject(new EngineCore(), "o").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // Forward is +z at rest, so a yaw of 90 carries it to +x. A pitch of 90 then has to carry
        // it to -y, which fixes the sign of both axes.
        AssertNear(Vector3.UnitX, t.Forward);
        t.EulerAngles = new Vector3(90, 0, 0);
        AssertNear(-Vector3.UnitY, t.Forward);
        t.EulerAngles = new Vector3(0, 180, 0);
        AssertNear(-Vector3.UnitZ, t.Forward);
        AssertNear(-Vector3.UnitX, t.Right);
    }

    [Fact]
    public void World_values_follow_the_parent_chain_and_set_parent_keeps_or_drops_the_world_pose()
    {
        var engine = new EngineCore();
        var world = new SceneObject(engine, "world").Transform;
        world.Position = new Vector3(0, 0, 100);
        world.EulerAngles = new Vector3(0, 90, 0);
        world.LocalScale = new Vector3(2, 2, 2);
        var beat = new SceneObject(engine, "beat").Transform;
        beat.Position = new Vector3(6, 5, 150);

        // Keeping the world position means the local one is recomputed against a parent that is
        // moved, turned and doubled in size. The later shift of the parent by -10 in z must then
        // carry the child from 150 to 140, unscaled, since it is the parent's own position that
        // moved.
        beat.SetParent(world, worldPositionStays: true);
        AssertNear(new Vector3(6, 5, 150), beat.Position);
        world.Position += new Vector3(0, 0, -10);
        AssertNear(new Vector3(6, 5, 140), beat.Position);

        var marker = new SceneObject(engine, "marker").Transform;
        marker.LocalPosition = new Vector3(0, 0, 1);
        // Here the local values stay and the world pose changes, the opposite of the beat above.
        marker.SetParent(world, worldPositionStays: false);
        AssertNear(new Vector3(2, 0, 90), marker.Position); // (0,0,1) scaled by 2 and turned to +x
        AssertNear(new Vector3(0, 0, 1), marker.LocalPosition);
    }

    [Fact]
    public void Translate_and_rotate_work_in_own_or_world_axes()
    {
        var t = new SceneObject(new EngineCore(), "truck").Transform;
        t.EulerAngles = new Vector3(0, 180, 0);
        // Facing 180 degrees, the object's own +z is the world's -z, so ten units forward end at z
        // = -10. The same vector in world axes then brings it back to zero.
        t.Translate(Vector3.UnitZ * 10f);
        AssertNear(new Vector3(0, 0, -10), t.Position);
        t.Translate(Vector3.UnitZ * 10f, Space.World);
        AssertNear(Vector3.Zero, t.Position);
        // The turn adds to the yaw already there: 180 + 90 = 270.
        t.Rotate(new Vector3(0, 90, 0));
        Assert.Equal(270f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void Rotate_towards_turns_at_most_the_given_degrees_and_accepts_an_unnormalised_target()
    {
        var from = Quaternion.Identity;
        // The target has length 20 and stands for a half turn about -x, so it is 180 degrees away
        // and only 3 of them may be taken. Without normalising, its length would distort the step.
        var turned = MathX.RotateTowards(from, new Quaternion(-20, 0, 0, 0), 3f);
        Assert.Equal(3f, MathX.Angle(from, turned), 3);
        var forward = Vector3.Transform(Vector3.UnitZ, turned);
        Assert.True(forward.Y > 0f, "the nose comes up");
        // The limit of 45 exceeds the 10 degrees to go, so the target itself must come back, equal
        // in every component and not merely close.
        Assert.Equal(MathX.Euler(0, 10, 0), MathX.RotateTowards(from, MathX.Euler(0, 10, 0), 45f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moving_the_root_of_a_deep_chain_moves_every_level_whichever_end_is_read_first(bool leafFirst)
    {
        var engine = new EngineCore();
        var chain = new Transform[8];
        for (int i = 0; i < chain.Length; i++)
        {
            // Each object hangs under the one before it and sits one unit ahead, so level i lies i
            // units in front of the root.
            chain[i] = new SceneObject(engine, "n" + i, i == 0 ? null : chain[i - 1].SceneObject).Transform;
            chain[i].LocalPosition = new Vector3(0, 0, 1);
        }
        for (int step = 1; step <= 3; step++)
        {
            chain[0].Position = new Vector3(0, 0, -10f * step);
            // Reading the leaf first asks for a pose while every level above it is out of date;
            // reading the root first refreshes the chain from the top. Both must agree, and the
            // three steps make sure poses cached in one round are not served in the next.
            var order = leafFirst ? Enumerable.Range(0, 8).Reverse() : Enumerable.Range(0, 8);
            foreach (int i in order) AssertNear(new Vector3(0, 0, -10f * step + i), chain[i].Position);
        }
        // A level in the middle turns: everything below it swings round, everything above stays.
        chain[3].LocalEulerAngles = new Vector3(0, 90, 0);
        // After the third step level 3 is at z = -30 + 3 = -27. Its yaw of 90 turns the four unit
        // steps below it from +z to +x, which puts level 7 at x = 4.
        AssertNear(new Vector3(4, 0, -27), chain[7].Position);
        AssertNear(new Vector3(0, 0, -27), chain[3].Position);
        AssertNear(new Vector3(0, 0, -28), chain[2].Position);
    }

    [Fact]
    public void A_child_moved_to_another_parent_follows_the_new_one_even_when_both_parents_were_read_alike()
    {
        // Both parents have been worked out exactly once, so nothing but the move itself tells the child's
        // cached pose apart from one computed under the new parent.
        var engine = new EngineCore();
        var a = new SceneObject(engine, "a").Transform;
        var b = new SceneObject(engine, "b").Transform;
        a.Position = new Vector3(10, 0, 0);
        b.Position = new Vector3(-10, 0, 0);
        _ = a.Position;
        _ = b.Position;
        var child = new SceneObject(engine, "child", a.SceneObject).Transform;
        var grandchild = new SceneObject(engine, "grandchild", child.SceneObject).Transform;
        child.LocalPosition = new Vector3(0, 1, 0);
        grandchild.LocalPosition = new Vector3(0, 0, 1);
        AssertNear(new Vector3(10, 1, 1), grandchild.Position);

        child.SetParent(b, worldPositionStays: false);
        // The grandchild is read before the child, so the change of parent has to reach it through
        // a level that has not been refreshed yet. Its pose is b's -10 in x plus the two local
        // offsets.
        AssertNear(new Vector3(-10, 1, 1), grandchild.Position);
        AssertNear(new Vector3(-10, 1, 0), child.Position);

        child.SetParent(null, worldPositionStays: true);
        // The child is now a root that kept its world pose, so moving its former parent must leave
        // both descendants alone.
        b.Position = new Vector3(50, 0, 0);
        AssertNear(new Vector3(-10, 1, 1), grandchild.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cached_world_poses_always_equal_the_parent_chain_worked_out_afresh(int seed)
    {
        // Random moves, turns, scalings, re-parentings and reads in any order over a small forest.
        var engine = new EngineCore();
        // A fixed seed replays the same operations, so a failure comes back at the same step.
        var random = new System.Random(seed);
        var nodes = new List<Transform>();
        for (int i = 0; i < 14; i++)
        {
            // The first node has to be a root, as there is nothing yet to pick from. Later ones
            // become roots about one time in four, which gives several trees.
            var parent = i == 0 || random.Next(4) == 0 ? null : nodes[random.Next(nodes.Count)].SceneObject;
            nodes.Add(new SceneObject(engine, "n" + i, parent).Transform);
        }
        // Gives a value from -range up to range. Scales built as 1 + R(0.2) stay between 0.8 and
        // 1.2, so they never reach zero or turn negative.
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        for (int op = 0; op < 3000; op++)
        {
            var t = nodes[random.Next(nodes.Count)];
            // Four of the eight outcomes change something and the other four check a node, so
            // changes pile up unread between checks and caches are tested in mixed states.
            switch (random.Next(8))
            {
                case 0: t.LocalPosition = new Vector3(R(20), R(20), R(20)); break;
                case 1: t.LocalEulerAngles = new Vector3(R(180), R(180), R(180)); break;
                case 2: t.LocalScale = new Vector3(1 + R(0.2f), 1 + R(0.2f), 1 + R(0.2f)); break;
                case 3:
                    var to = random.Next(5) == 0 ? null : nodes[random.Next(nodes.Count)];
                    t.SetParent(to, worldPositionStays: random.Next(2) == 0); // a loop is refused and logged
                    break;
                default:
                    // The expected pose follows the parent the transform reports now, so a refused
                    // re-parenting needs no bookkeeping here.
                    Afresh(t, out var position, out var rotation, out var scale);
                    AssertClose(position, t.Position);
                    AssertClose(scale, t.LossyScale);
                    Assert.True(MathX.Angle(rotation, t.Rotation) < 0.05f, $"rotation of {t.Name} at step {op}");
                    break;
            }
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Children_keep_their_order_through_moves_reorders_and_destruction_read_in_any_order(int seed)
    {
        // Every parent's children are checked against a plain list kept beside them.
        var engine = new EngineCore();
        var random = new System.Random(seed);
        var parents = Enumerable.Range(0, 3).Select(i => new SceneObject(engine, "p" + i).Transform).ToList();
        // Each list holds a parent's children in the order the engine should report. Every case
        // below must change the list and the scene alike, or later checks fail for the wrong
        // reason.
        var model = parents.ToDictionary(p => p, _ => new List<Transform>());
        var all = new List<Transform>();
        for (int op = 0; op < 2000; op++)
        {
            var parent = parents[random.Next(parents.Count)];
            var kids = model[parent];
            switch (random.Next(6))
            {
                case 0:
                    var made = new SceneObject(engine, "c" + op, parent.SceneObject).Transform;
                    kids.Add(made);
                    all.Add(made);
                    break;
                case 1 when all.Count > 0:
                    var moved = all[random.Next(all.Count)];
                    // The model must stay untouched as well: removing and adding again would put
                    // the child last in the list though the scene did not move it.
                    if (moved.Parent == parent) break; // already there: nothing moves
                    // The old parent has to be looked up before SetParent replaces it.
                    model[moved.Parent!].Remove(moved);
                    moved.SetParent(parent, worldPositionStays: random.Next(2) == 0);
                    kids.Add(moved);
                    break;
                case 2 when kids.Count > 0:
                    var last = kids[random.Next(kids.Count)];
                    last.SetAsLastSibling();
                    kids.Remove(last);
                    kids.Add(last);
                    break;
                case 3 when kids.Count > 0:
                    var gone = kids[random.Next(kids.Count)];
                    engine.Destroy(gone.SceneObject);
                    // A frame runs before the model drops the child, so the lists are compared
                    // only after the destruction has had a frame to take effect.
                    engine.Frame(0.01f);
                    kids.Remove(gone);
                    all.Remove(gone);
                    break;
                // Also reached when a guarded case above finds nothing to work on, such as a move
                // before any child exists.
                default:
                    Assert.Equal(kids.Count, parent.ChildCount);
                    // Lookups in shuffled order come first, then a pass from front to back, so an
                    // index worked out lazily must hold for either way of reading.
                    foreach (int i in Enumerable.Range(0, kids.Count).OrderBy(_ => random.Next()))
                        Assert.Same(kids[i], parent.GetChild(i));
                    for (int i = 0; i < kids.Count; i++)
                    {
                        Assert.Same(kids[i], parent.GetChild(i));
                        Assert.Equal(i, kids[i].GetSiblingIndex());
                    }
                    // Names are built from the step number and so are unique, which leaves Find a
                    // single right answer.
                    if (kids.Count > 0) Assert.Same(kids.First(k => k.Name == kids[^1].Name), parent.Find(kids[^1].Name));
                    // The count is the first index past the end; for a parent without children
                    // that is 0.
                    Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(kids.Count));
                    break;
            }
        }
    }

    [Fact]
    public void Hanging_an_effect_under_a_car_and_taking_it_off_again_allocates_nothing()
    {
        var engine = new EngineCore();
        var car = new SceneObject(engine, "car").Transform;
        for (int i = 0; i < 4; i++) _ = new SceneObject(engine, "part" + i, car.SceneObject);
        var flash = new SceneObject(engine, "flash").Transform;
        // The counter covers this thread alone, so work elsewhere does not disturb it. There is no
        // warm-up round: the very first attach is measured too, with four children already in
        // place.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            flash.SetParent(car, worldPositionStays: true);
            flash.SetParent(null, worldPositionStays: true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4, car.ChildCount);
    }

    // The world pose composed from the local values down from the root, with no cache involved.
    private static void Afresh(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (t.Parent == null)
        {
            (position, rotation, scale) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
            return;
        }
        Afresh(t.Parent, out var pp, out var pr, out var ps);
        // The parent's rotation stands on the left so that the local one is applied first.
        rotation = pr * t.LocalRotation;
        scale = ps * t.LocalScale;
        // The offset is scaled by the parent, then turned, then added. With scale 2, yaw 90 and a
        // parent at z = 90, a local (0,0,1) becomes (0,0,2), then (2,0,0), and ends at (2,0,90).
        position = pp + Vector3.Transform(ps * t.LocalPosition, pr);
    }

    /// <summary>
    /// The allowance grows with distance from the origin, because float error does: 0.001 at zero,
    /// 0.1 at a length of 99.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-3f * (1f + expected.Length()), $"expected {expected}, got {actual}");

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        // Compare as rotations, since (x, y, z) and (180 − x, y + 180, z + 180) are the same pose.
        float angle = MathX.Angle(MathX.Euler(expected), MathX.Euler(actual));
        Assert.True(angle < 0.01f, $"expected {expected}, got {actual}");
        // Only with the pitch outside 90 to 270 are pitch and yaw also compared as numbers, since
        // within it an equal pose may be read back as the other triple. Roll is checked through
        // the angle between the rotations only.
        if (expected.X < 90 || expected.X > 270)
        {
            Assert.Equal(MathX.Wrap360(expected.X), actual.X, 2);
            Assert.Equal(MathX.Wrap360(expected.Y), actual.Y, 2);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
