/*
 * Runs a framed TCP connection on background threads and hands its results to a polling caller.
 * Connect opens a socket, and on success OnConnected starts a receive and a send thread.
 * SendMessage queues a frame and raises a semaphore for the send thread, while the receive thread
 * cuts incoming bytes into packets and queues them. Nothing reaches the callbacks until
 * UpdateNetwork is called, so it has to be called regularly. Close lowers the run flags, closes
 * the socket to wake blocked workers, then joins them. Methods that begin with a hook's TryRun
 * skip their built-in body when it returns true.
 */
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using CustomDataStruct;
using VireoEngine.Lua;

namespace Networks;

public enum SOCKSTAT
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}

/// <summary>One event queued by a worker thread for <see cref="ZqNetworkBase.UpdateNetwork"/>.</summary>
public readonly record struct ZqNetworkEvt(object sender, int result, string msg, Action<object, int, string>? evtHandle);

public interface IMessageQueue
{
    void Add(byte[] bytes);

    void MoveTo(List<byte[]> list);

    bool Empty();
}

/// <summary>Byte blocks handed between threads under one lock.</summary>
public sealed class MessageQueue : IMessageQueue, IDisposable
{
    private readonly object _lock = new();
    private readonly List<byte[]> _messages;

    /// <summary>
    /// The capacity is a starting size, not a limit.
    /// </summary>
    public MessageQueue(int capacity = 10) => _messages = new List<byte[]>(capacity);

    public void Add(byte[] bytes)
    {
        lock (_lock)
            _messages.Add(bytes);
    }

    /// <summary>
    /// Appends in arrival order without clearing the target first, so a caller that reuses its list
    /// must empty it between calls. Handling the moved blocks then needs no lock.
    /// </summary>
    public void MoveTo(List<byte[]> list)
    {
        lock (_lock)
        {
            list.AddRange(_messages);
            _messages.Clear();
        }
    }

    /// <summary>
    /// A snapshot: another thread may add a block right after it, which the next poll picks up.
    /// </summary>
    public bool Empty()
    {
        lock (_lock)
            return _messages.Count == 0;
    }

    /// <summary>
    /// Drops the waiting blocks but leaves the queue usable, which a reconnect on the same network
    /// object relies on.
    /// </summary>
    public void Dispose()
    {
        lock (_lock)
            _messages.Clear();
    }
}

/// <summary>A counting semaphore whose test and wait happen under one lock, so no unit is missed.</summary>
public sealed class ZqSemaphore
{
    private readonly object _lock = new();
    private int _count;

    public void WaitResource(int count = 1)
    {
        lock (_lock)
        {
            // Tested again after each wake, since another taker may have used the units or too few
            // may have been produced.
            while (_count < count)
                Monitor.Wait(_lock);
            _count -= count;
        }
    }

    public void ProduceResrouce(int count = 1)
    {
        lock (_lock)
        {
            _count += count;
            Monitor.Pulse(_lock);
        }
    }
}

/// <summary>
/// Chooses the address family before the socket is created, because a socket cannot change it
/// later. A failed name lookup throws, and Connect turns that into a failed-connect event.
/// </summary>
public static class IPv6SupportMidleware
{
    /// <summary>IPv6 when the first address the host resolves to is IPv6, IPv4 otherwise (also when it resolves to none).</summary>
    public static AddressFamily getIPType(string host)
    {
        IPAddress[] addresses = IPAddress.TryParse(host, out IPAddress? literal) ? [literal] : Dns.GetHostAddresses(host);
        return addresses.Length > 0 && addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
    }
}

/// <summary>
/// A length-framed TCP client: each frame is a 4-byte little-endian length and that many bytes. Worker
/// threads receive and send; packets and events reach the callbacks only through <see cref="UpdateNetwork"/>.
/// </summary>
[ScriptHooked]
public abstract partial class ZqNetworkBase : IDisposable
{

