/*
 * Exercises a ZqTcpNetwork client against a real TcpListener on loopback, together with the byte
 * buffer and buffer pool beside it. The client's callbacks turn events into strings in _seen, and
 * the tests compare that list with what they expect. Most connection tests first call Connect,
 * which leaves an accepted socket in _peer and an empty _seen, then act on one end and call Pump,
 * which drives UpdateNetwork until a condition holds. The test of a close racing the receive
 * thread uses its own ReceiveFirstClient, because it has to force the order in which the threads
 * end.
 */
using System.Net;
using System.Net.Sockets;
using CustomDataStruct;
using Networks;
using VireoEngine;

namespace Host.Tests.Core;

public sealed class TcpNetworkTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so test runs do not collide; Port reads back the
    /// number.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// The limit is small so that a frame just over it is easy to build: 61 payload bytes plus the
    /// 4-byte length make 65.
    /// </summary>
    private readonly ZqTcpNetwork _net = new(maxReceiveBuffer: 64);
    private readonly List<string> _seen = new();
    private Socket? _peer;

    public TcpNetworkTests()
    {
        _listener.Start();
        _net.OnConnect = (_, r, m) => _seen.Add("connect " + r + " " + m);
        _net.OnClosed = (_, r, m) => _seen.Add("closed " + r + " " + m);
        _net.ReceivePkgHandle = p => _seen.Add("packet " + Convert.ToHexString(p));
    }

    public void Dispose()
    {
        _net.Dispose();
        _peer?.Dispose();
        _listener.Stop();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The listener knows its real port only between Start and Stop.
    /// </summary>
    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private void Connect()
    {
        _net.SetHostPort("127.0.0.1", Port);
        _net.Connect();
        // Blocks until the client's connection arrives, so _peer is set before any test sends
        // through it.
        _peer = _listener.AcceptSocket();
        Assert.True(Pump(() => _seen.Contains("connect 0 Connect successfully")));
        // Drops the connect event, so tests can count and compare only what happens afterwards.
        _seen.Clear();
    }

    /// <summary>
    /// Returns false after ten seconds instead of throwing, so callers must assert the result.
    /// </summary>
    private bool Pump(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var spin = new SpinWait();
        while (DateTime.UtcNow < deadline)
        {
            // Runs before the condition is checked, so the check sees what this round delivered.
            _net.UpdateNetwork();
            if (condition())
                return true;
            spin.SpinOnce();
        }
        return false;
    }

    /// <summary>
    /// The length counts the payload only and takes four bytes: Frame(1, 2) gives 02 00 00 00 01 02
    /// on a little-endian machine.
    /// </summary>
    private static byte[] Frame(params byte[] payload) => [.. BitConverter.GetBytes(payload.Length), .. payload];

    [Fact]
    public void Frames_in_one_receive_and_frames_split_across_receives_arrive_whole_and_in_order()
    {
        Connect();

        // Sends 6 + 5 + 3 = 14 bytes. The third frame is cut inside its length field, so the
        // receiver must keep three header bytes until the last header byte and the payload follow.
        _peer!.Send([.. Frame(1, 2), .. Frame(3), .. Frame(4, 5, 6)[..3]]);
        Assert.True(Pump(() => _seen.Count == 2));
        _peer.Send(Frame(4, 5, 6)[3..]);
        Assert.True(Pump(() => _seen.Count == 3));

        Assert.Equal(new[] { "packet 0102", "packet 03", "packet 040506" }, _seen);
    }

    [Fact]
    public void A_message_of_three_bytes_goes_out_as_seven()
    {
        Connect();

        _net.SendMessage([7, 8, 9]);
        var got = new byte[7];
        int read = 0;
        // A TCP receive may return fewer bytes than asked for, so the loop collects until all
        // seven are there.
        while (read < 7)
            read += _peer!.Receive(got, read, 7 - read, SocketFlags.None);

        Assert.Equal(new byte[] { 3, 0, 0, 0, 7, 8, 9 }, got);
    }

    /// <summary>
    /// The empty array stands for a peer that shuts down without sending. The others are bare
    /// length fields, one negative and one too large for the 64-byte buffer.
    /// </summary>
    public static TheoryData<byte[], string> BadPeers => new()
    {
        { [], "closed -3 receive from server 0 bytes,closed it" },
        { BitConverter.GetBytes(-5), "closed -4 Tcp receive package length error : -5" },
        { BitConverter.GetBytes(61), "closed -4 Receive from sever no enough buff size:61" },
    };

    [Theory]
    [MemberData(nameof(BadPeers))]
    public void A_closing_peer_or_an_impossible_frame_length_ends_the_connection_with_one_closed_event(byte[] sent, string expected)
    {
        Connect();

        if (sent.Length == 0)
            _peer!.Shutdown(SocketShutdown.Both);
        else
            _peer!.Send(sent);
        Assert.True(Pump(() => _seen.Count > 0));

        // Comparing the whole list also fails the test if a second closed event has been recorded.
        Assert.Equal(new[] { expected }, _seen);
        Assert.True(Pump(() => !_net.IsConnect()));
    }

    [Fact]
    public void A_local_close_gives_one_closed_event_even_when_the_receive_thread_wakes_before_the_threads_stop()
    {
        using var client = new ReceiveFirstClient();
        var seen = new List<string>();
        client.OnClosed = (_, r, m) => seen.Add("closed " + r + " " + m);
        client.SetHostPort("127.0.0.1", Port);
        client.Connect();
        using Socket peer = _listener.AcceptSocket();

        client.Close();
        client.UpdateNetwork();

        // Shows that the intended order really occurred; without it, a single closed event would
        // prove nothing about the early wake-up.
        Assert.True(client.ReceiveThreadEnded);
        Assert.Equal(new[] { "closed -5 Disconnected!" }, seen);
    }

    [Fact]
    public void A_local_close_during_a_send_gives_one_closed_event()
    {
        Connect();
        // Far more than the loopback buffers hold while the peer reads nothing, so the send thread stays inside its send.
        _net.SendMessage(new byte[32 << 20]);
        var first = new byte[1];
        // One byte arriving shows that the 32 MiB send has begun, so the close below falls in the
        // middle of it.
        Assert.Equal(1, _peer!.Receive(first));

        _net.Close();
        _net.UpdateNetwork();

        Assert.Equal(new[] { "closed -5 Disconnected!" }, _seen);
    }

    [Fact]
    public void A_refused_connect_is_reported_as_a_failure()
    {
        // Must be read before Stop, since a stopped listener reports the port it was built with,
        // which is 0.
        int port = Port;
        _listener.Stop();

        _net.SetHostPort("127.0.0.1", port);
        _net.Connect();

        Assert.True(Pump(() => _seen.Count > 0));
        Assert.StartsWith("connect -4 ", _seen[0], StringComparison.Ordinal);
        Assert.False(_net.IsConnect());
    }

    [Fact]
    public void Whole_numbers_travel_little_endian_and_floating_point_values_big_endian()
    {
        var writer = new ByteBuffer();
        // 0xfffe goes out as fe ff and reads back as the short -2, while 1f, whose bits are
        // 3f800000, goes out with 3f first. The string is UTF-8 with no length before it, so it
        // comes last and ReadString takes the rest.
        writer.WriteShort(0xfffe);
        writer.WriteInt(1);
        writer.WriteFloat(1f);
        writer.WriteString("hé");
        byte[] bytes = writer.ToBytes();

        Assert.Equal(new byte[] { 0xfe, 0xff, 1, 0, 0, 0, 0x3f, 0x80, 0, 0, (byte)'h', 0xc3, 0xa9 }, bytes);
        var reader = new ByteBuffer(bytes);
        Assert.Equal((short)-2, reader.ReadShort());
        Assert.Equal(1, reader.ReadInt());
        Assert.Equal(1f, reader.ReadFloat());
        Assert.Equal("hé", reader.ReadString());
    }

    [Fact]
    public void Pools_hand_back_cleared_buffers_of_the_asked_size()
    {
        StreamBuffer stream = StreamBufferPool.GetStream(16, true, false);
        // Leaves a mark in the buffer. Getting the same object back proves reuse, and the zero at
        // index 3 proves it was cleared.
        stream.GetBuffer()[3] = 9;
        StreamBufferPool.RecycleStream(stream);
        StreamBuffer again = StreamBufferPool.GetStream(16, false, true);
        byte[] block = StreamBufferPool.DeepCopy([1, 2]);

        Assert.Same(stream, again);
        Assert.Equal(0, again.GetBuffer()[3]);
        Assert.Null(again.writer);
        Assert.Equal(new byte[] { 1, 2 }, block);
        Assert.Throws<ArgumentOutOfRangeException>(() => new StreamBuffer(0));
    }

    /// <summary>
    /// A client whose threads stop only after the receive thread has met the closed socket: the order in which a
    /// receive thread that wakes early used to report the close a second time.
    /// </summary>
    private sealed class ReceiveFirstClient() : ZqNetworkBase(0, 64)
    {
        public bool ReceiveThreadEnded { get; private set; }

        protected override void DoConnect()
        {
            mClientSocket!.Connect(mIp, mPort);
            OnConnected();
        }

        public override void StopAllThread()
        {
            // Waits for the receive thread before the base class stops the threads, which forces
            // the order under test. No thread, or one still running after ten seconds, gives
            // false.
            ReceiveThreadEnded = mReceiveThread?.Join(TimeSpan.FromSeconds(10)) ?? false;
            base.StopAllThread();
        }

        /// <summary>
        /// Discards whatever arrived by setting the length to zero and reports success, since this
        /// client is only used for closing.
        /// </summary>
        protected override bool DoReceive(StreamBuffer streamBuffer, ref int bufferCurLen, out string? refusal)
        {
            refusal = null;
            bufferCurLen = 0;
            return true;
        }

        public override void SendMessage(byte[] msgObj)
        {
        }
    }
}
