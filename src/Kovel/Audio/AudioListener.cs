using System.Numerics;

namespace Kovel.Audio;

/// <summary>The ears of the scene: sources are heard from the enabled listener's position and facing.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Listeners = new();
    private static float _volume = 1f;

    static AudioListener() => Engine.AddReset(() => { Listeners.Clear(); _volume = 1f; Pause = false; });

    /// <summary>Master volume of everything heard (0 to 1).</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every source (their time stops).</summary>
    public static bool Pause { get; set; }

    /// <summary>The most recently enabled listener, or null.</summary>
    public static AudioListener? Current => Listeners.Count > 0 ? Listeners[^1] : null;

    internal static Vector3 Position => Current is { IsDestroyed: false } l ? l.Transform.Position : Vector3.Zero;

    internal static Vector3 Right => Current is { IsDestroyed: false } l ? l.Transform.Right : Vector3.UnitX;

    protected override void OnEnable()
    {
        Listeners.Remove(this);
        Listeners.Add(this);
    }

    protected override void OnDisable() => Listeners.Remove(this);
}
