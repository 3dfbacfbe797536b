using System.Buffers.Binary;
using System.Net.Sockets;

/// <summary>
/// The client's one TCP connection to the game server. Scripts queue already serialised messages; a
/// background thread reads frames; <see cref="Run"/>, called by the script host every frame on the main
/// thread, delivers connection events and received messages to the scripts and sends what is queued.
/// Messages with a non-zero sequence number stay in the send list until acknowledged (<see cref="ProtoClean"/>),
/// so they can be replayed after a reconnection.
/// </summary>
public sealed class ClientSocket
{
    // A length prefix above this cannot be a game message; reading it would only exhaust memory.
    internal const int MaxFrameLength = 64 * 1024 * 1024;

    private static ClientSocket? _instance;
    private static readonly object RecLocker = new();
    private static readonly object SendLocker = new();
    private static readonly object EventLocker = new();

    private SocketDispatchEvent? _luaDispatchEvent;
    private EventWithInt? _luaSocketEvent;
    private readonly List<ReceiveProtoMsg> _recMsgList; // guarded by RecLocker
    private List<SendProtoMsg> _sendMsgList; // guarded by SendLocker
    private readonly List<SendProtoMsg> _sendPriorityMsgList; // guarded by SendLocker
    private List<long> _reconnectionReviseProto;
    private int _sendMsgIndex; // guarded by SendLocker
    private readonly List<int> _eventList; // guarded by EventLocker
    private volatile Socket? _socket; // written by the main thread and the connect completion
    private volatile bool _isConnect;
    private bool _isSuspendSend; // guarded by SendLocker
    private readonly List<int> _lsEventList;
    private int _lsEventFrame;
    private readonly List<ReceiveProtoMsg> _lsRecMsgList;
    private readonly AsyncCallback _connectCallback;
    private readonly AsyncCallback _sendCallback;

    private ClientSocket()
    {
        if (_instance != null) throw new Exception("单件实例错误");
        _recMsgList = new List<ReceiveProtoMsg>();
        _sendMsgList = new List<SendProtoMsg>();
        _sendPriorityMsgList = new List<SendProtoMsg>();
        _reconnectionReviseProto = new List<long>();
        _eventList = new List<int>();
        _lsEventList = new List<int>();
        _lsRecMsgList = new List<ReceiveProtoMsg>();
        _connectCallback = ConnectCallback;
        _sendCallback = SendCallback;
    }

    public static ClientSocket GetInstance() => _instance ??= new ClientSocket();

    /// <summary>Forgets the instance after closing it (tests start from a fresh client).</summary>
    internal static void DropInstance()
    {
        _instance?.OnDestroy();
        _instance = null;
    }

    public void LuaDispatchEvent(SocketDispatchEvent dispatch, EventWithInt evt)
    {
        _luaDispatchEvent = dispatch;
        _luaSocketEvent = evt;
    }

    /// <summary>Sequence numbers that <see cref="ReconnectionRevise"/> drops; the caller's list itself is kept.</summary>
    public void ReconnectionReviseProto(List<long> reconnectionReviseProto) => _reconnectionReviseProto = reconnectionReviseProto ?? new List<long>();

