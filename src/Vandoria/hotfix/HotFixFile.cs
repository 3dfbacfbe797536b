/// <summary>One entry of a version manifest: a stored file by its hashed name, content digest, size and download class.</summary>
public class HotFixFile
{
    public string Name = "";
    public string MD5 = "";
    public int Size;
    public bool Local;
    public int Level;
}
