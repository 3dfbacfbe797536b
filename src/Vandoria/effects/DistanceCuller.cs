using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Switches registered far objects off (to the Hide layer) and near ones back on, tested before the camera
/// culls. Nothing is tested while the camera stays within 1 unit of the position of the last test.
/// </summary>
public sealed class DistanceCuller
{
    private readonly List<DistanceLOD> LODs = new();
    private readonly List<DistanceLODGroup> LODGroups = new();
    private Transform? cameraTransform;
    private Vector3 lastCameraPos;

    public int Count => LODs.Count + LODGroups.Count;

    /// <summary>Tests run (for tests and statistics).</summary>
    public int TestCount { get; private set; }

    public void Init(Camera camera) => cameraTransform = camera.Transform;

    public void AddLOD(DistanceLOD lod) => LODs.Add(lod);

    public void AddLOD(DistanceLOD[] lods) => LODs.AddRange(lods);

    public void AddLODGroups(DistanceLODGroup lodGroup) => LODGroups.Add(lodGroup);

    public void AddLODGroups(DistanceLODGroup[] lodGroups) => LODGroups.AddRange(lodGroups);

    public void DoCull()
    {
        if (cameraTransform == null || !cameraTransform) return;
        var p = cameraTransform.Position;
        if (Vector3.DistanceSquared(p, lastCameraPos) < 1f) return;
        // Counts taken first: components appended during the walk wait for the next test.
        int lods = LODs.Count, groups = LODGroups.Count;
        for (int i = 0; i < lods; i++)
            if (LODs[i]) LODs[i].Cull(p);
        for (int i = 0; i < groups; i++)
            if (LODGroups[i]) LODGroups[i].Cull(p);
        lastCameraPos = p;
        TestCount++;
    }
}
