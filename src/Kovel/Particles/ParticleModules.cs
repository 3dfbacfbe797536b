using System.Numerics;
using Kovel.Rendering;

namespace Kovel.Particles;

public enum SimulationSpace { Local, World }

/// <summary>How the transform's scale reaches the particles: the whole hierarchy, the object's own scale, or the emitter shape only.</summary>
public enum ScalingMode { Hierarchy, Local, Shape }

public enum ShapeType { Sphere, Hemisphere, Cone, Box, Circle, Edge, Mesh }

public enum StopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>Timing and the start values of new particles.</summary>
[Serializable]
public sealed class MainModule
{
    public float Duration = 5f;
    public bool Loop = true;
    /// <summary>A looping system starts as if it had run one whole cycle.</summary>
    public bool Prewarm;
    public MinMaxCurve StartDelay = 0f;
    public MinMaxCurve StartLifetime = 5f;
    public MinMaxCurve StartSpeed = 5f;
    public MinMaxCurve StartSize = 1f;
    /// <summary>Degrees.</summary>
    public MinMaxCurve StartRotation = 0f;
    public MinMaxGradient StartColor = Color.White;
    /// <summary>Times the world's gravity (9.81 down).</summary>
    public MinMaxCurve GravityModifier = 0f;
    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    public float SimulationSpeed = 1f;
    public ScalingMode ScalingMode = ScalingMode.Local;
    public int MaxParticles = 1000;
    public bool PlayOnAwake = true;
}

/// <summary>A number of particles at a time of the cycle, repeated <see cref="Cycles"/> times (a class, so stored bursts keep the defaults they omit).</summary>
[Serializable]
public sealed class Burst
{
    public float Time;
    public MinMaxCurve Count = 30f;
    /// <summary>Times it repeats in a cycle of the system (at least 1).</summary>
    public int Cycles = 1;
    public float RepeatInterval = 0.01f;
    /// <summary>Chance (0 to 1) that a repetition emits.</summary>
    public float Probability = 1f;

    public Burst() { }

    public Burst(float time, MinMaxCurve count, int cycles = 1, float repeatInterval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        RepeatInterval = repeatInterval;
    }
}

[Serializable]
public sealed class EmissionModule
{
    public bool Enabled = true;
    /// <summary>Particles per second, over the normalized cycle time.</summary>
    public MinMaxCurve RateOverTime = 10f;
    /// <summary>Particles per unit the emitter moves (world space).</summary>
    public MinMaxCurve RateOverDistance = 0f;
    public Burst[] Bursts = [];

    public void SetBursts(params Burst[] bursts) => Bursts = (Burst[])bursts.Clone();

    public int BurstCount => Bursts.Length;
}

/// <summary>Where particles start and which way they leave.</summary>
[Serializable]
public sealed class ShapeModule
{
    public bool Enabled = true;
    public ShapeType ShapeType = ShapeType.Cone;
    public float Radius = 1f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float Angle = 25f;
    /// <summary>Degrees of the circle, cone or sphere used.</summary>
    public float Arc = 360f;
    /// <summary>0 emits from the whole volume, 1 from the surface only.</summary>
    public float RadiusThickness = 1f;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public Mesh? Mesh;
    /// <summary>0 keeps the shape's direction, 1 a random one.</summary>
    public float RandomDirectionAmount;
}

[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool Enabled;
    public MinMaxGradient Color = Kovel.Color.White;
}

[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool Enabled;
    public MinMaxCurve Size = 1f;
}

[Serializable]
public sealed class RotationOverLifetimeModule
{
    public bool Enabled;
    /// <summary>Degrees per second.</summary>
    public MinMaxCurve Z = 45f;
}

[Serializable]
public sealed class VelocityOverLifetimeModule
{
    public bool Enabled;
    public MinMaxCurve X = 0f, Y = 0f, Z = 0f;
    public SimulationSpace Space = SimulationSpace.Local;
}

/// <summary>Smooth random drift (value noise over position and time).</summary>
[Serializable]
public sealed class NoiseModule
{
    public bool Enabled;
    public float Strength = 1f;
    public float Frequency = 0.5f;
    public float ScrollSpeed;
}
