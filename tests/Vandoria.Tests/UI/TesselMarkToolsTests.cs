/*
 * Checks two scene helpers of TesselMarkTools: AddChild, which copies a template and places the
 * copy under a parent, and Destroy, which accepts a transform, a game object or null. The
 * framework state is reset before each test.
 */
using Kovel;
using TesselMark.UI;

namespace Vandoria.Tests.UI;

public sealed class TesselMarkToolsTests
{
    public TesselMarkToolsTests() => FrameworkState.Reset();

    [Fact]
    public void A_child_copy_is_last_under_its_parent_with_a_unit_pose_and_the_parents_layer()
    {
        var parent = new GameObject("Parent") { Layer = 5 };
        // An existing child makes the order visible: the copy must come after it, at index 1.
        new GameObject("First").Transform.SetParent(parent.Transform, false);
        var template = new GameObject("Template");
        // The template is moved and scaled so that a copy which kept its pose would fail the
        // checks for zero position and unit scale.
        template.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 5);
        template.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var copy = TesselMarkTools.AddChild(parent, template)!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Same(copy.Transform, parent.Transform.GetChild(1));
        Assert.Equal(System.Numerics.Vector3.Zero, copy.Transform.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, copy.Transform.LocalScale);
        Assert.Equal(5, copy.Layer);
    }

    [Fact]
    public void Without_a_parent_the_copy_stays_unparented()
    {
        var copy = TesselMarkTools.AddChild(null, new GameObject("Template"))!;
        Assert.Null(copy.Transform.Parent);
    }

    [Fact]
    public void Destroy_takes_the_whole_object_for_a_transform_and_tolerates_missing_ones()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        TesselMarkTools.Destroy(child.Transform);
        // The child leaves its parent at once, but it counts as destroyed only after the next
        // frame, hence the step before that check.
        Assert.Equal(0, parent.Transform.ChildCount);
        Engine.Step(1f / 60);
        Assert.True(child.IsDestroyed);
        // Neither an object that is already destroyed nor null may throw; reaching the end of the
        // test is the check.
        TesselMarkTools.Destroy(child);
        TesselMarkTools.Destroy(null);
    }
}