    public const int FrameHeaderSize = 4;

    /// <summary>
    /// Results passed to OnConnect are 0 for success, -3 for a disposed socket and -4 for other
    /// errors. OnClosed gets -1 or -2 from sending, -3 when the peer ends the stream, -4 for
    /// receive or framing errors and -5 for a local Close.
    /// </summary>
    public Action<object, int, string>? OnConnect;
    public Action<object, int, string>? OnClosed;
    /// <summary>
    /// Receives a packet without its length header. The array comes from StreamBufferPool and is
    /// not recycled here, so the handler may keep it.
    /// </summary>
    public Action<byte[]>? ReceivePkgHandle;

    protected readonly List<ZqNetworkEvt> mNetworkEvtList = new();
    protected readonly object mNetworkEvtLock = new();
    protected int mMaxBytesOnceSent;
    /// <summary>
    /// Size of the receive buffer, header included, and so also the limit on one frame; it must be
    /// positive.
    /// </summary>
    protected int mMaxReceiveBuffer;
    /// <summary>
    /// Null means there is nothing to close. The workers copy it to a local on each pass, because
    /// Close may clear it meanwhile.
    /// </summary>
    protected Socket? mClientSocket;
    protected string mIp = "";
    protected int mPort;
    /// <summary>
    /// Held as an int so that the receive thread can change it with Interlocked.CompareExchange.
    /// </summary>
    private int mStatus;
    protected Thread? mReceiveThread;
    /// <summary>
    /// Volatile, so that a worker sees the flag drop made by the closing thread.
    /// </summary>
    private volatile bool mReceiveWork;
    protected readonly List<byte[]> mTempMsgList = new();
    protected MessageQueue mReceiveMsgQueue = new(10);

    protected ZqNetworkBase(int maxBytesOnceSent, int maxReceiveBuffer)
    {
        mMaxBytesOnceSent = maxBytesOnceSent;
        mMaxReceiveBuffer = maxReceiveBuffer;
    }

    public SOCKSTAT Status
    {
        get { return (SOCKSTAT)Volatile.Read(ref mStatus); }
        protected set { Volatile.Write(ref mStatus, (int)value); }
    }

    protected bool ReceiveWork
    {
        get { return mReceiveWork; }
        set { mReceiveWork = value; }
    }

    /// <summary>
    /// Stores the target for the next Connect; an open connection is not moved.
    /// </summary>
    public void SetHostPort(string ip, int port)
    {
        if (s_hook_SetHostPort.TryRun(this, ip, port)) return;
        mIp = ip;
        mPort = port;
    }

    public bool IsConnect()
    {
        if (s_hook_IsConnect.TryRun(this, out bool r)) return r;
        return Status == SOCKSTAT.CONNECTED;
    }

    /// <summary>
    /// Drops any current connection first, so a reconnect queues OnClosed with -5 ahead of the new
    /// OnConnect result. Failures are queued as events rather than thrown to the caller.
    /// </summary>
    public void Connect()
    {
        if (s_hook_Connect.TryRun(this)) return;
        Close();
        try
        {
            AddressFamily family = IPv6SupportMidleware.getIPType(mIp);
            mClientSocket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            // Set before DoConnect, or a connect that completes at once could have its CONNECTED
            // overwritten.
            Status = SOCKSTAT.CONNECTING;
            DoConnect();
        }
        catch (ObjectDisposedException ex)
        {
            Status = SOCKSTAT.CLOSED;
            AddNetworkEvt(OnConnect, -3, ex.Message);
        }
        catch (Exception ex)
        {
            Status = SOCKSTAT.CLOSED;
            AddNetworkEvt(OnConnect, -4, ex.Message);
        }
    }

    public virtual void Dispose()
    {
        if (s_hook_Dispose.TryRun(this)) return;
        Close();
    }

