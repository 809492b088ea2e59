/*
 * Checks how a transform's local and world values are derived from each other through its parents,
 * and which writes it refuses. Each test builds its own World and creates objects through Make,
 * parents before children, so no state passes between tests. The theories take hand-computed rows
 * that give the inputs and the expected result. Approx is used where sines or float rounding enter
 * the result, and exact equality where a value must come through untouched.
 */
using System.Numerics;

namespace Skyknight.Platform.Tests.Core;

public class TransformTests
{
    static Transform Make(World world, string name, Transform? parent = null) => world.CreateObject(name, parent).transform;

    /// <summary>
    /// A local point is scaled, then turned, then moved by the parent. In the fifth row (1, 0)
    /// doubles to (2, 0), turns by 90 degrees to (0, 2) and moves by (1, 1) to (1, 3). Another
    /// order would give a different point.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3, Vector3> ChildPlacements => new()
    {
        // parent position, parent angle, parent scale, child local position, expected world position
        { new(1, 2, 0), 0f, Vector3.One, new(3, 4, 0), new(4, 6, 0) },
        { Vector3.Zero, 90f, Vector3.One, new(1, 0, 0), new(0, 1, 0) },
        { new(5, 0, 0), 180f, Vector3.One, new(1, 1, 0), new(4, -1, 0) },
        { Vector3.Zero, 0f, new(2, 3, 1), new(1, 1, 0), new(2, 3, 0) },
        { new(1, 1, 0), 90f, new(2, 2, 1), new(1, 0, 0), new(1, 3, 0) },
        { new(0, 0, 10), -90f, Vector3.One, new(0, 2, -1), new(2, 0, 9) },
    };

    [Theory]
    [MemberData(nameof(ChildPlacements))]
    public void A_child_s_world_position_follows_its_parent_s_position_rotation_and_scale(
        Vector3 parentPosition, float parentAngle, Vector3 parentScale, Vector3 childLocal, Vector3 expectedWorld)
    {
        var world = new World();
        var parent = Make(world, "Parent");
        parent.position = parentPosition;
        parent.eulerZ = parentAngle;
        parent.localScale = parentScale;
        var child = Make(world, "Child", parent);
        child.localPosition = childLocal;

        Approx.Equal(expectedWorld, child.position);

        // Writing the world position back lands on the same local position.
        child.position = expectedWorld;
        // The setter has to undo the parent's move, turn and scale in reverse order.
        // TransformPoint and InverseTransformPoint must agree with the properties, or code mixing
        // the two would drift.
        Approx.Equal(childLocal, child.localPosition);
        Approx.Equal(child.position, parent.TransformPoint(child.localPosition));
        Approx.Equal(childLocal, parent.InverseTransformPoint(expectedWorld));
    }

    [Fact]
    public void Moving_or_turning_a_parent_carries_a_grandchild_along()
    {
        var world = new World();
        var root = Make(world, "Root");
        var mid = Make(world, "Mid", root);
        mid.localPosition = new Vector3(1, 0, 0);
        var leaf = Make(world, "Leaf", mid);
        leaf.localPosition = new Vector3(1, 0, 0);
        leaf.localEulerZ = 10f;

        // The root is changed last, so the leaf's pose has to reflect ancestor writes made after
        // its own.
        root.position = new Vector3(0, 5, 0);
        root.eulerZ = 90f;

        // The two local offsets add up to 2 along the root's X axis. Turned by 90 degrees that is
        // (0, 2), and the root's (0, 5) makes it (0, 7). The angles add up as 90 + 0 + 10 = 100.
        Approx.Equal(new Vector3(0, 7, 0), leaf.position);
        Approx.Equal(100f, leaf.eulerZ);
        leaf.eulerZ = 0f;
        // The ancestors contribute 90 degrees, so a world angle of 0 needs a local angle of -90.
        Approx.Equal(-90f, leaf.localEulerZ);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_one_as_asked(bool worldPositionStays)
    {
        var world = new World();
        var parent = Make(world, "Parent");
        parent.position = new Vector3(10, 0, 0);
        parent.eulerZ = 45f;
        var child = Make(world, "Child");
        child.position = new Vector3(1, 2, 0);
        child.eulerZ = 30f;

        // With true the local values are recomputed so that the world pose holds. With false the
        // numbers stay as they are and are read against the new parent, so the world angle becomes
        // 45 + 30 = 75.
        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Approx.Equal(new Vector3(1, 2, 0), child.position);
            Approx.Equal(30f, child.eulerZ);
        }
        else
        {
            Approx.Equal(new Vector3(1, 2, 0), child.localPosition);
            Approx.Equal(75f, child.eulerZ);
        }
        Assert.Same(parent, child.parent);
        Assert.Equal(1, parent.childCount);
        Assert.Same(child, parent.Find("Child"));

        // A null parent detaches the child, and the old parent's count must follow, as both ends
        // of the link change together.
        child.SetParent(null);
        Assert.Equal(0, parent.childCount);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var world = new World();
        var parent = Make(world, "Parent");
        var child = Make(world, "Child", parent);

        // A cycle would leave walks up the tree without an end. The refusal must also come before
        // the link changes, so the parent is still a root afterwards.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Null(parent.parent);
    }

