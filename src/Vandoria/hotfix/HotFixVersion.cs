/// <summary>One version manifest: the files of a resource version, by name.</summary>
public class HotFixVersion
{
    public Dictionary<string, HotFixFile> ResFileByName = new();
    public int ResVersion;
    public bool IsResFull;
}
