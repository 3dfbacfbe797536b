using System.Globalization;

namespace Kovel.Scripting.Json;

/// <summary>
/// Number text as the module writes it: the shortest digits that read back to the same double,
/// laid out by the size of the decimal exponent (plain digits up to 21 places, else exponent form).
/// </summary>
internal static class JsonNumberText
{
    /// <summary>Writes <paramref name="value"/> (finite) into <paramref name="output"/> (32 bytes or more); returns the length.</summary>
    public static int Format(double value, Span<byte> output)
    {
        int length = 0;
        if (value < 0 || (value == 0 && double.IsNegative(value)))
        {
            output[length++] = (byte)'-';
            value = -value;
        }
        if (value == 0)
        {
            "0.0"u8.CopyTo(output[length..]);
            return length + 3;
        }

        // "R" gives the shortest round-trip digits, with an exponent part that is read back below.
        Span<byte> shortest = stackalloc byte[32];
        value.TryFormat(shortest, out int written, "R", CultureInfo.InvariantCulture);
        var text = shortest[..written];

        Span<byte> digits = stackalloc byte[20];
        int n = 0, pointAt = -1, exponent = 0;
        int i = 0;
        for (; i < text.Length && text[i] != (byte)'E'; i++)
        {
            if (text[i] == (byte)'.') pointAt = n;
            else digits[n++] = text[i];
        }
        if (i < text.Length) exponent = int.Parse(text[(i + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (pointAt < 0) pointAt = n;
        // value = 0.digits * 10^(pointAt + exponent); strip leading and trailing zeros of the digits.
        int start = 0;
        while (start < n - 1 && digits[start] == (byte)'0')
        {
            start++;
            pointAt--;
        }
        int end = n;
        while (end > start + 1 && digits[end - 1] == (byte)'0') end--;
        var d = digits[start..end];
        int count = d.Length;
        int kk = pointAt + exponent; // decimal point position relative to the first digit
        int k = kk - count;

        var o = output[length..];
        int w;
        if (k >= 0 && kk <= 21)
        {
            d.CopyTo(o);
            o.Slice(count, k).Fill((byte)'0');
            w = count + k;
            o[w++] = (byte)'.';
            o[w++] = (byte)'0';
        }
        else if (kk > 0 && kk <= 21)
        {
            d[..kk].CopyTo(o);
            o[kk] = (byte)'.';
            d[kk..].CopyTo(o[(kk + 1)..]);
            w = count + 1;
        }
        else if (kk > -6 && kk <= 0)
        {
            o[0] = (byte)'0';
            o[1] = (byte)'.';
            o.Slice(2, -kk).Fill((byte)'0');
            d.CopyTo(o[(2 - kk)..]);
            w = 2 - kk + count;
        }
        else
        {
            o[0] = d[0];
            w = 1;
            if (count > 1)
            {
                o[w++] = (byte)'.';
                d[1..].CopyTo(o[w..]);
                w += count - 1;
            }
            o[w++] = (byte)'e';
            (kk - 1).TryFormat(o[w..], out int e, default, CultureInfo.InvariantCulture);
            w += e;
        }
        return length + w;
    }
}
