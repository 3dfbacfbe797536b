/// <summary>Result of a storage download: the code and the downloaded bytes (null on a transport error).</summary>
public delegate void PostWebRequestWithBytes(int evt, byte[]? bytes);
