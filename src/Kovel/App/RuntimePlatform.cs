/*
 * Names the platforms by explicit numbers, which reordering the members leaves unchanged.
 */
namespace Kovel;

public enum RuntimePlatform
{
    WindowsEditor = 0,
    WindowsPlayer = 1,
    OSXEditor = 2,
    OSXPlayer = 3,
    LinuxPlayer = 4,
    LinuxEditor = 5,
    Android = 6,
    IPhonePlayer = 7,
    WebGLPlayer = 8,
    Other = 9,
}
