using Kovel.Networking;

namespace Kovel.Tests.Networking;

/// <summary>Steps frames until a request completes, blocking briefly on its transport between frames instead of sleeping.</summary>
internal static class WebPump
{
    public static void Run(WebRequest request, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !request.IsDone; i++)
        {
            request.WaitForTransport(50);
            Engine.Step(1f / 60);
        }
        Assert.True(request.IsDone, "the request did not complete within the frame cap");
    }

    public static WebRequest Send(WebRequest request)
    {
        request.Send();
        Run(request);
        return request;
    }
}
