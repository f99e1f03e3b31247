/*
 * Runs DesktopHttpService against a local HTTP server whose routes give ordinary, compressed,
 * redirected, damaged, oversized and unending answers, and checks the text or error that each
 * request ends with. The constructor registers the routes and starts a runtime with one empty
 * scene; each test then makes its own service on that runtime's main-thread queue and requests an
 * address. Results reach a request only while frames run, so a test has to step the runtime,
 * mostly through RunUntilDone, before it reads the outcome.
 */
using System.Diagnostics;
using DogPatrol.Engine;
using DogPatrol.Packages.Platform;
using DogPatrol.TestSupport;

namespace DogPatrol.Packages.Tests.Platform;

public sealed class HttpServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the server and its request
    /// count start fresh every time.
    /// </summary>
    private readonly LocalHttpServer _server = new();
    private readonly GameRuntime _runtime = new GameRuntime(new MemoryStoreBackend());

    public HttpServiceTests()
    {
        // The two 1 MiB routes differ only in whether the length is announced. With a length the
        // body can be refused by its stated size, which the error then quotes; without one the
        // excess shows only while reading. The at-cap body also goes without a length, so it tests
        // the exact boundary of that reading path.
        _server
            .Route("/plain", LocalResponse.Text("隐私说明：我们只记录关卡进度。"))
            .Route("/empty", LocalResponse.Text(""))
            .Route("/500", LocalResponse.Text("boom", 500, "Internal Server Error"))
            .Route("/404", LocalResponse.Text("gone", 404, "Not Found"))
            .Route("/hang", LocalResponse.Never())
            .Route("/big", new LocalResponse(200, "OK", new byte[1024 * 1024]))
            .Route("/big-unsized", new LocalResponse(200, "OK", new byte[1024 * 1024], SendLength: false))
            .Route("/at-cap", new LocalResponse(200, "OK", Enumerable.Repeat((byte)'a', DesktopHttpService.DefaultMaxBodyBytes).ToArray(), SendLength: false));
        // Both encodings hold the same text, so one expected value serves the gzip, deflate and
        // redirect cases.
        var gzip = Gzip(Notice);
        var zlib = Zlib(Notice);
        // The corrupt bodies keep a valid header and go bad after it, so the failure comes from
        // unpacking and not from recognising the format. Slicing zlib with [2..^4] removes its
        // two-byte header and four-byte checksum and leaves bare deflate data. Cutting ten bytes
        // from the gzip body takes its eight-byte trailer and the last two bytes of compressed
        // data.
        _server
            .Route("/gzip", new LocalResponse(200, "OK", gzip) { Headers = ["Content-Encoding: gzip"] })
            .Route("/deflate", new LocalResponse(200, "OK", zlib) { Headers = ["Content-Encoding: deflate"] })
            .Route("/moved", new LocalResponse(302, "Found", []) { Headers = ["Location: /gzip"] })
            .Route("/corrupt-gzip", new LocalResponse(200, "OK", [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, .. Enumerable.Repeat((byte)0xFF, 64)]) { Headers = ["Content-Encoding: gzip"] })
            .Route("/corrupt-deflate", new LocalResponse(200, "OK", [0x78, 0x9C, .. Enumerable.Repeat((byte)0xFF, 64)]) { Headers = ["Content-Encoding: deflate"] })
            .Route("/bare-deflate", new LocalResponse(200, "OK", zlib[2..^4]) { Headers = ["Content-Encoding: deflate"] })
            .Route("/truncated-gzip", new LocalResponse(200, "OK", gzip[..^10]) { Headers = ["Content-Encoding: gzip"] })
            .Route("/truncated-gzip-unsized", new LocalResponse(200, "OK", gzip[..(gzip.Length / 2)], SendLength: false) { Headers = ["Content-Encoding: gzip"] })
            .Route("/to-file", new LocalResponse(302, "Found", []) { Headers = ["Location: file:///etc/passwd"] })
            .Route("/to-javascript", new LocalResponse(302, "Found", []) { Headers = ["Location: javascript:alert(1)"] })
            .Route("/to-ftp", new LocalResponse(301, "Moved Permanently", []) { Headers = [$"Location: ftp://127.0.0.1:{_server.Port}/plain"] })
            .Route("/loop", new LocalResponse(302, "Found", []) { Headers = ["Location: /loop"] })
            .Route("/endless", new LocalResponse(200, "OK", "start"u8.ToArray(), SendLength: false) { Endless = true })
            // A few kilobytes on the wire that unpack to 4 MiB.
            .Route("/gzip-bomb", new LocalResponse(200, "OK", GzipBomb) { Headers = ["Content-Encoding: gzip"] })
            .Route("/brotli", new LocalResponse(200, "OK", [1, 2, 3]) { Headers = ["Content-Encoding: br"] });
        // The scene stays empty because the tests need only a started runtime whose frames empty
        // the main-thread queue.
        _runtime.Scenes.Add("Fixture", _ => { });
        _runtime.Start("Fixture");
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// 4 &lt;&lt; 20 is 4194304 letters of one byte each, 16 times the 262144-byte cap once
    /// unpacked, while the compressed form stays far below it. Being static, it is compressed once
    /// and not for every test case.
    /// </summary>
    private static readonly byte[] GzipBomb = Gzip(new string('a', 4 << 20));

    private const string Notice = "隐私说明：我们只记录关卡进度。隐私说明：我们只记录关卡进度。";

    private static byte[] Gzip(string text)
    {
        var ms = new MemoryStream();
        // The compressor has to be disposed before ToArray, since closing it writes the last block
        // and the trailer; without that the body would be cut short.
        using (var z = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(System.Text.Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }

    /// <summary>
    /// Produces deflate data inside a zlib wrapper, which is the form HTTP means by the deflate
    /// encoding.
    /// </summary>
    private static byte[] Zlib(string text)
    {
        var ms = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(System.Text.Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }

    /// <summary>Steps frames until the request finishes or the wall-clock limit passes.</summary>
    private void RunUntilDone(HttpRequest request, double seconds = 8)
    {
        // The limit is measured in real time because the network does not follow game time.
        // Reaching it returns without an error, so callers must check IsDone or the result
        // themselves.
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed.TotalSeconds < seconds)
        {
            // The frame delivers whatever the service has queued for the main thread, and the
            // short sleep leaves background work time to queue it.
            _runtime.Frame(1 / 60.0);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The failing rows expect empty text, so a server's error body such as "boom" must not be
    /// passed on as an answer.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // path, expected text, expected start of the error ("" for none)
        { "/plain", "隐私说明：我们只记录关卡进度。", "" },
        { "/empty", "", "" },
        { "/500", "", "HTTP 500" },
        { "/404", "", "HTTP 404" },
        { "/big", "", "body of 1048576 bytes is larger" },
        { "/big-unsized", "", "body is larger" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Answers_become_text_or_error(string path, string text, string errorStart)
    {
        using var http = new DesktopHttpService(_runtime.MainThread);
        var request = http.Get(_server.Url(path));
        RunUntilDone(request);
        Assert.True(request.IsDone);
        Assert.Equal(text, request.Text);
        if (errorStart.Length == 0) Assert.Equal("", request.Error);
        else Assert.StartsWith(errorStart, request.Error);
    }

    [Theory]
    [InlineData("/gzip")]
    [InlineData("/deflate")]
    [InlineData("/moved")]
    public void Compressed_and_redirected_answers_arrive_whole(string path)
    {
        // The moved route answers with a relative Location that leads to the gzip route, so that
        // case covers address resolution and unpacking in one request.
        using var http = new DesktopHttpService(_runtime.MainThread);
        var request = http.Get(_server.Url(path));
        RunUntilDone(request);
        Assert.Equal("", request.Error);
        Assert.Equal(Notice, request.Text);
    }

    /// <summary>
    /// The hang route never answers, while the endless one sends a start and keeps going, so the
    /// time-out has to cover reading the body as well as waiting for it. The loop route redirects
    /// to itself until the redirect limit ends it.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        // path, part of the error
        { "/corrupt-gzip", "gzip body is damaged" },
        { "/corrupt-deflate", "deflate body is damaged" },
        { "/bare-deflate", "no zlib wrapper" },
        { "/truncated-gzip", "cut short" },
        { "/truncated-gzip-unsized", "gzip body" },
        { "/to-file", "redirect to a file: address" },
        { "/to-javascript", "redirect to a javascript: address" },
        { "/to-ftp", "redirect to a ftp: address" },
        { "/loop", "more than 5 redirects" },
        { "/gzip-bomb", "unpacks to more than 262144 bytes" },
        { "/brotli", "content encoding 'br' is not supported" },
        { "/hang", "timed out" },
        { "/endless", "timed out" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Every_hostile_answer_ends_in_an_error_within_the_time_out(string path, string error)
    {
        var timeout = TimeSpan.FromSeconds(1.5);
        using var http = new DesktopHttpService(_runtime.MainThread, timeout);
        var clock = Stopwatch.StartNew();
        var request = http.Get(_server.Url(path));
        // Waiting up to 6 s, well past the 2.5 s allowed below, lets a late finish be reported
        // with its duration instead of as a request that never finished.
        RunUntilDone(request, seconds: 6);

        Assert.True(request.IsDone, $"{path}: the request never finished");
        Assert.True(clock.Elapsed < timeout + TimeSpan.FromSeconds(1), $"{path}: took {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        // Anything read before the failure must be dropped, as with the first bytes of the endless
        // body.
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void A_body_exactly_at_the_cap_is_accepted()
    {
        using var http = new DesktopHttpService(_runtime.MainThread);
        var request = http.Get(_server.Url("/at-cap"));
        RunUntilDone(request);
        Assert.Equal("", request.Error);
        // Text length counts characters, and it equals the byte cap only because the body is all
        // single-byte letters.
        Assert.Equal(DesktopHttpService.DefaultMaxBodyBytes, request.Text.Length);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        using var http = new DesktopHttpService(_runtime.MainThread, TimeSpan.FromMilliseconds(300));
        var clock = Stopwatch.StartNew();
        var request = http.Get(_server.Url("/hang"));
        RunUntilDone(request);
        Assert.True(request.IsDone);
        Assert.StartsWith("timed out", request.Error);
        // The lower bound shows that the request really waited, with a little slack under 300 ms
        // for timer precision; the wide upper bound allows for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 5);
    }

    [Fact]
    public void The_default_time_out_is_ten_seconds_and_the_cap_256_KiB()
    {
        using var http = new DesktopHttpService(_runtime.MainThread);
        Assert.Equal(TimeSpan.FromSeconds(10), http.Timeout);
        Assert.Equal(262144, http.MaxBodyBytes);
    }

    [Fact]
    public void Completion_arrives_only_in_a_frame_on_the_main_thread()
    {
        using var http = new DesktopHttpService(_runtime.MainThread);
        var request = http.Get(_server.Url("/plain"));
        // The answer comes back quickly, but without a frame it waits in the main-thread queue.
        var clock = Stopwatch.StartNew();
        while (_runtime.MainThread.Pending == 0 && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(5);
        // Exactly one completion must be queued, and the request must stay unfinished until the
        // frame below runs it.
        Assert.Equal(1, _runtime.MainThread.Pending);
        Assert.False(request.IsDone);
        _runtime.Frame(1 / 60.0);
        Assert.True(request.IsDone);
        Assert.Equal("", request.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Only_http_and_https_are_fetched(string url)
    {
        using var http = new DesktopHttpService(_runtime.MainThread);
        var request = http.Get(url);
        // One frame is enough because a refused address involves no network wait, yet the refusal
        // is still read only after a frame.
        _runtime.Frame(1 / 60.0);
        Assert.True(request.IsDone);
        Assert.Equal("unsupported URL", request.Error);
        Assert.Equal(0, _server.Requests);
    }
}
