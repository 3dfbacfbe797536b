/// <summary>Delivers one received game-server message: sequence number, protocol id and payload.</summary>
public delegate void SocketDispatchEvent(long seq, int protoId, byte[] data);
