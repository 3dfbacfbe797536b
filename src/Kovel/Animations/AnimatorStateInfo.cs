namespace Kovel.Animations;

/// <summary>What a layer of an <see cref="Animator"/> is playing: a copy, taken when asked.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string layer, string name, string tag, float normalizedTime, float length, float speed, bool loop)
    {
        LayerName = layer;
        Name = name;
        Tag = tag;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public string LayerName { get; }

    /// <summary>The state's name ("" when the layer plays nothing).</summary>
    public string Name { get; }

    public string Tag { get; }

    /// <summary>Loops so far plus the fraction of the current one.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one loop at speed 1.</summary>
    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    public int ShortNameHash => Animator.StringToHash(Name);

    public int FullPathHash => Animator.StringToHash(LayerName + "." + Name);

    public int TagHash => Animator.StringToHash(Tag);

    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name) => name.Length > 0 && (name == Name || name == LayerName + "." + Name);

    public bool IsTag(string tag) => tag == Tag;
}