    /// <summary>Opens a new connection to the configured game server; the outcome arrives as event 0 (or 1).</summary>
    public void Connect()
    {
        string host = ServerConfig.Ip;
        int port = ServerConfig.Port;
        var family = AddressFamily.InterNetwork;
        if (AssetDataPath.OS == OperatingSystem.IOS)
        {
            try
            {
                var parts = IPv6Utils.GetIPv6(host, port.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split("&&");
                if (parts.Length >= 2 && parts[1] == "ipv6")
                {
                    host = parts[0];
                    family = AddressFamily.InterNetworkV6;
                }
            }
            catch (Exception e)
            {
                L.LogError(e.Message);
            }
        }
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        _socket = socket;
        socket.SendTimeout = 10000;
        socket.ReceiveTimeout = 30000;
        socket.NoDelay = true;
        try
        {
            socket.BeginConnect(host, port, _connectCallback, socket);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // A bad address fails before the connect begins; report it as the completion would.
            L.LogError("ConnectCallback:" + e);
            if (_isConnect && socket == _socket) QueueEvent(1);
        }
    }

    private void ConnectCallback(IAsyncResult ar)
    {
        var socket = (Socket)ar.AsyncState!;
        try
        {
            if (socket != _socket)
            {
                // A newer Connect replaced this socket: close it rather than leave a connection nobody reads.
                try { socket.EndConnect(ar); } catch (Exception) { }
                socket.Close();
                return;
            }
            socket.EndConnect(ar);
        }
        catch (SocketException e)
        {
            L.LogError("ConnectCallback:" + e);
            if (_isConnect && socket == _socket) QueueEvent(1);
            return;
        }
        catch (Exception)
        {
            // Completed after Closed (the socket is disposed): nothing to report.
            return;
        }
        _isConnect = true;
        QueueEvent(0);
        var reader = new Thread(() => ReceiveSorket(socket)) { IsBackground = true, Name = "ClientSocket.Receive" };
        reader.Start();
    }

    private void ReceiveSorket(Socket socket)
    {
        var head = new byte[4];
        try
        {
            while (socket.Connected)
            {
                if (!ReadExactly(socket, head)) return;
                int n = ReadBytes(head);
                if (n < 10 || n > MaxFrameLength) throw new IOException($"a frame length of {n} cannot hold a message");
                var body = new byte[n];
                if (!ReadExactly(socket, body)) return;
                var msg = new ReceiveProtoMsg(body);
                lock (RecLocker) _recMsgList.Add(msg);
            }
        }
        catch (Exception e)
        {
            // A close we asked for (Closed, OnDestroy, a newer Connect) ends the read; that is no error.
            if (!_isConnect || socket != _socket) return;
            L.LogError("ClientSocket.ReceiveSorket: " + e.Message);
            QueueEvent(2);
        }
    }

    /// <summary>Fills the buffer; false when the socket stopped reporting itself connected part-way.</summary>
    private static bool ReadExactly(Socket socket, byte[] buffer)
    {
        int got = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None);
        if (got == 0) throw new IOException("the server closed the connection");
        while (got < buffer.Length)
        {
            if (!socket.Connected) return false;
            int more = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (more == 0) throw new IOException("the server closed the connection");
            got += more;
        }
        return true;
    }

    /// <summary>The 4-byte big-endian length field (the top bit set reads as negative).</summary>
    public static int ReadBytes(byte[] bytes) => BinaryPrimitives.ReadInt32BigEndian(bytes);

    private void QueueEvent(int code)
    {
        lock (EventLocker)
        {
            if (!_eventList.Contains(code)) _eventList.Add(code);
        }
    }

    private void SendCallback(IAsyncResult ar)
    {
        var socket = (Socket)ar.AsyncState!;
        try
        {
            socket.EndSend(ar);
        }
        catch (SocketException e)
        {
            L.LogError("ClientSocket.SendCallback: " + e);
            if (_isConnect && socket == _socket) QueueEvent(2);
        }
        catch (Exception)
        {
            // A send completing after the socket was closed must not end the process.
        }
    }

    public void Closed()
    {
        _isConnect = false;
        CloseSocket(_socket);
    }

    public void OnDestroy()
    {
        _isConnect = false;
        CloseSocket(_socket);
        _luaDispatchEvent = null;
        _luaSocketEvent = null;
        // The receive thread may still be appending: take each queue's own lock, one at a time.
        lock (RecLocker) _recMsgList.Clear();
        lock (SendLocker)
        {
            _sendMsgList.Clear();
            _sendMsgIndex = 0;
            _sendPriorityMsgList.Clear();
        }
    }

    private static void CloseSocket(Socket? socket)
    {
        if (socket == null) return;
        try
        {
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception) { }
        try { socket.Close(); }
        catch (Exception) { }
    }

    public void IsSuspendSend(bool isSuspend)
    {
        lock (SendLocker) _isSuspendSend = isSuspend;
    }

    public void Send(long ul, int protoId, byte[] bytes)
    {
        lock (SendLocker) _sendMsgList.Add(new SendProtoMsg(ul, protoId, bytes));
    }

    public void SendPriority(long ul, int protoId, byte[] bytes)
    {
        lock (SendLocker) _sendPriorityMsgList.Add(new SendProtoMsg(ul, protoId, bytes));
    }

    /// <summary>Moves the send position just past the message numbered <paramref name="count"/>.</summary>
    public void ProtoCount(int count)
    {
        L.LogError("ProtoCount " + count);
        lock (SendLocker)
        {
            int i = IndexOf(count);
            if (i >= 0) _sendMsgIndex = i + 1;
        }
    }

