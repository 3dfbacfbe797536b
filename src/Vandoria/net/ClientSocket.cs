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

    // What one queued message costs the receive budget beyond its payload (record, array header, list slot),
    // so that a flood of empty messages is bounded too.
    internal const int RecordOverhead = 64;

    /// <summary>
    /// Bytes that received messages may hold while they wait for the next <see cref="Run"/> (payload plus
    /// <see cref="RecordOverhead"/> each). A server that sends more than the client takes loses the
    /// connection as on a read error, instead of filling memory. A setting ("statics" or --set).
    /// </summary>
    public static long ReceiveBudgetBytes = 64L * 1024 * 1024;

    /// <summary>Milliseconds without data after which a read fails and the connection counts as lost.</summary>
    public static int ReceiveTimeoutMs = 30000;

    private static ClientSocket? _instance;
    private static readonly object RecLocker = new();
    private static readonly object SendLocker = new();
    private static readonly object EventLocker = new();

    private SocketDispatchEvent? _luaDispatchEvent;
    private EventWithInt? _luaSocketEvent;
    private List<ReceiveProtoMsg> _recMsgList; // guarded by RecLocker
    private volatile int _recPending; // _recMsgList.Count, written under RecLocker; lets Run skip the lock
    private long _recQueuedBytes; // budget cost of received messages not yet delivered (Interlocked)
    private List<SendProtoMsg> _sendMsgList; // guarded by SendLocker
    private readonly List<SendProtoMsg> _sendPriorityMsgList; // guarded by SendLocker
    private List<long> _reconnectionReviseProto;
    private int _sendMsgIndex; // guarded by SendLocker
    private readonly List<int> _eventList; // guarded by EventLocker
    private volatile int _eventPending; // _eventList.Count, written under EventLocker
    private volatile Socket? _socket; // written by the main thread and the connect completion
    private volatile bool _isConnect;
    private bool _isSuspendSend; // guarded by SendLocker
    private readonly List<int> _lsEventList;
    private int _lsEventFrame;
    private List<ReceiveProtoMsg> _lsRecMsgList;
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
        // A connection that is replaced while it still counts as connected takes its priority messages and
        // pending events with it: they were meant for that connection, not for the next one's handshake.
        if (_isConnect) ForgetConnectionState();
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        _socket = socket;
        socket.SendTimeout = 10000;
        socket.ReceiveTimeout = ReceiveTimeoutMs;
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
        var head = new byte[10];
        try
        {
            while (socket.Connected)
            {
                if (!ReadExactly(socket, head.AsSpan(0, 4))) return;
                int n = ReadBytes(head);
                if (n < 10 || n > MaxFrameLength) throw new IOException($"a frame length of {n} cannot hold a message");
                // Checked before the payload is allocated: a hostile length costs nothing beyond the budget.
                long cost = n - 10 + RecordOverhead;
                long queued = Interlocked.Read(ref _recQueuedBytes);
                if (queued + cost > ReceiveBudgetBytes) throw new ReceiveBudgetException(queued, cost);
                if (!ReadExactly(socket, head)) return;
                long dlSn = ReceiveProtoMsg.ReadBytesLong(head, 0, 8);
                int protoId = ReceiveProtoMsg.ReadBytesInt(head, 8, 2);
                // The payload is read straight into the array the scripts receive: one copy, no frame body.
                var payload = n == 10 ? [] : new byte[n - 10];
                if (payload.Length > 0 && !ReadExactly(socket, payload)) return;
                var msg = new ReceiveProtoMsg(dlSn, protoId, payload);
                Interlocked.Add(ref _recQueuedBytes, cost);
                lock (RecLocker)
                {
                    _recMsgList.Add(msg);
                    _recPending = _recMsgList.Count;
                }
            }
        }
        catch (Exception e)
        {
            // A close we asked for (Closed, OnDestroy, a newer Connect) ends the read; that is no error.
            if (!_isConnect || socket != _socket) return;
            L.LogError("ClientSocket.ReceiveSorket: " + e.Message);
            // Past the budget the server keeps sending what nobody takes: hang up rather than let it queue in the kernel.
            if (e is ReceiveBudgetException) CloseSocket(socket);
            QueueEvent(2);
        }
    }

    private sealed class ReceiveBudgetException(long queued, long cost)
        : IOException($"received messages waiting for delivery would take {queued + cost} bytes, more than the budget of {ReceiveBudgetBytes}; the connection is closed");

    /// <summary>Fills the buffer; false when the socket stopped reporting itself connected part-way.</summary>
    private static bool ReadExactly(Socket socket, Span<byte> buffer)
    {
        int got = socket.Receive(buffer, SocketFlags.None);
        if (got == 0) throw new IOException("the server closed the connection");
        while (got < buffer.Length)
        {
            if (!socket.Connected) return false;
            int more = socket.Receive(buffer[got..], SocketFlags.None);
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
            _eventPending = _eventList.Count;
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
        ForgetConnectionState();
    }

    /// <summary>
    /// The priority list and the undelivered events belong to the connection that is going: a login queued
    /// for it must not go out on the next connection ahead of that one's own login. The send list stays
    /// (it is replayed).
    /// </summary>
    private void ForgetConnectionState()
    {
        lock (SendLocker) _sendPriorityMsgList.Clear();
        lock (EventLocker)
        {
            _eventList.Clear();
            _eventPending = 0;
        }
    }

    public void OnDestroy()
    {
        _isConnect = false;
        CloseSocket(_socket);
        _luaDispatchEvent = null;
        _luaSocketEvent = null;
        // The receive thread may still be appending: take each queue's own lock, one at a time.
        lock (RecLocker)
        {
            _recMsgList.Clear();
            _recPending = 0;
            Interlocked.Exchange(ref _recQueuedBytes, 0);
        }
        lock (EventLocker)
        {
            _eventList.Clear();
            _eventPending = 0;
        }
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
        if (_eventPending == 0) return;
        int moved;
        lock (EventLocker)
        {
            moved = Math.Min(10, _eventList.Count);
            for (int i = 0; i < moved; i++) _lsEventList.Add(_eventList[i]);
            _eventList.RemoveRange(0, moved);
            _eventPending = _eventList.Count;
        }
        if (moved == 0) return;
        // An exception from the callback leaves the batch for the next round and reaches the caller.
        foreach (int code in _lsEventList) _luaSocketEvent?.Invoke(code);
        _lsEventList.Clear();
    }

    private void DeliverMessages()
    {
        if (_recPending == 0) return;
        // The whole queue changes hands by swapping lists. The budget keeps it far below the per-frame cap of
        // 9999999 messages (at least RecordOverhead bytes each), so taking everything is taking up to the cap.
        lock (RecLocker)
        {
            (_lsRecMsgList, _recMsgList) = (_recMsgList, _lsRecMsgList);
            _recPending = 0;
        }
        long cost = 0;
        try
        {
            foreach (var m in _lsRecMsgList)
            {
                cost += m.Bytes.Length + RecordOverhead;
                try { _luaDispatchEvent?.Invoke(m.DlSn, m.ProtoId, m.Bytes); }
                catch (Exception e) { L.LogError(e.ToString()); }
            }
        }
        finally
        {
            // Counted out only once delivered, so the budget also covers the batch being delivered.
            Interlocked.Add(ref _recQueuedBytes, -cost);
            _lsRecMsgList.Clear();
        }
    }

    private void SendQueued()
    {
        // Most frames have nothing to send. The lists change under SendLocker on the main thread (the
        // scripts'), which is this one, so the unlocked look sees every change made before this frame.
        if (_sendPriorityMsgList.Count == 0 && (_isSuspendSend || _sendMsgIndex >= _sendMsgList.Count)) return;
        lock (SendLocker)
        {
            var socket = _socket;
            var batch = _sendBatch;
            batch.Clear();
            if (_sendPriorityMsgList.Count > 0 && socket != null)
            {
                if (socket.Connected) batch.AddRange(_sendPriorityMsgList);
                _sendPriorityMsgList.Clear();
            }
            if (!_isSuspendSend)
            {
                int count = Math.Min(_sendMsgList.Count, 50);
                for (int i = 0; i < count; i++)
                {
                    if (socket == null || !socket.Connected || _sendMsgIndex >= _sendMsgList.Count) break;
                    var m = _sendMsgList[_sendMsgIndex];
                    batch.Add(m);
                    if (m.UlSn != 0) _sendMsgIndex++;
                    else _sendMsgList.RemoveAt(_sendMsgIndex);
                }
            }
            // The frame's messages go out as one send, in order: priority messages first, then the send list.
            if (batch.Count > 0) BeginSend(socket!, batch);
            batch.Clear();
        }
    }

    private readonly List<SendProtoMsg> _sendBatch = new(); // guarded by SendLocker

    private void BeginSend(Socket socket, List<SendProtoMsg> batch)
    {
        try
        {
            int total = 0;
            foreach (var m in batch) total += m.FrameLength;
            var frames = new byte[total];
            int at = 0;
            foreach (var m in batch)
            {
                m.WriteFrame(frames.AsSpan(at));
                at += m.FrameLength;
            }
            socket.BeginSend(frames, 0, frames.Length, SocketFlags.None, _sendCallback, socket);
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

    internal int[] PendingEvents
    {
        get { lock (EventLocker) return _eventList.ToArray(); }
    }

    internal int PriorityCount
    {
        get { lock (SendLocker) return _sendPriorityMsgList.Count; }
    }

    internal long QueuedReceiveBytes => Interlocked.Read(ref _recQueuedBytes);
}
