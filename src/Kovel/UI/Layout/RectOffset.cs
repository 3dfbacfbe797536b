/*
 * Holds four mutable integer insets and compares them by value; both operators and the object
 * overload go through the typed Equals, which needs all four sides to match.
 */
namespace Kovel.UI;

/// <summary>Insets on four sides (layout padding), in UI units.</summary>
public struct RectOffset : IEquatable<RectOffset>
{
    public int Left, Right, Top, Bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>
    /// Nothing clamps the sum, so Left 4 and Right -6 give -2.
    /// </summary>
    public readonly int Horizontal => Left + Right;

    public readonly int Vertical => Top + Bottom;

    public readonly bool Equals(RectOffset o) => Left == o.Left && Right == o.Right && Top == o.Top && Bottom == o.Bottom;

    public override readonly bool Equals(object? obj) => obj is RectOffset o && Equals(o);

    /// <summary>
    /// Combines the same four fields that Equals compares, so equal values hash alike.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);

    public static bool operator ==(RectOffset a, RectOffset b) => a.Equals(b);

    public static bool operator !=(RectOffset a, RectOffset b) => !a.Equals(b);
}
