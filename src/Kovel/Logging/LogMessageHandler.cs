namespace Kovel;

/// <summary>Receives every engine log message, on the main thread.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);
