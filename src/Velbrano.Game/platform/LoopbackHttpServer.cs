using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velbrano.Game.Platform;

/// <summary>What the loopback server answers to one request.</summary>
public sealed record LoopbackResponse(int Status, string ContentType, byte[] Body)
{
    /// <summary>Accept the request and never answer (until the server stops).</summary>
    public bool Hang { get; init; }

    public static LoopbackResponse Text(int status, string text, string contentType = "text/plain; charset=utf-8") =>
        new(status, contentType, Encoding.UTF8.GetBytes(text));

    public static LoopbackResponse NotFound() => Text(404, "Not found");

    public static LoopbackResponse Silent() => new(0, "", Array.Empty<byte>()) { Hang = true };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 at a free port: it answers GET requests through a
/// handler, one response per connection. It serves the embedded ad configuration and its
/// promotion images; it listens on loopback only, so nothing outside the machine reaches it.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int MaxHeadBytes = 16 * 1024;
    /// <summary>A client must send its request head within this time.</summary>
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);
    private readonly TcpListener _listener;
    private readonly Func<string, LoopbackResponse> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Log? _log;
    private int _requests;

    /// <param name="handler">Maps a request path (with its query) to a response; called on a worker thread.</param>
    public LoopbackHttpServer(Func<string, LoopbackResponse> handler, Log? log = null)
    {
        _handler = handler ?? throw new ArgumentNullException(nameof(handler));
        _log = log;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    /// <summary>"127.0.0.1:port", the host part of the server's addresses.</summary>
    public string Host => $"127.0.0.1:{Port}";
    /// <summary>Requests answered or accepted so far.</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    public string Url(string path) => $"http://{Host}{path}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { if (_stop.IsCancellationRequested) return; continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var headWait = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                headWait.CancelAfter(HeadTimeout);
                string? path = await ReadRequestPath(stream, headWait.Token).ConfigureAwait(false);
                Interlocked.Increment(ref _requests);
                LoopbackResponse response;
                if (path == null) response = LoopbackResponse.Text(400, "Bad request");
                else
                {
                    try { response = _handler(path); }
                    catch (Exception e)
                    {
                        _log?.Error($"Loopback server: handling {path} failed: {e.Message}");
                        response = LoopbackResponse.Text(500, "Internal error");
                    }
                }
                if (response.Hang)
                {
                    try { await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
                    return;
                }
                string head = $"HTTP/1.1 {response.Status} {Reason(response.Status)}\r\n" +
                              $"Content-Type: {response.ContentType}\r\n" +
                              $"Content-Length: {response.Body.Length}\r\n" +
                              "Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
                await stream.WriteAsync(response.Body, _stop.Token).ConfigureAwait(false);
                await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    // Reads the request head and returns the path of a GET, or null for anything else.
    private static async Task<string?> ReadRequestPath(NetworkStream stream, CancellationToken cancel)
    {
        var head = new MemoryStream();
        var one = new byte[1024];
        while (head.Length < MaxHeadBytes)
        {
            int n = await stream.ReadAsync(one, cancel).ConfigureAwait(false);
            if (n == 0) break;
            head.Write(one, 0, n);
            var text = Encoding.ASCII.GetString(head.GetBuffer(), 0, (int)head.Length);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var line = text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
                var parts = line.Split(' ');
                if (parts.Length != 3 || parts[0] != "GET" || !parts[1].StartsWith('/')) return null;
                return parts[1];
            }
        }
        return null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
    }
}
