/// <summary>
/// The secrets and hosts of the web services. Each comes from an environment variable first, else from
/// the build settings file; none is ever written to a log, an exception message or another file.
/// </summary>
public static class WebServiceSettings
{
    public static string PutKey => Read("VANDORIA_PUT_KEY", "putKey");

    public static string GetKey => Read("VANDORIA_GET_KEY", "getKey");

    public static string GoodReviewKey => Read("VANDORIA_GOOD_REVIEW_KEY", "goodReviewKey");

    public static string YoutuUserId => Read("VANDORIA_YOUTU_USER_ID", "youtuUserId");

    public static string YoutuAppId => Read("VANDORIA_YOUTU_APP_ID", "youtuAppId");

    public static string YoutuSecretId => Read("VANDORIA_YOUTU_SECRET_ID", "youtuSecretId");

    public static string YoutuSecretKey => Read("VANDORIA_YOUTU_SECRET_KEY", "youtuSecretKey");

    /// <summary>Host (and optional port) of the moderation API; requests always go over HTTPS.</summary>
    public static string ModerationHost => Read("VANDORIA_MODERATION_HOST", "moderationHost");

    private static string Read(string variable, string key)
    {
        var env = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(env)) return env;
        return BuildSettings.GetString(key) ?? "";
    }
}
