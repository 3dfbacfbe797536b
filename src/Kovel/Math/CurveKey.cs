namespace Kovel;

/// <summary>One key of a <see cref="Curve"/>: a time, a value and the slopes into and out of it.</summary>
public struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float Time = time;
    public float Value = value;
    public float InTangent = inTangent;
    public float OutTangent = outTangent;
}
