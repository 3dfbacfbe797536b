namespace Kovel.Video;

public enum VideoSource { VideoClip, Url }

/// <summary>Where the frames go.</summary>
public enum VideoRenderMode { CameraFarPlane, CameraNearPlane, RenderTexture, MaterialOverride, ApiOnly }

/// <summary>How a frame fits a camera plane or target of another shape.</summary>
public enum VideoAspectRatio { NoScaling, FitVertically, FitHorizontally, FitInside, FitOutside, Stretch }

public enum VideoAudioOutputMode { None, AudioSource, Direct, ApiOnly }
