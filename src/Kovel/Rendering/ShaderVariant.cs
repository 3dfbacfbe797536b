namespace Kovel.Rendering;

/// <summary>One compiled form of a pass: the keywords it was built with, compiled by the device on first use.</summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(ShaderPass pass, ulong mask, string[] keywords)
    {
        Pass = pass;
        Mask = mask;
        Keywords = keywords;
    }

    public ShaderPass Pass { get; }

    internal ulong Mask { get; }

    /// <summary>The keywords defined for this variant, in declaration order.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The device's program (owned by the device).</summary>
    internal object? DeviceHandle { get; set; }

    /// <summary>The compiler's message when the variant failed to build; it then draws nothing.</summary>
    public string? Error { get; internal set; }

    public override string ToString() => Keywords.Count == 0 ? "<no keywords>" : string.Join(' ', Keywords);
}
