using Kovel;

/// <summary>Keeps a list of engine objects referenced where it is placed, so that scripts can reach them.</summary>
public class AssetsList : Component
{
    public List<EngineObject> Assets = new();
}
