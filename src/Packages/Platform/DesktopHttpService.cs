using System.Net;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Platform;

/// <summary>
/// HTTP GET over System.Net.Http. Each request runs off the main thread; its completion is posted to the
/// runtime's main-thread queue, so scripts waiting on it resume between frames. A request that takes longer
/// than the time-out, answers with a status outside 200-299 or sends more than the body cap ends with an error.
/// </summary>
public sealed class DesktopHttpService : IHttpService, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxBodyBytes = 256 * 1024;

    private readonly MainThreadQueue _mainThread;
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _shutdown = new();

    public DesktopHttpService(MainThreadQueue mainThread, TimeSpan? timeout = null, int maxBodyBytes = DefaultMaxBodyBytes)
    {
        _mainThread = mainThread;
        Timeout = timeout ?? DefaultTimeout;
        MaxBodyBytes = maxBodyBytes;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            ConnectTimeout = Timeout,
        };
        // The per-request token enforces the time-out, body reading included.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("DogPatrol/1.0");
    }

    public TimeSpan Timeout { get; }
    public int MaxBodyBytes { get; }

    public HttpRequest Get(string url)
    {
        var request = new HttpRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            // Keep the completion on the same path as every other result: the next frame.
            _mainThread.Post(() => request.Complete("", "unsupported URL"));
            return request;
        }
        _ = RunAsync(uri, request);
        return request;
    }

    private async Task RunAsync(Uri uri, HttpRequest request)
    {
        string text = "", error = "";
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        timeout.CancelAfter(Timeout);
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is < 200 or > 299)
                error = $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            else if (response.Content.Headers.ContentLength is long length && length > MaxBodyBytes)
                error = $"body of {length} bytes is larger than {MaxBodyBytes} bytes";
            else
                text = await ReadCappedAsync(response.Content, timeout.Token).ConfigureAwait(false) ?? "";
        }
        catch (BodyTooLargeException)
        {
            error = $"body is larger than {MaxBodyBytes} bytes";
        }
        catch (OperationCanceledException) when (!_shutdown.IsCancellationRequested)
        {
            error = $"timed out after {Timeout.TotalSeconds:0.###} s";
        }
        catch (OperationCanceledException)
        {
            error = "cancelled";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
        {
            error = ex.Message.Length > 0 ? ex.Message : ex.GetType().Name;
        }
        if (error.Length > 0) text = "";
        _mainThread.Post(() => request.Complete(text, error));
    }

    private async Task<string?> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > MaxBodyBytes) throw new BodyTooLargeException();
            buffer.Write(chunk, 0, read);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _client.Dispose();
        _shutdown.Dispose();
    }

    private sealed class BodyTooLargeException : Exception
    {
        public BodyTooLargeException() : base("body too large") { }
    }
}
