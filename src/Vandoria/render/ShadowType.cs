namespace Lumora;

/// <summary>How the shadow camera is fitted; <see cref="PSM"/> and <see cref="TSM"/> keep the camera as authored.</summary>
public enum ShadowType
{
    SSM = 0,
    PSM = 1,
    LiSPSM = 2,
    TSM = 3,
}
