using System.Diagnostics;
using Kovel.Rendering;
using Kovel.Video;

namespace Kovel.Tests.Video;

/// <summary>What the video tests share: clips written by ffmpeg, waiting on the decoders, a player into a small target.</summary>
internal static class VideoTestKit
{
    /// <summary>Runs ffmpeg with <paramref name="args"/> (the output path last) and returns that path.</summary>
    public static string Write(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not write the test clip: " + err);
        return args[^1];
    }

    /// <summary>Steps zero-length frames until the background decoder has delivered (frames are shown on the main thread).</summary>
    public static void StepUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Engine.Step(0f);
            Thread.Yield();
        }
    }

    public static VideoPlayer Player(string url, bool loop = false)
    {
        var player = new GameObject("Screen").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.RenderMode = VideoRenderMode.RenderTexture;
        player.TargetTexture = new RenderTexture(32, 16, 0);
        player.Url = url;
        player.IsLooping = loop;
        return player;
    }
}
