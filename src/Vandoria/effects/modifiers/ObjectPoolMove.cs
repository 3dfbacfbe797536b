using System.Numerics;
using Kovel;

/// <summary>A treadmill of repeated pieces: each moves along one world axis and jumps back by the range at its end.</summary>
public class ObjectPoolMove : Behaviour
{
    public float MaxValue;
    public float MinValue;
    /// <summary>Units per second, signed.</summary>
    public float MoveValue;
    /// <summary>1 = x, 2 = y, any other = z.</summary>
    public int MoveByXYZ = 1;
    public Transform[] Trans = [];

    private float _disparityValue;

    protected override void OnStart() => _disparityValue = MaxValue - MinValue;

    protected override void OnUpdate()
    {
        float step = MoveValue * Time.DeltaTime;
        int axis = MoveByXYZ == 1 ? 0 : MoveByXYZ == 2 ? 1 : 2;
        foreach (var t in Trans)
        {
            if (t == null) continue;
            var p = t.Position;
            float v = p[axis] + step;
            if (MoveValue > 0 && v >= MaxValue) v -= _disparityValue;
            else if (MoveValue < 0 && v <= MinValue) v += _disparityValue;
            p[axis] = v;
            t.Position = p;
        }
    }
}
