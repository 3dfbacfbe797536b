using Kovel;

/// <summary>Built-in texts by number with "$1"-style placeholders, and the framework's two log calls.</summary>
public static class L
{
    /// <summary>The text of <paramref name="id"/> with "$i" replaced by argument i (plain replacement, in order).</summary>
    public static string Language(int id, params string[]? par)
    {
        LanguageConfig.Init();
        var text = LanguageConfig.Dictionary![id];
        if (par == null) return text;
        for (int i = 1; i <= par.Length; i++) text = text.Replace("$" + i, par[i - 1] ?? "", StringComparison.Ordinal);
        return text;
    }

    /// <summary>Informational line, written only while <see cref="AssetDataPath.IsLog"/> is set.</summary>
    public static void Log(string s)
    {
        if (AssetDataPath.IsLog) Kovel.Log.Info(s);
    }

    /// <summary>Error line, always written (and so forwarded once to the platform layer).</summary>
    public static void LogError(string s) => Kovel.Log.Error(s);
}
