namespace Kovel.Scripting.Protobuf;

/// <summary>A fixed list of fields of one message, packed from and unpacked to plain values in one call.</summary>
internal sealed class FieldPattern(EnvMessage type, List<EnvField> fields)
{
    public EnvMessage Type { get; } = type;
    public List<EnvField> Fields { get; } = fields;

    /// <summary>Reads "@name %d name2 %s ..."; null with the env's last error set when a field or a type token does not fit.</summary>
    public static FieldPattern? Parse(ProtoEnv env, EnvMessage type, string format)
    {
        var tokens = format.TrimStart('@').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var fields = new List<EnvField>();
        for (int i = 0; i < tokens.Length; i += 2)
        {
            if (!type.ByName.TryGetValue(tokens[i], out var field))
            {
                env.LastError = "Pattern @new query none exist field";
                return null;
            }
            string ctype = i + 1 < tokens.Length ? tokens[i + 1] : "";
            if (ctype is not ("%d" or "%F" or "%s" or "%D" or "%a" or "%f" or "%b" or "%h" or "%c"))
            {
                env.LastError = "Pattern @new use an invalid ctype";
                return null;
            }
            if (!Fits(field, ctype))
            {
                env.LastError = "Pattern @new ctype check error";
                return null;
            }
            fields.Add(field);
        }
        return new FieldPattern(type, fields);
    }

    private static bool Fits(EnvField field, string ctype)
    {
        if (field.IsRepeated) return ctype == "%a";
        return ctype switch
        {
            "%d" or "%h" or "%c" => field.BaseCode is 1 or 3 or 4 or 8,
            "%b" => field.BaseCode == 3,
            "%F" or "%f" => field.BaseCode == 2,
            "%s" => field.BaseCode is 5 or 9 or 6,
            "%D" => field.BaseCode is 7 or 10 or 11,
            _ => false,
        };
    }

    /// <summary>Native scratch size for a letter list, as scripts pass it back (no meaning here).</summary>
    public static int ScratchSize(ReadOnlySpan<char> letters)
    {
        int size = 0;
        foreach (char letter in letters)
            size += letter switch { 'b' or 'i' => 4, 'r' or 'd' => 8, 's' or 'm' => 16, _ => 64 };
        return size;
    }
}
