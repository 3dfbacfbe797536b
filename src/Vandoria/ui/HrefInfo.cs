using Kovel;

/// <summary>One link of a rich text: its vertex range, href value and the boxes it covers, one per line.</summary>
public class HrefInfo
{
    /// <summary>First vertex of the link's first character.</summary>
    public int startIndex;

    /// <summary>Last vertex of the link's last character.</summary>
    public int endIndex;

    public string name = "";

    public bool isGradient;

    /// <summary>Rectangles in the text's local space, one per line the link occupies.</summary>
    public readonly List<Rect> boxes = new();

    /// <summary>Vertex ranges of the boxes (gradient links only).</summary>
    public readonly List<GradientInfo> gradientInfos = new();
}

/// <summary>A half-open range of vertex indices covered by one box of a gradient link.</summary>
public readonly record struct GradientInfo(int startIndex, int endIndex);
