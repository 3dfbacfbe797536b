namespace Kovel.Physics;

/// <summary>Another collider began touching a trigger on this object (or this object's trigger touched it).</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Called once per fixed step while the pair keeps touching.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}

/// <summary>The pair stopped touching, including because one side was disabled or destroyed.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
