using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Services;

/// <summary>
/// A time service on 127.0.0.1 for measured runs: GET /utc answers the instant its clock gives
/// (ISO 8601, UTC) with the same instant as the Date header, so a headless run's trusted clock
/// follows the run's own simulated time. It listens on a port of its own choosing and stops when
/// disposed or when its lifetime is over, whichever comes first.
/// </summary>
public sealed class LocalTimeServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop;
    private readonly Func<DateTime> _now;
    private int _answered;

    private LocalTimeServer(TcpListener listener, Func<DateTime> now, TimeSpan lifetime)
    {
        _listener = listener;
        _now = now;
        _stop = new CancellationTokenSource(lifetime);
        _stop.Token.Register(() => { try { _listener.Stop(); } catch (SocketException) { } });
        _ = Task.Run(ServeAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    /// <summary>The address of its time answer.</summary>
    public string UtcUrl => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}/utc");
    /// <summary>Requests answered so far.</summary>
    public int Answered => Volatile.Read(ref _answered);

    /// <summary>Starts a server; the reason it could not, instead of one.</summary>
    public static LocalTimeServer? TryStart(Func<DateTime> now, TimeSpan lifetime, out string? problem)
    {
        problem = null;
        var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            problem = "the time server could not listen on 127.0.0.1: " + e.Message;
            return null;
        }
        return new LocalTimeServer(listener, now, lifetime);
    }

    private async Task ServeAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(client, token), token);
        }
    }

    private async Task AnswerAsync(TcpClient client, CancellationToken token)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 5000;
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1024];
                // The request line and headers only; a time request has no body.
                while (head.Length < 16 * 1024 && !head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                    if (read <= 0) break;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                var line = head.ToString();
                var firstLine = line.Split("\r\n", 2)[0];
                var isHead = firstLine.StartsWith("HEAD ", StringComparison.Ordinal);
                var found = firstLine.Split(' ') is [_, var path, ..] && (path == "/utc" || path.StartsWith("/utc?", StringComparison.Ordinal) || path == "/");
                var now = DateTime.SpecifyKind(_now(), DateTimeKind.Utc);
                var body = found ? now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture) : "not found";
                var bytes = Encoding.ASCII.GetBytes(body);
                var answer = string.Create(CultureInfo.InvariantCulture,
                    $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Type: text/plain\r\nDate: {now.ToString("R", CultureInfo.InvariantCulture)}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), token).ConfigureAwait(false);
                if (!isHead) await stream.WriteAsync(bytes, token).ConfigureAwait(false);
                Interlocked.Increment(ref _answered);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                Log.Warning("Local time server: a request failed: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        try { _stop.Cancel(); }
        catch (ObjectDisposedException) { }
        try { _listener.Stop(); }
        catch (SocketException) { }
        _stop.Dispose();
    }
}