    /// <summary>
    /// Called with mClientSocket set and the status CONNECTING. An implementation ends in
    /// OnConnected or reports the failure through OnConnect.
    /// </summary>
    protected abstract void DoConnect();

    protected virtual void OnConnected()
    {
        if (s_hook_OnConnected.TryRun(this)) return;
        StartAllThread();
        Status = SOCKSTAT.CONNECTED;
        AddNetworkEvt(OnConnect, 0, "Connect successfully");
    }

    public virtual void StartAllThread()
    {
        if (s_hook_StartAllThread.TryRun(this)) return;
        if (mReceiveThread is { IsAlive: true })
            return;
        // Raised before the start, as the loop would otherwise end on its first test.
        mReceiveWork = true;
        mReceiveThread = new Thread(ReceiveThread) { IsBackground = true, Name = "ZqTcpNetwork receive" };
        mReceiveThread.Start();
    }

    public virtual void StopAllThread()
    {
        if (s_hook_StopAllThread.TryRun(this)) return;
        mReceiveWork = false;
        // A thread joining itself would just wait out the timeout. After two seconds the caller
        // goes on even if the worker has not ended.
        if (mReceiveThread is not null && mReceiveThread != Thread.CurrentThread)
            mReceiveThread.Join(TimeSpan.FromSeconds(2));
        mReceiveThread = null;
        // Packets received but not yet delivered by UpdateNetwork are discarded here.
        mReceiveMsgQueue.Dispose();
    }

    protected virtual void DoClose()
    {
        if (s_hook_DoClose.TryRun(this)) return;
        Socket socket = mClientSocket!;
        // The run flag drops before the socket closes: a worker woken by this close must not report a second close.
        mReceiveWork = false;
        // Closing makes a blocked Receive throw, which lets the worker leave its loop before the
        // join in StopAllThread.
        socket.Close();
        if (socket.Connected)
            throw new InvalidOperationException("Should close socket first!");
        mClientSocket = null;
        StopAllThread();
    }

    /// <summary>
    /// Does nothing once the socket field is null, so a repeated call queues no second event. After
    /// the peer has closed, the worker has queued -3 but the field is still set; a later Close then
    /// releases the socket and queues -5.
    /// </summary>
    public virtual void Close()
    {
        if (s_hook_Close.TryRun(this)) return;
        if (mClientSocket is null)
            return;
        Status = SOCKSTAT.CLOSED;
        try
        {
            DoClose();
            AddNetworkEvt(OnClosed, -5, "Disconnected!");
        }
        catch (Exception ex)
        {
            AddNetworkEvt(OnClosed, -4, ex.Message);
        }
    }

    /// <summary>Cuts the whole frames out of the first <paramref name="bufferCurLen"/> bytes; false (with the reason) for a length no frame can have.</summary>
    protected abstract bool DoReceive(StreamBuffer streamBuffer, ref int bufferCurLen, out string? refusal);

    public abstract void SendMessage(byte[] msgObj);

    /// <summary>
    /// May be called from any thread. The delegate is captured now, so a handler assigned later
    /// does not get this event; a null one is skipped at delivery.
    /// </summary>
    protected void AddNetworkEvt(Action<object, int, string>? handle, int result, string msg)
    {
        if (s_hook_AddNetworkEvt.TryRun(this, handle, result, msg)) return;
        lock (mNetworkEvtLock)
            mNetworkEvtList.Add(new ZqNetworkEvt(this, result, msg, handle));
    }

