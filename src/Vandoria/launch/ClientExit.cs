using Kovel;

/// <summary>
/// Why the client cannot go on, once it knows: a missing launch file, a data folder it cannot write, an
/// update that cannot proceed. The failure's prompt offers only to quit; the host then ends with a
/// non-zero exit code and says why in its last log line. The first reason wins: it is the cause.
/// </summary>
public static class ClientExit
{
    /// <summary>The reason the client cannot go on, or null while it can.</summary>
    public static string? Reason { get; private set; }

    /// <summary>The process exit code the reason calls for: 0 while there is none.</summary>
    public static int Code => Reason == null ? 0 : 1;

    /// <summary>Records the reason (the first one is kept) and logs it as an error.</summary>
    public static void CannotGoOn(string reason)
    {
        Reason ??= reason;
        Log.Error("ClientExit: the client cannot go on: " + reason);
    }

    /// <summary>Records a failed write into the data folder: full or read-only, as the error says.</summary>
    public static void DataFolderFailed(string folder, Exception e) => CannotGoOn(DescribeDataFolderFailure(folder, e));

    /// <summary>"the data folder '...' is full" or "... is read-only", with the system's own message.</summary>
    public static string DescribeDataFolderFailure(string folder, Exception e)
    {
        // Writes made by a worker come back wrapped; the system's own error says what went wrong.
        while (e.InnerException is IOException or UnauthorizedAccessException) e = e.InnerException;
        string state = IsDiskFull(e) ? "is full" : e is UnauthorizedAccessException || IsReadOnly(e) ? "is read-only" : "cannot be written";
        return $"the data folder '{folder}' {state} ({e.Message})";
    }

    // The system error numbers of a full disk (ENOSPC, EDQUOT) and of a read-only file system (EROFS).
    private static bool IsDiskFull(Exception e) => e is IOException && (e.HResult & 0xFFFF) is 28 or 122 or 0x70 or 0x27;

    private static bool IsReadOnly(Exception e) => e is IOException && (e.HResult & 0xFFFF) is 30 or 13 or 1;

    /// <summary>Forgets the reason (tests).</summary>
    internal static void ResetState() => Reason = null;
}
