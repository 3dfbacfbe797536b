using Kovel;

namespace Vandoria.Tests;

/// <summary>Steps engine frames until an outcome that arrives from another thread (network, files) is there.</summary>
internal static class Frames
{
    public static void StepUntil(Func<bool> done, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Engine.Step(1f / 60);
            Thread.Yield();
        }
    }

    public static void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60);
    }
}
