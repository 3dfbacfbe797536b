/// <summary>Result of a storage or good-review upload: 0 success, else the service's code (1 on a transport error).</summary>
public delegate void PostWebRequestEvent(int evt);
