namespace DevServer.Game;

/// <summary>A client message the server accepted (duplicates of replayed numbers excluded).</summary>
public sealed record ReceivedMessage(string User, long Sequence, int ProtocolId, byte[] Payload);