    /// <summary>Drops acknowledged messages up to and including the one numbered <paramref name="count"/>; 0 drops all.</summary>
    public void ProtoClean(int count)
    {
        lock (SendLocker)
        {
            if (count == 0)
            {
                _sendMsgList.Clear();
                _sendMsgIndex = 0;
                return;
            }
            int i = IndexOf(count);
            if (i < 0) return;
            _sendMsgList.RemoveRange(0, i + 1);
            // A message acknowledged beyond the send position must not leave the position negative.
            _sendMsgIndex = Math.Max(0, _sendMsgIndex - (i + 1));
        }
    }

    private int IndexOf(long sequence)
    {
        for (int i = 0; i < _sendMsgList.Count; i++)
            if (_sendMsgList[i].UlSn == sequence) return i;
        return -1;
    }

    /// <summary>Renumbers the unacknowledged messages after a reconnection; returns the last number used.</summary>
    public long ReconnectionRevise(long ul)
    {
        lock (SendLocker)
        {
            var kept = new List<SendProtoMsg>(_sendMsgList.Count);
            foreach (var m in _sendMsgList)
            {
                long a = m.UlSn;
                if (a == 0 || a <= ul || _reconnectionReviseProto.Contains(a)) continue;
                ul++;
                kept.Add(new SendProtoMsg(ul, m.ProtoId, m.Bytes));
            }
            _sendMsgList = kept;
            _sendMsgIndex = 0;
            return ul;
        }
    }

    /// <summary>The per-frame step: events (every third frame), received messages, then sending.</summary>
    public void Run()
    {
        DeliverEvents();
        DeliverMessages();
        if (_isConnect) SendQueued();
    }

    private void DeliverEvents()
    {
        _lsEventFrame++;
        if (_lsEventFrame < 3) return;
        _lsEventFrame = 0;
        int moved;
        lock (EventLocker)
        {
            moved = Math.Min(10, _eventList.Count);
            for (int i = 0; i < moved; i++) _lsEventList.Add(_eventList[i]);
            _eventList.RemoveRange(0, moved);
        }
        if (moved == 0) return;
        // An exception from the callback leaves the batch for the next round and reaches the caller.
        foreach (int code in _lsEventList) _luaSocketEvent?.Invoke(code);
        _lsEventList.Clear();
    }

    private void DeliverMessages()
    {
        _lsRecMsgList.Clear();
        lock (RecLocker)
        {
            int n = Math.Min(_recMsgList.Count, 9999999);
            for (int i = 0; i < n; i++) _lsRecMsgList.Add(_recMsgList[i]);
            _recMsgList.RemoveRange(0, n);
        }
        foreach (var m in _lsRecMsgList)
        {
            try { _luaDispatchEvent?.Invoke(m.DlSn, m.ProtoId, m.Bytes); }
            catch (Exception e) { L.LogError(e.ToString()); }
        }
        _lsRecMsgList.Clear();
    }

    private void SendQueued()
    {
        lock (SendLocker)
        {
            var socket = _socket;
            if (_sendPriorityMsgList.Count > 0 && socket != null)
            {
                foreach (var m in _sendPriorityMsgList)
                {
                    if (!socket.Connected) break;
                    BeginSend(socket, m);
                }
                _sendPriorityMsgList.Clear();
            }
            if (_isSuspendSend) return;
            int count = Math.Min(_sendMsgList.Count, 50);
            for (int i = 0; i < count; i++)
            {
                if (socket == null || !socket.Connected || _sendMsgIndex >= _sendMsgList.Count) break;
                var m = _sendMsgList[_sendMsgIndex];
                BeginSend(socket, m);
                if (m.UlSn != 0) _sendMsgIndex++;
                else _sendMsgList.RemoveAt(_sendMsgIndex);
            }
        }
    }

    private void BeginSend(Socket socket, SendProtoMsg m)
    {
        try
        {
            var frame = new byte[m.FrameLength];
            m.WriteFrame(frame);
            socket.BeginSend(frame, 0, frame.Length, SocketFlags.None, _sendCallback, socket);
        }
        catch (Exception e)
        {
            L.LogError(e.ToString());
        }
    }

    /// <summary>Writes the decimal values of the bytes, without separators, as one error-log line.</summary>
    public static void LogBytes(byte[] bytes)
    {
        var sb = new System.Text.StringBuilder(bytes.Length * 3);
        foreach (var b in bytes) sb.Append(b);
        L.LogError(sb.ToString());
    }

    // State views for tests.
    internal int SendIndex
    {
        get { lock (SendLocker) return _sendMsgIndex; }
    }

    internal long[] SendListNumbers
    {
        get { lock (SendLocker) return _sendMsgList.Select(m => m.UlSn).ToArray(); }
    }

    internal bool IsConnected => _isConnect;
}
