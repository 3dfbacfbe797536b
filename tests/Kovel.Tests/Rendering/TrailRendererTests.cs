/*
 * Moves an object with a trail for a second, then lets it rest, and checks how many trail points
 * remain after each phase.
 */
using System.Numerics;
using Kovel.Rendering;

namespace Kovel.Tests.Rendering;

public sealed class TrailRendererTests
{
    public TrailRendererTests() => HeadlessScene.Start();

    [Fact]
    public void Trail_drops_points_behind_a_moving_object_and_forgets_old_ones()
    {
        HeadlessScene.Camera("Cam");
        var go = new GameObject("mover");
        var trail = go.AddComponent<TrailRenderer>();
        trail.SharedMaterial = new Material(BuiltinShaders.VertexColor);
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        // Each step moves 0.5, well over the 0.1 minimum, so every frame can add a point.
        for (int i = 0; i < 10; i++)
        {
            go.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            Engine.Step(0.1f);
        }
        // Points younger than half a second, plus the head at the object.
        Assert.InRange(trail.PositionCount, 5, 7);
        Assert.Equal(go.Transform.Position, trail.GetPosition(trail.PositionCount - 1));
        Assert.True(trail.IsVisible);
        // A second at rest is twice the trail's lifetime, so the points from the move have
        // expired.
        for (int i = 0; i < 10; i++) Engine.Step(0.1f);
        Assert.Equal(2, trail.PositionCount);
    }
}