    /// <summary>
    /// Own and parent angles add up, so 45 and 45 move along +Y. In the last row scale 5 must not
    /// lengthen the step: it stays cos 30 = 0.866 and sin 30 = 0.5, which has length 1.
    /// </summary>
    public static TheoryData<float, float, float, Vector3> Translations => new()
    {
        // own angle, parent angle, own scale, expected world move for Translate(1, 0)
        { 0f, 0f, 1f, new(1, 0, 0) },
        { 90f, 0f, 1f, new(0, 1, 0) },
        { -90f, 0f, 1f, new(0, -1, 0) },
        { 180f, 0f, 1f, new(-1, 0, 0) },
        { 45f, 45f, 1f, new(0, 1, 0) },
        { 30f, 0f, 5f, new(0.8660254f, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Translations))]
    public void Translate_moves_along_the_object_s_own_turned_axes_without_its_scale(float ownAngle, float parentAngle, float scale, Vector3 expected)
    {
        var world = new World();
        var parent = Make(world, "Parent");
        parent.eulerZ = parentAngle;
        var mover = Make(world, "Mover", parent);
        mover.localEulerZ = ownAngle;
        mover.localScale = new Vector3(scale, scale, 1);
        var start = mover.position;

        mover.Translate(1f, 0f);

        Approx.Equal(expected, mover.position - start);
    }

    [Fact]
    public void TranslateWorld_ignores_the_object_s_rotation()
    {
        var world = new World();
        var mover = Make(world, "Mover");
        mover.eulerZ = 90f;
        // Translate would go to (0, 2) here, because the mover is turned by 90 degrees.
        mover.TranslateWorld(new Vector3(2, 0, 0));
        Approx.Equal(new Vector3(2, 0, 0), mover.position);
    }

    /// <summary>
    /// Whole turns are taken off: 540 - 360 = 180 and 725 - 720 = 5. The range excludes -180 and
    /// includes 180, so a half turn has one spelling.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(90f, 90f)]
    [InlineData(179f, 179f)]
    [InlineData(-45f, -45f)]
    [InlineData(270f, -90f)]
    [InlineData(540f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(725f, 5f)]
    public void Angles_are_kept_in_minus_180_to_180_and_the_rotation_s_z_has_the_angle_s_sign(float written, float expectedAngle)
    {
        var world = new World();
        var t = Make(world, "Turned");
        t.eulerZ = written;

        Approx.Equal(expectedAngle, t.eulerZ);
        var q = t.rotation;
        Assert.Equal((0f, 0f), (q.X, q.Y));
        Approx.Equal(1f, q.Length());
        // A quaternion holds the half angle, hence 360 instead of 180 in the conversion to
        // radians. For 90 degrees Z is sin 45 = 0.7071.
        Approx.Equal(MathF.Sin(expectedAngle * MathF.PI / 360f), q.Z);
        // W is the cosine of a half angle between -90 and 90 degrees, so it is not negative. At
        // 180 degrees it is about zero, and the small tolerance allows for rounding.
        Assert.True(q.W >= -1e-6f);
        if (expectedAngle > 0f) Assert.True(q.Z > 0f);
        if (expectedAngle < 0f) Assert.True(q.Z < 0f);

        // The quaternion turns a vector the way the angle says (counter-clockwise for positive).
        var turned = Vector3.Transform(Vector3.UnitX, q);
        Approx.Equal(new Vector3(MathF.Cos(expectedAngle * MathF.PI / 180f), MathF.Sin(expectedAngle * MathF.PI / 180f), 0), turned);
    }

    [Fact]
    public void Rotate_adds_to_the_local_angle()
    {
        var world = new World();
        var t = Make(world, "Spinner");
        // Ten turns of 45 degrees make 450, which wraps to 90.
        for (int i = 0; i < 10; i++) t.Rotate(45f);
        Approx.Equal(90f, t.eulerZ);
    }

    public static TheoryData<float> BadNumbers => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void Writes_of_NaN_or_infinity_are_ignored(float bad)
    {
        var world = new World();
        var parent = Make(world, "Parent");
        parent.position = new Vector3(1, 1, 0);
        var t = Make(world, "Target", parent);
        t.localPosition = new Vector3(1, 2, 3);
        t.localEulerZ = 30f;
        t.localScale = new Vector3(2, 2, 2);

        // One bad component must reject the whole write: the zeros beside it may not be stored
        // either. The relative calls matter too, since adding NaN once would spoil the angle or
        // position for good.
        t.position = new Vector3(bad, 0, 0);
        t.localPosition = new Vector3(0, bad, 0);
        t.localScale = new Vector3(1, 1, bad);
        t.localEulerZ = bad;
        t.eulerZ = bad;
        t.Rotate(bad);
        t.Translate(bad, 0f);
        t.Translate(new Vector3(0, 0, bad));
        t.TranslateWorld(new Vector3(bad, bad, bad));

        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), t.localScale);
        Assert.Equal(30f, t.localEulerZ);
        Approx.Equal(new Vector3(2, 3, 3), t.position);
    }

    [Fact]
    public void LossyScale_multiplies_the_scales_up_the_tree()
    {
        var world = new World();
        var root = Make(world, "Root");
        root.localScale = new Vector3(2, -1, 1);
        var child = Make(world, "Child", root);
        child.localScale = new Vector3(0.5f, 3, 1);
        // The scales multiply per axis with their signs: 2 * 0.5 = 1 and -1 * 3 = -3.
        Assert.Equal(new Vector2(1, -3), child.lossyScale);
    }
}
