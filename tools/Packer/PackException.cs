namespace Packer;

/// <summary>A content error the game team must fix; the run stops with its message.</summary>
public sealed class PackException(string message) : Exception(message)
{
}
