/*
 * Checks LookRotation, LookAt and RotateAround mostly by where the turned axes end up, compared
 * within 1e-5. Forward is +Z, right is +X and up is +Y, and a positive turn about Y takes +Z to
 * +X. LookRotation is tested as plain maths; the other two need a World, because they act on an
 * object's Transform.
 */
using System.Numerics;

namespace Skyway.Engine.Tests;

public class TransformTests
{
    public static TheoryData<Vector3> Directions => new()
    {
        new Vector3(0, 0, 1),
        new Vector3(0, 0, -1),
        new Vector3(3, 0, 0),
        new Vector3(1, -2, 5),
        new Vector3(-4, 7, -1),
        new Vector3(0, 1, 0),   // straight up: no side axis from the up vector
        new Vector3(0, -5, 0),  // straight down
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void LookRotationPointsForwardAlongTheDirectionWithUpKeptUp(Vector3 direction)
    {
        var q = TransformExtensions.LookRotation(direction, Vector3.UnitY);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);

        Assert.True(Vector3.Distance(Vector3.Normalize(direction), forward) < 1e-5f, $"forward {forward}");
        Assert.True(MathF.Abs(Vector3.Dot(right, up)) < 1e-5f && MathF.Abs(up.Length() - 1f) < 1e-5f);
        // Straight up and down have |Y| = 1 and leave the side axis open, so only the checks above
        // hold for them. The steepest other direction, (-4, 7, -1), has |Y| of about 0.86 and is
        // checked in full.
        if (MathF.Abs(Vector3.Normalize(direction).Y) < 0.99f)
        {
            Assert.True(MathF.Abs(right.Y) < 1e-5f, $"right {right} should be level");
            Assert.True(up.Y > 0f, $"up {up} should point up");
        }
    }

    [Fact]
    public void LookRotationOfNothingIsNoTurn() =>
        Assert.Equal(Quaternion.Identity, TransformExtensions.LookRotation(Vector3.Zero, Vector3.UnitY));

    [Fact]
    public void LookAtTurnsAChildInWorldSpace()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var parent = world.CreateObject("Parent");
        // The turned parent makes world and local rotation differ: if LookAt stored its result as
        // the local rotation, the child would face +X instead of +Z.
        parent.Transform.Rotation = Transform.Euler(0, 90, 0);
        var child = world.CreateObject("Child", parent);
        child.Transform.Position = new Vector3(1, 0, 1);

        child.Transform.LookAt(new Vector3(1, 0, 11));

        Assert.True(Vector3.Distance(Vector3.UnitZ, child.Transform.Forward) < 1e-5f, $"forward {child.Transform.Forward}");
    }

    [Fact]
    public void RotateAroundSwingsPositionAndTurnsTheSame()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var o = world.CreateObject("Orbiter");
        o.Transform.Position = new Vector3(2, 0, 0);

        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);

        Assert.True(Vector3.Distance(new Vector3(0, 0, -2), o.Transform.Position) < 1e-5f, $"position {o.Transform.Position}");
        Assert.True(Vector3.Distance(Vector3.UnitX, o.Transform.Forward) < 1e-5f, $"forward {o.Transform.Forward}");
    }
}
