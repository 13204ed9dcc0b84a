using System.Net;
using System.Net.Sockets;

namespace Vonta.Online.Tests;

/// <summary>
/// A loopback relay in front of the server, for one copy of the game: <see cref="Cut"/> resets every
/// connection through it and refuses new ones for a while, as a network that goes away and comes back.
/// </summary>
public sealed class FlakyNetwork : IDisposable
{
    private readonly IPEndPoint _server;
    private readonly int _port;
    private readonly List<(TcpClient A, TcpClient B)> _pairs = new();
    private TcpListener? _listener;
    private bool _disposed;

    public FlakyNetwork(Uri server)
    {
        _server = new IPEndPoint(IPAddress.Loopback, server.Port);
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        _port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Listen();
    }

    /// <summary>The server's address as seen through this relay.</summary>
    public Uri Address => new($"http://127.0.0.1:{_port}/");

    /// <summary>How many connections have been reset by cuts.</summary>
    public int Resets { get; private set; }

    private void Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, _port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        lock (_pairs) _listener = listener;
        _ = AcceptAsync(listener);
    }

    private async Task AcceptAsync(TcpListener listener)
    {
        while (true)
        {
            TcpClient inbound;
            try { inbound = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            var outbound = new TcpClient();
            try { await outbound.ConnectAsync(_server); }
            catch (SocketException) { inbound.Dispose(); outbound.Dispose(); continue; }
            lock (_pairs) _pairs.Add((inbound, outbound));
            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var source = from.GetStream();
            var target = to.GetStream();
            while (true)
            {
                var n = await source.ReadAsync(buffer);
                if (n == 0) break;
                await target.WriteAsync(buffer.AsMemory(0, n));
            }
            to.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    /// <summary>Resets every open connection at once and refuses new ones for <paramref name="downFor"/>.</summary>
    public void Cut(TimeSpan downFor)
    {
        List<(TcpClient A, TcpClient B)> pairs;
        lock (_pairs)
        {
            _listener?.Stop();
            _listener = null;
            pairs = [.. _pairs];
            _pairs.Clear();
        }
        foreach (var (a, b) in pairs)
        {
            Reset(a);
            Reset(b);
            Resets++;
        }
        _ = Task.Delay(downFor).ContinueWith(_ => { lock (_pairs) if (_disposed) return; Listen(); }, TaskScheduler.Default);
    }

    private static void Reset(TcpClient c)
    {
        try
        {
            // A zero linger makes the close a reset, as a lost route looks to both ends.
            c.Client.LingerState = new LingerOption(true, 0);
            c.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        List<(TcpClient A, TcpClient B)> pairs;
        lock (_pairs)
        {
            _disposed = true;
            _listener?.Stop();
            pairs = [.. _pairs];
            _pairs.Clear();
        }
        foreach (var (a, b) in pairs) { a.Dispose(); b.Dispose(); }
    }
}
