namespace Kovel.Rendering;

/// <summary>Points of a camera's frame where command buffers run, in frame order.</summary>
public enum CameraEvent
{
    BeforeForwardOpaque = 0,
    AfterForwardOpaque = 1,
    BeforeSkybox = 2,
    AfterSkybox = 3,
    BeforeForwardAlpha = 4,
    AfterForwardAlpha = 5,
    BeforeImageEffects = 6,
    AfterImageEffects = 7,
    AfterEverything = 8,
}