    /// <summary>Delivers received packets, then queued events; called once a frame on the main thread.</summary>
    public void UpdateNetwork()
    {
        if (s_hook_UpdateNetwork.TryRun(this)) return;
        if (!mReceiveMsgQueue.Empty())
        {
            mReceiveMsgQueue.MoveTo(mTempMsgList);
            try
            {
                // An exception from the handler ends the batch: if the second of five packets
                // throws, the last three are not delivered.
                foreach (byte[] packet in mTempMsgList)
                    ReceivePkgHandle?.Invoke(packet);
            }
            catch (Exception ex)
            {
                Logger.LogError("Got the fucking exception :" + ex.Message);
            }
            finally
            {
                // MoveTo appends, so packets left here would be delivered again on the next call.
                mTempMsgList.Clear();
            }
        }
        ZqNetworkEvt[] events;
        lock (mNetworkEvtLock)
        {
            // Works on a snapshot: events queued by the callbacks themselves wait for the next
            // call.
            events = mNetworkEvtList.ToArray();
            mNetworkEvtList.Clear();
        }
        // Called outside the lock, so a callback may connect or close again without deadlocking.
        try
        {
            foreach (ZqNetworkEvt evt in events)
                evt.evtHandle?.Invoke(evt.sender, evt.result, evt.msg);
        }
        catch (Exception ex)
        {
            Logger.LogError("Got the fucking exception :" + ex.Message);
        }
    }

    private void ReceiveThread()
    {
        if (s_hook_ReceiveThread.TryRun(this)) return;
        StreamBuffer buffer = StreamBufferPool.GetStream(mMaxReceiveBuffer, false, true);
        // Count of bytes at the front of the buffer that do not yet form a whole frame; the next
        // read is placed behind them.
        int valid = 0;
        try
        {
            while (mReceiveWork)
            {
                Socket? socket = mClientSocket;
                if (socket is null)
                {
                    Thread.Sleep(1);
                    continue;
                }
                int read;
                try
                {
                    read = socket.Receive(buffer.GetBuffer(), valid, buffer.size - valid, SocketFlags.None);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    // With the flag down, the error comes from a local close, which Close reports
                    // itself.
                    if (mReceiveWork)
                        AddNetworkEvt(OnClosed, -4, ex.Message);
                    break;
                }
                // Zero bytes mean that the peer has ended its side of the stream.
                if (read == 0)
                {
                    if (mReceiveWork)
                        AddNetworkEvt(OnClosed, -3, "receive from server 0 bytes,closed it");
                    break;
                }
                if (read < 0)
                {
                    if (mReceiveWork)
                        AddNetworkEvt(OnClosed, -4, "Unknow exception, readLen < 0" + read);
                    break;
                }
                valid += read;
                if (!DoReceive(buffer, ref valid, out string? refusal))
                {
                    Logger.LogErrorToMainThread(refusal!);
                    AddNetworkEvt(OnClosed, -4, refusal!);
                    break;
                }
                // With no room left the next read would ask for zero bytes, and its result of 0
                // would pass for a close by the peer.
                if (valid == buffer.size)
                {
                    AddNetworkEvt(OnClosed, -4, "Receive from sever no enough buff size:" + read);
                    break;
                }
            }
        }
        finally
        {
            // The buffer can be reused at once because the queued packets are copies.
            StreamBufferPool.RecycleStream(buffer);
            // Changes CONNECTED alone, in one atomic step, so a worker that ends late does not
            // overwrite the CONNECTING of a new attempt.
            Interlocked.CompareExchange(ref mStatus, (int)SOCKSTAT.CLOSED, (int)SOCKSTAT.CONNECTED);
        }
    }
}

[ScriptHooked]
public sealed partial class ZqTcpNetwork : ZqNetworkBase
{

    private Thread? mSendThread;
    private volatile bool mSendWork;
    /// <summary>
    /// Gains one unit per queued message and one per stop. The send thread takes all waiting frames
    /// on one unit, so later units may find the queue empty.
    /// </summary>
    private readonly ZqSemaphore mSendSemaphore = new();
    private MessageQueue mSendMsgQueue = new(10);

    /// <summary>
    /// With the default 65536-byte receive buffer, the largest payload that can be received is
    /// 65532 bytes.
    /// </summary>
    public ZqTcpNetwork(int maxBytesOnceSent = 64 * 1024, int maxReceiveBuffer = 64 * 1024)
        : base(maxBytesOnceSent, maxReceiveBuffer)
    {
    }

