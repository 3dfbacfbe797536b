/// <summary>A running fetch of one file's bytes (a picked picture or recording), polled on the main thread.</summary>
public interface IFileRequest
{
    string Url { get; }

    bool IsDone { get; }

    /// <summary>Null on success, else what went wrong.</summary>
    string? Error { get; }

    /// <summary>The bytes once done without error.</summary>
    byte[]? Bytes { get; }

    void Release();
}
