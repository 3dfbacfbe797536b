/*
 * Offers scripts one class with fields, a constant, properties, events, overloads, delegate
 * parameters, an out parameter and members that throw, so tests can drive these through the Lua
 * binding. Results are simple to predict from the arguments.
 */
using System.Numerics;

namespace Kovel.Tests.Scripting.Vm;

/// <summary>A type with one of every member kind the binding must carry.</summary>
public class Sample
{
    public static int Created;
    public const int Limit = 42;

    public Sample() => Created++;

    /// <summary>
    /// Chaining to the parameterless constructor counts the instance in Created exactly once.
    /// </summary>
    public Sample(string name) : this() => Name = name;

    public string Name { get; set; } = "unnamed";
    public int Count;
    public Vector3 Position { get; set; }
    public Mood Mood { get; set; }
    public List<int> Numbers { get; } = new() { 10, 20, 30 };

    public event Action<int>? Changed;
    public event ScoreChanged? Scored;

    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// The overloads differ in argument type and count, so the caller's values decide: 3 gives "int
    /// 3", while 1 and 2 give "two 3".
    /// </summary>
    public static string Describe(int n) => "int " + n;

    public static string Describe(string s) => "string " + s;

    public static string Describe(int a, int b) => "two " + (a + b);

    public static string Describe(Sample s) => "sample " + s.Name;

    public string Greet(string other) => Name + " greets " + other;

    public void Raise(int value) => Changed?.Invoke(value);

    public void RaiseScore(string who, int score, bool best) => Scored?.Invoke(who, score, best);

    public static int Apply(Func<int, int, int> f, int a, int b) => f(a, b);

    public static string CallBack(ScoreChanged callback)
    {
        callback("ann", 5, true);
        return "called";
    }

    /// <summary>
    /// Integer division drops the remainder: 7 gives half = 3 and returns false, 8 gives 4 and
    /// true.
    /// </summary>
    public static bool TryHalf(int n, out int half)
    {
        half = n / 2;
        return n % 2 == 0;
    }

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public int Broken => throw new InvalidOperationException("broken getter");

    public void Hidden() { }

    public int Visible() => 1;

    public static int Noop() => 0;
}