    public override void Dispose()
    {
        if (s_hook_Dispose.TryRun(this)) return;
        mSendMsgQueue.Dispose();
        base.Dispose();
    }

    protected override void DoConnect()
    {
        if (s_hook_DoConnect.TryRun(this)) return;
        Socket socket = mClientSocket!;
        // The socket travels as the state object, so the callback can tell its own attempt from a
        // newer one.
        socket.BeginConnect(mIp, mPort, ConnectCallback, socket);
    }

    private void ConnectCallback(IAsyncResult result)
    {
        if (s_hook_ConnectCallback.TryRun(this, result)) return;
        var socket = (Socket)result.AsyncState!;
        try
        {
            socket.EndConnect(result);
        }
        catch (Exception ex)
        {
            // A refused or unreachable peer is reported as a failed connect, never as a success.
            Status = SOCKSTAT.CLOSED;
            // A newer Connect may already have stored another socket, which must stay.
            if (ReferenceEquals(mClientSocket, socket))
                mClientSocket = null;
            socket.Dispose();
            AddNetworkEvt(OnConnect, ex is ObjectDisposedException ? -3 : -4, ex.Message);
            return;
        }
        OnConnected();
    }

    /// <summary>
    /// The base method calls the virtual StopAllThread, so the override below also ends the send
    /// thread.
    /// </summary>
    protected override void DoClose()
    {
        if (s_hook_DoClose.TryRun(this)) return;
        // As the receive flag in the base: a send aborted by this close is not a second close.
        mSendWork = false;
        base.DoClose();
    }

    public override void StartAllThread()
    {
        if (s_hook_StartAllThread.TryRun(this)) return;
        base.StartAllThread();
        if (mSendThread is { IsAlive: true })
            return;
        mSendWork = true;
        mSendThread = new Thread(SendThread) { IsBackground = true, Name = "ZqTcpNetwork send" };
        mSendThread.Start();
    }

    public override void StopAllThread()
    {
        if (s_hook_StopAllThread.TryRun(this)) return;
        base.StopAllThread();
        // The flag drops before the extra unit is produced: a send thread asleep in WaitResource
        // wakes on that unit, sees the flag and leaves.
        mSendWork = false;
        mSendSemaphore.ProduceResrouce();
        if (mSendThread is not null && mSendThread != Thread.CurrentThread)
            mSendThread.Join(TimeSpan.FromSeconds(2));
        mSendThread = null;
        // Frames not yet taken by the send thread are dropped, so they are not sent on the next
        // connection.
        mSendMsgQueue.Dispose();
    }

    /// <summary>
    /// Queues without waiting for the network: a 3-byte payload becomes a 7-byte frame, and an
    /// empty one is just the header. A frame added before the first connection waits for it. The
    /// frame is queued before the unit is produced, so the woken thread finds it.
    /// </summary>
    public override void SendMessage(byte[] msgObj)
    {
        if (s_hook_SendMessage.TryRun(this, msgObj)) return;
        var frame = new ByteBuffer();
        frame.WriteInt(msgObj.Length);
        frame.WriteBytes(msgObj);
        mSendMsgQueue.Add(frame.ToBytes());
        frame.Close();
        mSendSemaphore.ProduceResrouce();
    }

