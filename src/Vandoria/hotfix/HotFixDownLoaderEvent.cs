/// <summary>The result of a fetch: <paramref name="bytes"/> is null exactly when <paramref name="evt"/> is Error.</summary>
public delegate void HotFixDownLoaderEvent(HotFixEvent evt, byte[]? bytes);
