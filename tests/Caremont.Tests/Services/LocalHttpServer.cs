using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Caremont.Tests.Services;

public sealed record ServerRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers);

/// <summary>What the server does with one request.</summary>
public sealed record ServerReply(int Status, string Body = "", IReadOnlyDictionary<string, string>? Headers = null, bool Hang = false)
{
    public static ServerReply Ok(string body) => new(200, body);
    /// <summary>Accept, read the request, never answer.</summary>
    public static readonly ServerReply Silent = new(0, Hang: true);
}

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 and an ephemeral port; one request per
/// connection. Enough protocol to exercise a real client, nothing more.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ServerRequest> _requests = new();
    private readonly ConcurrentBag<TcpClient> _held = new();
    private readonly Func<ServerRequest, ServerReply> _handler;

    public LocalHttpServer(Func<ServerRequest, ServerReply> handler)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    /// <summary>Serves the same reply to every request.</summary>
    public LocalHttpServer(ServerReply reply) : this(_ => reply) { }

    /// <summary>Serves the replies in order, repeating the last.</summary>
    public static LocalHttpServer Sequence(params ServerReply[] replies)
    {
        var next = 0;
        return new LocalHttpServer(_ => replies[Math.Min(Interlocked.Increment(ref next) - 1, replies.Length - 1)]);
    }

    public int Port { get; }
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";
    public IReadOnlyList<ServerRequest> Requests => _requests.ToArray();

    /// <summary>
    /// The requests once <paramref name="count"/> have arrived (or after a few seconds). A client that
    /// gave up on a silent server may be done before this server's thread has read what it sent.
    /// </summary>
    public IReadOnlyList<ServerRequest> RequestsOnceArrived(int count)
    {
        SpinWait.SpinUntil(() => _requests.Count >= count, TimeSpan.FromSeconds(5));
        return Requests;
    }

    // Bound and never listening: connecting is refused, and no server of a test running beside
    // this one can be given the port while the run lasts.
    private static readonly ConcurrentBag<Socket> ClosedPorts = new();

    /// <summary>An address on this machine where nothing listens.</summary>
    public static string ClosedPortUrl()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        ClosedPorts.Add(socket);
        return $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/";
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        var keepOpen = false;
        try
        {
            var stream = client.GetStream();
            var request = await ReadHead(stream);
            if (request == null) return;
            _requests.Enqueue(request);
            var reply = _handler(request);
            if (reply.Hang)
            {
                keepOpen = true;
                _held.Add(client);
                return;
            }
            var body = Encoding.UTF8.GetBytes(reply.Body);
            var head = new StringBuilder();
            head.Append("HTTP/1.1 ").Append(reply.Status).Append(' ').Append(Reason(reply.Status)).Append("\r\n");
            head.Append("Content-Type: text/plain; charset=utf-8\r\n");
            head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
            head.Append("Connection: close\r\n");
            if (reply.Headers != null)
                foreach (var (k, v) in reply.Headers) head.Append(k).Append(": ").Append(v).Append("\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            if (request.Method != "HEAD") await stream.WriteAsync(body);
            await stream.FlushAsync();
        }
        catch
        {
            // The client gave up (a timeout test); nothing to serve.
        }
        finally
        {
            if (!keepOpen) client.Dispose();
        }
    }

    private static async Task<ServerRequest?> ReadHead(NetworkStream stream)
    {
        var buffer = new byte[16 * 1024];
        var filled = 0;
        while (filled < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(filled));
            if (n == 0) return null;
            filled += n;
            var text = Encoding.ASCII.GetString(buffer, 0, filled);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var lines = text[..end].Split("\r\n");
            var parts = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            return new ServerRequest(parts[0], parts.Length > 1 ? parts[1] : "/", headers);
        }
        return null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _held) c.Dispose();
    }
}
