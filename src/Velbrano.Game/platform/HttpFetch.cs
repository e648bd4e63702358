using System.Net;
using System.Net.Http;

namespace Velbrano.Game.Platform;

/// <summary>The end of one HTTP GET: the body, or why there is none.</summary>
public sealed record HttpResult(bool Ok, byte[] Body, int Status, string Error)
{
    public static HttpResult Failure(string error, int status = 0) => new(false, Array.Empty<byte>(), status, error);
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>
/// HTTP GET with a time-out and a response size limit. Only http and https addresses are
/// fetched; redirects are not followed (a configuration or image address names its file). The
/// whole exchange, headers and body, must finish within the time-out; a body larger than the
/// limit is cut off and reported as an error, never buffered whole.
/// </summary>
public sealed class HttpFetch : IDisposable
{
    /// <summary>The time-out of every request unless one is given.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    /// <summary>Largest configuration document accepted.</summary>
    public const int DocumentLimit = 256 * 1024;
    /// <summary>Largest promotion image accepted.</summary>
    public const int ImageLimit = 8 * 1024 * 1024;

    private readonly HttpClient _client;

    public HttpFetch(TimeSpan? timeout = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        if (Timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The time-out must be positive.");
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseProxy = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = Timeout,
        };
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public TimeSpan Timeout { get; }

    /// <summary>Fetches <paramref name="address"/>; never throws: failures come back as a result with an error text.</summary>
    public async Task<HttpResult> GetAsync(string address, int sizeLimit, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpResult.Failure($"Not an http or https address: '{Printable(address)}'.");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status < 200 || status > 299)
                return HttpResult.Failure($"HTTP {status} {response.ReasonPhrase} for {uri}", status);
            long? declared = response.Content.Headers.ContentLength;
            if (declared > sizeLimit)
                return HttpResult.Failure($"The response of {uri} is {declared} bytes; the limit is {sizeLimit}.", status);
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int n = await body.ReadAsync(chunk, timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > sizeLimit)
                    return HttpResult.Failure($"The response of {uri} is larger than the limit of {sizeLimit} bytes.", status);
                buffer.Write(chunk, 0, n);
            }
            return new HttpResult(true, buffer.ToArray(), status, "");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return HttpResult.Failure($"The request for {uri} timed out after {Timeout.TotalSeconds:0.###} s.");
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failure($"The request for {uri} was cancelled.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return HttpResult.Failure($"The request for {uri} failed: {e.Message}");
        }
        catch (ObjectDisposedException)
        {
            // The game is shutting down (or the fetcher was replaced) while the request ran.
            return HttpResult.Failure($"The request for {uri} was abandoned: the HTTP client has been closed.");
        }
    }

    /// <summary>A text safe to log: control characters escaped, cut at 200 characters.</summary>
    public static string Printable(string? s) => Log.Outside(s);

    public void Dispose() => _client.Dispose();
}
