/*
 * Checks queries on a navigation mesh and an agent that walks on it. Tests build floors from
 * rectangles and obstacles with NavMeshBuilder, register the result with the static NavMesh class,
 * and then sample, raycast, find paths or step the engine. Because NavMesh is shared, data must be
 * added before a query can see it, and the constructor resets the engine before each test. Most
 * expected values are ranges, since the agent radius and the cell size shift the edges around
 * obstacles.
 */
using System.Numerics;
using Kovel.Navigation;

namespace Kovel.Tests.Navigation;

public sealed class NavMeshTests
{
    public NavMeshTests() => Engine.Reset();

    /// <summary>A 20 x 20 floor with a wall across the middle (x from -10 to 6 at z = 0), so the way round is at x > 6.</summary>
    private static NavMeshData WalledFloor()
    {
        var data = new NavMeshBuilder()
            .AddWalkableRect(Vector3.Zero, 20, 20)
            .AddObstacle(Bounds.FromMinMax(new Vector3(-10, 0, -0.5f), new Vector3(6, 2, 0.5f)))
            .Build("walled");
        NavMesh.AddData(data);
        return data;
    }

    [Fact]
    public void Sample_position_finds_the_nearest_point_within_the_radius_and_area_mask()
    {
        // The floors meet at x = 5: the first covers x -5 to 5 with the default area, the second 5
        // to 15 with area 3.
        var data = new NavMeshBuilder().AddWalkableRect(Vector3.Zero, 10, 10).AddWalkableRect(new Vector3(10, 0, 0), 10, 10, area: 3).Build();
        NavMesh.AddData(data);
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 1.5f, 2), out var hit, 2, NavMesh.AllAreas));
        Assert.Equal(new Vector3(2, 0, 2), hit.Position);
        Assert.Equal(1.5f, hit.Distance, 3);
        // A hit's mask is a bit, not an index: 1 is 1 << 0, the default area, just as area 3 gives
        // 8 below.
        Assert.Equal(1, hit.Mask);
        // The floor is 1.5 below the point, so a radius of 1 does not reach it.
        Assert.False(NavMesh.SamplePosition(new Vector3(2, 1.5f, 2), out hit, 1, NavMesh.AllAreas));
        Assert.False(hit.Hit);
        Assert.False(NavMesh.SamplePosition(new Vector3(500, 0, -900), out _, 50, NavMesh.AllAreas));
        // A NaN position gives a plain miss, not an exception.
        Assert.False(NavMesh.SamplePosition(new Vector3(float.NaN, 0, 0), out _, 50, NavMesh.AllAreas));

        // Only area 3 allowed: the nearest point is the near edge of the second floor.
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 0), out hit, 10, 1 << 3));
        Assert.Equal(5, hit.Position.X, 3);
        Assert.Equal(1 << 3, hit.Mask);
        // Off the side of the mesh: the edge point.
        Assert.True(NavMesh.SamplePosition(new Vector3(-7, 0, 0), out hit, 3, NavMesh.AllAreas));
        Assert.Equal(new Vector3(-5, 0, 0), hit.Position);
    }

    [Fact]
    public void A_ray_along_the_mesh_stops_at_a_wall_and_reaches_the_target_when_clear()
    {
        WalledFloor();
        // Raycast returns true when something blocks the ray and false when the way is clear, the
        // reverse of the other queries here.
        Assert.True(NavMesh.Raycast(new Vector3(0, 0, -5), new Vector3(0, 0, 5), out var hit, NavMesh.AllAreas));
        Assert.True(hit.Hit);
        // The wall (half thickness 0.5) grown by the agent radius, to the cell.
        Assert.InRange(hit.Position.Z, -1.5f, -0.75f);
        Assert.Equal(0, hit.Position.X, 3);
        // The normal points back towards the side the ray came from.
        Assert.Equal(-1, hit.Normal.Z, 3);

        // This ray stays on the near side, from z = -5 to -3, and never meets the wall. A clear
        // ray reports its target as the position.
        Assert.False(NavMesh.Raycast(new Vector3(-8, 0, -5), new Vector3(8, 0, -3), out hit, NavMesh.AllAreas));
        Assert.False(hit.Hit);
        Assert.Equal(new Vector3(8, 0, -3), hit.Position);
        // Off the mesh at the start: blocked where it stands.
        Assert.True(NavMesh.Raycast(new Vector3(50, 0, 0), new Vector3(0, 0, 0), out hit, NavMesh.AllAreas));
        Assert.Equal(new Vector3(50, 0, 0), hit.Position);
    }

    [Fact]
    public void A_path_goes_round_an_obstacle_by_its_corner_and_stays_on_the_mesh()
    {
        WalledFloor();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var corners = path.Corners;
        Assert.Equal(new Vector3(-5, 0, -5), corners[0]);
        Assert.Equal(new Vector3(-5, 0, 5), corners[^1]);
        // Start, end, and one or two bends at the wall's end, depending on whether the path turns
        // once or at both grown corners.
        Assert.InRange(corners.Length, 3, 4);
        // The way bends round the wall's end (x = 6, grown by the agent radius, to the cell).
        Assert.All(corners[1..^1], c => Assert.InRange(c.X, 6f, 7.5f));
        // Checks each leg on its own, since corners that lie on the mesh do not prove that the
        // line between them does.
        for (int i = 1; i < corners.Length; i++)
            Assert.False(NavMesh.Raycast(corners[i - 1], corners[i], out _, NavMesh.AllAreas), $"segment {i} leaves the mesh");
        // Two legs to the wall's grown end and across it: about 2 x 12.1 + 1.6.
        Assert.InRange(path.Length, 25.5f, 27f);

        var buffer = new Vector3[2];
        // The path has at least three corners, so the buffer is too small: it is filled and the
        // number written is returned.
        Assert.Equal(2, path.GetCornersNonAlloc(buffer));
    }

    [Fact]
    public void Unreachable_targets_give_a_partial_path_and_starts_off_the_mesh_an_invalid_one()
    {
        // The wall closes off the far half entirely.
        var data = new NavMeshBuilder().AddWalkableRect(Vector3.Zero, 20, 20)
            .AddObstacle(Bounds.FromMinMax(new Vector3(-11, 0, -0.5f), new Vector3(11, 2, 0.5f))).Build();
        // The obstacle runs from x -11 to 11, past both edges of the floor at -10 and 10, so no
        // gap is left to walk round.
        NavMesh.AddData(data);
        var path = new NavMeshPath();
        // A partial path also returns true, so a caller who must reach the target has to check the
        // status. This path ends at the near side of the wall.
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.InRange(path.Corners[^1].Z, -1.6f, -0.7f);

        // The start is 40 units beyond the floor's edge at z = -10. The path object still holds
        // the partial result, and the failed call must empty it.
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, -50), new Vector3(0, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Area_masks_keep_paths_off_excluded_areas()
    {
        // Three strips side by side; the middle one is area 2.
        var data = new NavMeshBuilder().AddWalkableRect(new Vector3(0, 0, -4), 12, 4).AddWalkableRect(new Vector3(0, 0, 0), 12, 4, area: 2)
            .AddWalkableRect(new Vector3(0, 0, 4), 12, 4).AddWalkableRect(new Vector3(8, 0, 0), 4, 12).Build();
        NavMesh.AddData(data);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-4, 0, -4), new Vector3(-4, 0, 4), NavMesh.AllAreas, path));
        // With all areas allowed the path goes straight over the middle strip, so it has only a
        // start and an end.
        Assert.Equal(2, path.CornerCount);
        // The mask clears bit 2 and keeps the others. The middle strip covers x -6 to 6 and z -2
        // to 2, so the only way across is the fourth rectangle, which starts at x = 6 and touches
        // both outer strips.
        Assert.True(NavMesh.CalculatePath(new Vector3(-4, 0, -4), new Vector3(-4, 0, 4), ~(1 << 2), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.All(path.Corners, c => Assert.True(c.Z <= -2 || c.Z >= 2 || c.X >= 6, $"{c} is on area 2"));
    }

    [Fact]
    public void The_stored_form_round_trips_and_a_damaged_one_fails_with_a_clear_error()
    {
        var data = WalledFloor();
        var bytes = data.ToBytes();
        var back = NavMeshData.FromBytes(bytes, "copy");
        Assert.Equal(data.PolygonCount, back.PolygonCount);
        Assert.Equal(data.VertexCount, back.VertexCount);
        // Polygon 17 is one sample from the mesh; the walled floor must keep at least 18 polygons
        // for this to work.
        Assert.Equal(data.PolygonVertices(17).ToArray(), back.PolygonVertices(17).ToArray());
        // Two-byte indices: about 12 bytes a vertex and 10 a polygon.
        Assert.True(bytes.Length < data.VertexCount * 12 + data.PolygonCount * 10 + 32);

        var flipped = (byte[])bytes.Clone();
        // Flipping one bit in the middle leaves the start and the length as they were, so the
        // damage has to be noticed from the content. The copy keeps the good bytes for the cases
        // below.
        flipped[bytes.Length / 2] ^= 0x40;
        Assert.Contains("damaged", Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(flipped, "flipped")).Message);
        // The name given to FromBytes must appear in the message, so a failed load can be traced
        // to its data.
        Assert.Contains("'short'", Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(bytes.AsSpan(0, 10), "short")).Message);
        var foreign = (byte[])bytes.Clone();
        foreign[0] = (byte)'X';
        Assert.Contains("bad magic", Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(foreign)).Message);
        Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(bytes.AsSpan(0, bytes.Length - 9)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_round_the_obstacle_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        WalledFloor();
        var go = new GameObject("agent");
        go.Transform.Position = new Vector3(-5, 0, -5);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 4;
        agent.StoppingDistance = stoppingDistance;
        var target = new Vector3(-5, 0, 5);
        Assert.True(agent.SetDestination(target));
        // SetDestination only accepts the target; the path is ready after the next step.
        Assert.True(agent.PathPending);
        Engine.Step(1 / 30f);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        // The straight distance is 10, so a value above 20 shows that the distance is measured
        // along the path round the wall.
        Assert.True(agent.RemainingDistance > 20);
        int frames = 0;
        float minZ = float.MaxValue;
        // Waits until the agent is both near enough and at rest, as it may still be slowing down
        // when it comes within range. The limit of 600 frames is 20 simulated seconds; a timeout
        // leaves the counter at 601, which fails the check below.
        while (frames++ < 600 && (agent.RemainingDistance > stoppingDistance + 0.01f || agent.Velocity != Vector3.Zero))
        {
            Engine.Step(1 / 30f);
            var p = go.Transform.Position;
            // Never through the wall.
            if (p.X < 6) Assert.True(MathF.Abs(p.Z) > 0.5f, $"inside the wall at {p}");
            minZ = MathF.Min(minZ, p.Z);
        }
        Assert.True(frames < 600, "the agent arrived");
        float left = Vector3.Distance(go.Transform.Position, target);
        Assert.InRange(left, 0, stoppingDistance + 0.05f);
        // At 4 units per second the 23-odd units take about 6 s (180 frames) plus starting and stopping.
        Assert.InRange(frames, 150, 260);
        // The last leg leads from the wall's end towards negative x and positive z, so the agent
        // should face at least one of those ways.
        Assert.True(go.Transform.Forward.Z > 0 || go.Transform.Forward.X < 0);
    }

    [Fact]
    public void A_destination_far_from_any_mesh_is_refused()
    {
        WalledFloor();
        // The target lies on the floor that was just added, so the refusal shows that removed data
        // is no longer used.
        NavMesh.RemoveAllData();
        var agent = new GameObject("agent").AddComponent<NavMeshAgent>();
        Assert.False(agent.SetDestination(new Vector3(3, 0, 3)));
        Assert.False(agent.PathPending);
    }
}
