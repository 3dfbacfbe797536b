using System.Numerics;

namespace Kovel.Rendering;

/// <summary>A line that follows its object: points are dropped behind it and fade out after <see cref="Time"/> seconds.</summary>
public sealed class TrailRenderer : LineRenderer
{
    private readonly List<(Vector3 Position, float Born)> _trail = new();
    private Vector3[] _scratch = [];

    public TrailRenderer()
    {
        UseWorldSpace = true;
    }

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 1f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>False keeps the points but stops adding new ones.</summary>
    public bool Emitting { get; set; } = true;

    public void Clear() => _trail.Clear();

    internal override void FrameUpdate()
    {
        float now = (float)Kovel.Time.GameTime;
        while (_trail.Count > 0 && now - _trail[0].Born > Time) _trail.RemoveAt(0);
        var pos = Transform.Position;
        if (Emitting && (_trail.Count == 0 || Vector3.DistanceSquared(_trail[^1].Position, pos) >= MinVertexDistance * MinVertexDistance))
            _trail.Add((pos, now));
        if (_scratch.Length != _trail.Count + 1) _scratch = new Vector3[_trail.Count + 1];
        for (int i = 0; i < _trail.Count; i++) _scratch[i] = _trail[i].Position;
        _scratch[^1] = pos;
        Points = _scratch;
    }

    /// <summary>The oldest point is the end (end width/colour), the head is the start.</summary>
    protected override void Sample(int index, int count, out float width, out Color color)
    {
        float t = count > 1 ? 1f - (float)index / (count - 1) : 0f;
        width = Maths.LerpUnclamped(StartWidth, EndWidth, t);
        color = Color.Lerp(StartColor, EndColor, t);
    }
}
