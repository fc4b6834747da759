using System.Numerics;
using Beatway.Runtime;

namespace Beatway.Runtime.Tests;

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
        var t = new SceneObject(new Engine(), "o").Transform;
        t.EulerAngles = euler;
        AssertAngles(euler, t.EulerAngles);
    }

    [Theory]
    [InlineData(-5f, 355f)]
    [InlineData(-180f, 180f)]
    [InlineData(725f, 5f)]
    public void Angles_are_reported_in_zero_to_360(float yaw, float expected)
    {
        var t = new SceneObject(new Engine(), "o").Transform;
        t.LocalEulerAngles = new Vector3(0, yaw, 0);
        Assert.Equal(expected, t.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void The_world_is_left_handed_yaw_turns_right_and_pitch_looks_down()
    {
        var t = new SceneObject(new Engine(), "o").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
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
        var engine = new Engine();
        var world = new SceneObject(engine, "world").Transform;
        world.Position = new Vector3(0, 0, 100);
        world.EulerAngles = new Vector3(0, 90, 0);
        world.LocalScale = new Vector3(2, 2, 2);
        var beat = new SceneObject(engine, "beat").Transform;
        beat.Position = new Vector3(6, 5, 150);

        beat.SetParent(world, worldPositionStays: true);
        AssertNear(new Vector3(6, 5, 150), beat.Position);
        world.Position += new Vector3(0, 0, -10);
        AssertNear(new Vector3(6, 5, 140), beat.Position);

        var marker = new SceneObject(engine, "marker").Transform;
        marker.LocalPosition = new Vector3(0, 0, 1);
        marker.SetParent(world, worldPositionStays: false);
        AssertNear(new Vector3(2, 0, 90), marker.Position); // (0,0,1) scaled by 2 and turned to +x
        AssertNear(new Vector3(0, 0, 1), marker.LocalPosition);
    }

    [Fact]
    public void Translate_and_rotate_work_in_own_or_world_axes()
    {
        var t = new SceneObject(new Engine(), "truck").Transform;
        t.EulerAngles = new Vector3(0, 180, 0);
        t.Translate(Vector3.UnitZ * 10f);
        AssertNear(new Vector3(0, 0, -10), t.Position);
        t.Translate(Vector3.UnitZ * 10f, Space.World);
        AssertNear(Vector3.Zero, t.Position);
        t.Rotate(new Vector3(0, 90, 0));
        Assert.Equal(270f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void Rotate_towards_turns_at_most_the_given_degrees_and_accepts_an_unnormalised_target()
    {
        var from = Quaternion.Identity;
        var turned = MathX.RotateTowards(from, new Quaternion(-20, 0, 0, 0), 3f);
        Assert.Equal(3f, MathX.Angle(from, turned), 3);
        var forward = Vector3.Transform(Vector3.UnitZ, turned);
        Assert.True(forward.Y > 0f, "the nose comes up");
        Assert.Equal(MathX.Euler(0, 10, 0), MathX.RotateTowards(from, MathX.Euler(0, 10, 0), 45f));
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        // Compare as rotations, since (x, y, z) and (180 − x, y + 180, z + 180) are the same pose.
        float angle = MathX.Angle(MathX.Euler(expected), MathX.Euler(actual));
        Assert.True(angle < 0.01f, $"expected {expected}, got {actual}");
        if (expected.X < 90 || expected.X > 270)
        {
            Assert.Equal(MathX.Wrap360(expected.X), actual.X, 2);
            Assert.Equal(MathX.Wrap360(expected.Y), actual.Y, 2);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
