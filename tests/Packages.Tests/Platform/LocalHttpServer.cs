/*
 * Serves canned HTTP answers from a loopback port so client tests need no outside network. The
 * constructor starts listening and launches AcceptLoop, which hands each connection to its own
 * Serve task; Serve reads the request head, looks up the path and writes the registered
 * LocalResponse, or 404 when there is none. Routes and the client list are shared between tasks
 * and the test thread, so both are locked. Dispose cancels the token that the waits and socket
 * calls observe, which ends hanging and endless answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DogPatrol.TestSupport;

/// <summary>What the local server answers for a path.</summary>
public sealed record LocalResponse(int Status, string Reason, byte[] Body, bool Hang = false, bool SendLength = true)
{
    /// <summary>Header lines sent after the usual ones ("Content-Encoding: gzip", "Location: ...").</summary>
    public string[] Headers { get; init; } = Array.Empty<string>();

    /// <summary>After the body, one more byte every 50 ms for as long as the client listens.</summary>
    public bool Endless { get; init; }

    public static LocalResponse Text(string body, int status = 200, string reason = "OK") => new(status, reason, Encoding.UTF8.GetBytes(body));
    /// <summary>
    /// Status 0 never reaches the wire, because Serve checks Hang before it builds the header.
    /// </summary>
    public static LocalResponse Never() => new(0, "", Array.Empty<byte>(), Hang: true);
}

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 for tests: fixed answers per path, or none at all.</summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, LocalResponse> _routes = new(StringComparer.Ordinal);
    private readonly List<TcpClient> _clients = new();
    private int _requests;

    public LocalHttpServer()
    {
        _listener.Start();
        // The real port number exists only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public int Requests => Volatile.Read(ref _requests);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public LocalHttpServer Route(string path, LocalResponse response)
    {
        lock (_routes) _routes[path] = response;
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation or a stopped listener surfaces here as an exception, and that is how
            // the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_clients) _clients.Add(client);
            // Not awaited, so a hanging client does not keep the next one from being accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buf = new byte[4096];
            // A head may arrive in several reads, so they accumulate until the blank line that
            // ends it.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buf, _stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            // Counted before the lookup, so hanging and unknown paths count too, but a client that
            // leaves before completing its head does not.
            Interlocked.Increment(ref _requests);
            // "GET /plain HTTP/1.1" splits into three pieces and the second is the path, including
            // any query.
            var path = head.ToString().Split(' ')[1];
            LocalResponse? response;
            lock (_routes) _routes.TryGetValue(path, out response);
            response ??= LocalResponse.Text("not found", 404, "Not Found");
            if (response.Hang)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            // Without Content-Length the client can recognise the end of the body only by the
            // connection closing, which the finally block does.
            var header = $"HTTP/1.1 {response.Status} {response.Reason}\r\nContent-Type: text/plain; charset=utf-8\r\n"
                + (response.SendLength ? $"Content-Length: {response.Body.Length}\r\n" : "")
                + string.Concat(response.Headers.Select(h => h + "\r\n"))
                + "Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
            await stream.WriteAsync(response.Body, _stop.Token);
            // Leaves only by exception, when a write fails or Dispose cancels the token.
            while (response.Endless)
            {
                await stream.WriteAsync("a"u8.ToArray(), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                await Task.Delay(50, _stop.Token);
            }
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception)
        {
            // The client went away (a refused body, a time-out): nothing to do.
        }
        finally
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Serve may already have disposed some of these clients; disposing a TcpClient twice is
        // harmless.
        lock (_clients) foreach (var c in _clients) c.Dispose();
        _stop.Dispose();
    }
}
