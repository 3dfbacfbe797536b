/// <summary>Platform kind the client runs on, as scripts see it. Inside the framework this name hides the runtime's own type of the same name.</summary>
public enum OperatingSystem
{
    Editor = 0,
    ANDROID = 1,
    IOS = 2,
    WINDOWS = 3,
    WEBGL = 4,
}
