using Kovel;

/// <summary>The first scene of the client: one object carrying <see cref="LaunchMono"/>.</summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    public static void Register() => SceneManager.RegisterScene(Name, static _ => new GameObject("LaunchMono").AddComponent<LaunchMono>());
}
