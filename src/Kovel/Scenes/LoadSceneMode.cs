namespace Kovel;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects kept across scenes excepted) first.</summary>
    Single = 0,
    Additive = 1,
}
