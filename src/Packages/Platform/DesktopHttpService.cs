using System.Net;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Platform;

/// <summary>
/// HTTP GET over System.Net.Http. Each request runs off the main thread; its completion is posted to the
/// runtime's main-thread queue, so scripts waiting on it resume between frames. Every request finishes, and
/// within the time-out whatever the server does: a status outside 200-299, a body over the cap, a damaged or
/// cut-off compressed body, a redirect to anything but http or https, a silent server and an endless body
/// all end with an error.
/// </summary>
public sealed class DesktopHttpService : IHttpService, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxBodyBytes = 256 * 1024;
    public const int MaxRedirects = 5;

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
            // Redirects and decompression are done here, where every step can be checked.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = Timeout,
        };
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("DogPatrol/1.0");
        _client.DefaultRequestHeaders.AcceptEncoding.ParseAdd("gzip");
        _client.DefaultRequestHeaders.AcceptEncoding.ParseAdd("deflate");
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
        try
        {
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
            cancel.CancelAfter(Timeout);
            var fetch = FetchAsync(uri, cancel.Token);
            // The clock holds even if some step inside ignores the token.
            var clock = Task.Delay(Timeout, _shutdown.Token);
            if (await Task.WhenAny(fetch, clock).ConfigureAwait(false) != fetch)
            {
                cancel.Cancel();
                _ = fetch.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
                throw new OperationCanceledException();
            }
            text = await fetch.ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!_shutdown.IsCancellationRequested)
        {
            error = $"timed out after {Timeout.TotalSeconds:0.###} s";
        }
        catch (OperationCanceledException)
        {
            error = "cancelled";
        }
        catch (ObjectDisposedException)
        {
            error = "cancelled";
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the request ends with an error: a lost completion would leave its waiter forever.
            var inner = ex is HttpRequestException { InnerException: { } cause } && ex.Message.Length == 0 ? cause : ex;
            error = inner.Message.Length > 0 ? inner.Message : inner.GetType().Name;
        }
        if (error.Length > 0) text = "";
        _mainThread.Post(() => request.Complete(text, error));
    }

    private async Task<string> FetchAsync(Uri uri, CancellationToken token)
    {
        var current = uri;
        for (var hop = 0; ; hop++)
        {
            using var response = await _client.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308)
            {
                if (hop >= MaxRedirects) throw new DownloadException($"more than {MaxRedirects} redirects");
                var location = response.Headers.Location ?? throw new DownloadException($"HTTP {status} without a usable Location");
                var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                if (next.Scheme is not ("http" or "https")) throw new DownloadException($"redirect to a {next.Scheme}: address is not followed");
                current = next;
                continue;
            }
            if (status is < 200 or > 299)
                throw new DownloadException($"HTTP {status} {response.ReasonPhrase}".TrimEnd());
            if (response.Content.Headers.ContentLength is long length && length > MaxBodyBytes)
                throw new DownloadException($"body of {length} bytes is larger than {MaxBodyBytes} bytes");
            var raw = await ReadCappedAsync(response.Content, token).ConfigureAwait(false);
            var body = CompressedBody.Decode(raw, response.Content.Headers.ContentEncoding, MaxBodyBytes);
            return System.Text.Encoding.UTF8.GetString(body);
        }
    }

    private async Task<byte[]> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > MaxBodyBytes) throw new DownloadException($"body is larger than {MaxBodyBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _client.Dispose();
        _shutdown.Dispose();
    }

    private sealed class DownloadException : Exception
    {
        public DownloadException(string message) : base(message) { }
    }
}
