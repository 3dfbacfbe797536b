namespace Kovel.Rendering;

/// <summary>A behaviour on a camera's object: called before that camera culls.</summary>
public interface IPreCullHandler
{
    void OnPreCull();
}
