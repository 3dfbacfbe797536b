/*
 * Stands in for the Java side so bridge tests can check which calls arrive, in which order and
 * with which arguments. Install replaces the static class lookup, so it must run before the bridge
 * under test is created.
 */
using Kovel.Platform;

namespace Vandoria.Tests.Platform;

/// <summary>A Java side that records every call and answers from a table.</summary>
internal sealed class FakeJava : IJavaClass, IJavaObject
{
    public readonly List<string> Calls = new();
    public readonly Dictionary<string, object> Answers = new();

    public static FakeJava Install()
    {
        var java = new FakeJava();
        JavaClasses.Find = name => name == BuildSettings.AndroidActivityClass || name == BuildSettings.AndroidNotificationClass
            ? java
            : throw new InvalidOperationException("no class " + name);
        return java;
    }

    public IJavaObject? GetStaticObject(string field) => field == "SdkActivity" ? this : null;

    public void Call(string method, params object[] args) => Record(method, args);

    public T Call<T>(string method, params object[] args)
    {
        Record(method, args);
        // A test must set an answer of exactly type T first; a missing one throws, though the call
        // is already recorded.
        return (T)Answers[method];
    }

    public void CallStatic(string method, params object[] args) => Record("static " + method, args);

    public T CallStatic<T>(string method, params object[] args)
    {
        Record("static " + method, args);
        return (T)Answers[method];
    }

    /// <summary>
    /// Gives texts such as "static AddNotification(2|...)", which tests compare literally.
    /// </summary>
    private void Record(string method, object[] args) => Calls.Add(method + "(" + string.Join("|", args) + ")");
}