    protected override bool DoReceive(StreamBuffer streamBuffer, ref int bufferCurLen, out string? refusal)
    {
        if (s_hook_DoReceive.IsSet)
        {
            // The hook works on an argument array, so the ref and out values are copied back from
            // it by hand.
            object?[] args = [streamBuffer, bufferCurLen, null];
            if (s_hook_DoReceive.TryInvoke(MethodBase.GetCurrentMethod()!, this, args, out object? hookResult))
            {
                bufferCurLen = args[1] is int len ? len : bufferCurLen;
                refusal = args[2] as string;
                return hookResult is true;
            }
        }
        refusal = null;
        byte[] bytes = streamBuffer.GetBuffer();
        int offset = 0;
        try
        {
            // Each pass needs a complete header; fewer than four bytes wait for the next read.
            while (bufferCurLen - offset >= FrameHeaderSize)
            {
                int length = BitConverter.ToInt32(bytes, offset);
                // A length from the peer is checked before it is used: negative, or more than the buffer can ever hold.
                if (length < 0)
                {
                    refusal = "Tcp receive package length error : " + length;
                    return false;
                }
                // The header is subtracted from the size rather than added to the length, since a
                // length near the int maximum would overflow and pass the test.
                if (length > streamBuffer.size - FrameHeaderSize)
                {
                    refusal = "Receive from sever no enough buff size:" + length;
                    return false;
                }
                // The frame is valid but incomplete, so its bytes stay for the next read.
                if (bufferCurLen - offset < FrameHeaderSize + length)
                    break;
                byte[] packet = StreamBufferPool.GetBuffer(length);
                // Copied out because the next read overwrites the buffer.
                Buffer.BlockCopy(bytes, offset + FrameHeaderSize, packet, 0, length);
                mReceiveMsgQueue.Add(packet);
                offset += FrameHeaderSize + length;
            }
            // Moves the unfinished tail to the front. With 20 bytes holding a frame of length 6
            // and the start of one of length 12, the first takes 10 bytes, and the other 10 move
            // to offset 0 to await 6 more.
            int rest = bufferCurLen - offset;
            if (offset > 0 && rest > 0)
                Buffer.BlockCopy(bytes, offset, bytes, 0, rest);
            bufferCurLen = rest;
        }
        catch (Exception ex)
        {
            Logger.LogErrorToMainThread("Tcp receive package err : {0}\n {1}", ex.Message, ex.StackTrace);
        }
        return true;
    }

    private void SendThread()
    {
        if (s_hook_SendThread.TryRun(this)) return;
        var pending = new List<byte[]>();
        try
        {
            while (mSendWork)
            {
                Socket? socket = mClientSocket;
                // Waits for the connection before taking a unit, so units of messages queued early
                // are not used up.
                if (socket is null || !socket.Connected)
                {
                    Thread.Sleep(1);
                    continue;
                }
                mSendSemaphore.WaitResource();
                if (!mSendWork)
                    break;
                // An earlier pass has already taken the frame this unit was produced for.
                if (mSendMsgQueue.Empty())
                    continue;
                mSendMsgQueue.MoveTo(pending);
                try
                {
                    foreach (byte[] frame in pending)
                    {
                        if (!mSendWork)
                            break;
                        int sent = 0;
                        // Send may accept part of the data: if 600 of 1000 bytes go out, the next
                        // call sends the 400 from offset 600. Stopping short would break the
                        // framing for the peer.
                        while (sent < frame.Length)
                            sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
                    }
                }
                catch (ObjectDisposedException ex)
                {
                    if (mSendWork)
                        AddNetworkEvt(OnClosed, -1, ex.Message);
                    break;
                }
                catch (Exception ex)
                {
                    if (mSendWork)
                        AddNetworkEvt(OnClosed, -2, ex.Message);
                    break;
                }
                finally
                {
                    // Emptied on failure too, so frames left over from a broken send are dropped,
                    // not retried.
                    pending.Clear();
                }
            }
        }
        finally
        {
            SetClosedIfConnected();
        }
    }

    /// <summary>
    /// Runs as the send thread ends; a status other than CONNECTED is left as it is.
    /// </summary>
    private void SetClosedIfConnected()
    {
        if (s_hook_SetClosedIfConnected.TryRun(this)) return;
        if (Status == SOCKSTAT.CONNECTED)
            Status = SOCKSTAT.CLOSED;
    }
}
