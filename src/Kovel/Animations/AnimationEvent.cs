namespace Kovel.Animations;

/// <summary>A call made when a playing state passes <see cref="Time"/>: the function of that name on the animated object's behaviours.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;

    /// <summary>The state that fired it (set while the call runs).</summary>
    public AnimationState? AnimationState { get; internal set; }
}
