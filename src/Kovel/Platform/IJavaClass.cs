namespace Kovel.Platform;

/// <summary>A class of the phone's Java side: its static fields and static methods.</summary>
public interface IJavaClass
{
    void CallStatic(string method, params object[] args);

    T CallStatic<T>(string method, params object[] args);

    /// <summary>A static field holding an object; null when the field is empty.</summary>
    IJavaObject? GetStaticObject(string field);

    /// <summary>A static field holding a string; hosts without string fields answer with the Java layer's error.</summary>
    string GetStaticString(string field) => throw new NotSupportedException($"static string field '{field}' is not readable on this host.");
}
