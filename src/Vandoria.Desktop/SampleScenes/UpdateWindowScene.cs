using Kovel;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "UpdateWindow": the update window as a resource download shows it, with version labels, the hint line,
/// the speed text and the bar filling over five seconds, its marker riding along, then the two-button prompt.
/// </summary>
public static class UpdateWindowScene
{
    public const string Name = "UpdateWindow";

    public static void Register() => SceneManager.RegisterScene(Name, static _ => new GameObject("UpdateWindowSample").AddComponent<UpdateWindowSample>());
}
