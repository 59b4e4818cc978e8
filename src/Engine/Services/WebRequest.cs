using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// One HTTP (or file://) transfer. Build it with <see cref="Get"/>, <see cref="Head"/> or a
/// <c>Post</c>, set headers, then <see cref="Send"/> starts it on the thread pool; a routine
/// yields the request and resumes once <see cref="isDone"/>. The main thread only polls.
/// Every transfer has a time limit covering the whole exchange, body included.
/// </summary>
public sealed class WebRequest : IRoutineWait, IDisposable
{
    const int BufferSize = 81920;
    // An error page is kept for its text; a huge one is cut there.
    const int MaxErrorBody = 1 << 20;

    /// <summary>The time limit of a request unless the deployment sets another.</summary>
    public const double StandardTimeoutSeconds = 30;

    /// <summary>The <see cref="error"/> of a request that ran out of time.</summary>
    public const string TimeoutError = "Request timeout";

    /// <summary>Redirects followed for one request; a server cannot send the app on a longer tour.</summary>
    public const int MaxRedirects = 5;

    static double defaultTimeout = StandardTimeoutSeconds;

    // No default headers, no decompression, no cookies: each request sends exactly what its caller names.
    // The handler never follows a redirect from https to http.
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly List<KeyValuePair<string, string>> requestHeaders = new();
    readonly byte[]? requestBody;
    readonly string? requestContentType;
    readonly CancellationTokenSource abort = new();
    double timeoutSeconds = defaultTimeout;
    string? downloadPath;
    WebRequestGate? gate;
    int state; // 0 = not sent, 1 = sent or finished early

    volatile bool done;
    // Set once done; lets a caller with time to spare block briefly rather than poll next frame.
    readonly ManualResetEventSlim finished = new(false, spinCount: 0);
    long received, expected = -1;
    WebRequestResult resultValue;
    long code;
    string? errorText;
    byte[] body = [];
    string? charset;
    Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    string? textCache;

    /// <summary>Seconds every new request may take, from connecting to the last byte of the body.</summary>
    public static double DefaultTimeoutSeconds
    {
        get => Volatile.Read(ref defaultTimeout);
        set => Volatile.Write(ref defaultTimeout, CheckTimeout(value));
    }

    public string url { get; }
    public string method { get; }

    WebRequest(string url, string method, byte[]? body = null, string? contentType = null)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method;
        requestBody = body;
        requestContentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>POST of a form, sent as application/x-www-form-urlencoded.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var encoded = string.Join("&", form.Select(p => Encode(p.Key) + "=" + Encode(p.Value)));
        return new WebRequest(url, "POST", Encoding.ASCII.GetBytes(encoded), "application/x-www-form-urlencoded");
    }

    /// <summary>POST of a text body (UTF-8) with the given Content-Type, sent as given.</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrWhiteSpace(contentType);
        return new WebRequest(url, "POST", Encoding.UTF8.GetBytes(body), contentType);
    }

    static string Encode(string? s) => Uri.EscapeDataString(s ?? "").Replace("%20", "+", StringComparison.Ordinal);

    /// <summary>
    /// Whether a picture in the body is decoded on the transfer's decode thread before the request
    /// reads as done (default). A caller that decodes elsewhere turns it off.
    /// </summary>
    public bool decodeImages
    {
        get => decodeImagesValue;
        set
        {
            EnsureNotSent();
            decodeImagesValue = value;
        }
    }

    bool decodeImagesValue = true;

    long maxBody = long.MaxValue;

    /// <summary>
    /// The largest body this request takes; a longer one (by its Content-Length, or as it arrives)
    /// ends the request as a connection error that starts with <see cref="TooLargeError"/>.
    /// </summary>
    public long maxBodyBytes
    {
        get => maxBody;
        set
        {
            EnsureNotSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxBody = value;
        }
    }

    /// <summary>How the <see cref="error"/> of a body over <see cref="maxBodyBytes"/> begins.</summary>
    public const string TooLargeError = "Response too large";

    /// <summary>Time limit of this request in seconds (default <see cref="DefaultTimeoutSeconds"/>).</summary>
    public double timeout
    {
        get => timeoutSeconds;
        set
        {
            EnsureNotSent();
            timeoutSeconds = CheckTimeout(value);
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        // A line break in a header would let a caller's text add headers or a second request.
        if (name.Any(c => c <= ' ' || c >= 127 || c == ':') || value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"'{name}' is not a valid header name/value.", nameof(name));
        EnsureNotSent();
        requestHeaders.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
    }

    /// <summary>Streams the body into <paramref name="path"/>: into a temporary file beside it, moved into place only when the whole body arrived.</summary>
    public WebRequest DownloadToFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        EnsureNotSent();
        downloadPath = Path.GetFullPath(path);
        return this;
    }

    /// <summary>
    /// Runs this request under <paramref name="through"/>'s limit of transfers at once: once sent,
    /// it waits there for a place, and its time limit starts when it gets one.
    /// </summary>
    public WebRequest Through(WebRequestGate through)
    {
        ArgumentNullException.ThrowIfNull(through);
        EnsureNotSent();
        gate = through;
        return this;
    }

    /// <summary>Starts the transfer and returns this request, so a routine can <c>yield return request.Send();</c>.</summary>
    public WebRequest Send()
    {
        if (Interlocked.CompareExchange(ref state, 1, 0) != 0)
        {
            if (done) return this;
            throw new InvalidOperationException("The request was already sent.");
        }
        // The place is asked for here, not on the pool, so requests queue in the order they were sent.
        var place = gate?.EnterAsync(abort.Token);
        // One that must wait for a place only parks on it here; it is started from the thread that
        // gives up the place, so a burst of queued requests costs the pool nothing until then.
        if (place is { IsCompleted: false }) _ = StartWhenPlacedAsync(place, Environment.CurrentManagedThreadId);
        else _ = Task.Run(() => RunAsync(place));
        return this;
    }

    /// <summary>Stops the transfer; it ends as a connection error "Request aborted". No partial download is left.</summary>
    public void Abort()
    {
        if (done) return;
        abort.Cancel();
        if (Interlocked.CompareExchange(ref state, 1, 0) == 0) Finish(WebRequestResult.ConnectionError, "Request aborted");
    }

    public void Dispose() => Abort();

    public bool KeepWaiting => !done;
    public bool isDone => done;

    /// <summary>
    /// Blocks the calling thread until the request is done or <paramref name="timeout"/> has passed;
    /// answers <see cref="isDone"/>. Meant for a main thread that can spare a moment of its frame
    /// for an answer that is about to arrive; a request that was never sent is not waited for.
    /// </summary>
    public bool Wait(TimeSpan timeout)
    {
        if (done) return true;
        if (Volatile.Read(ref state) == 0 || timeout <= TimeSpan.Zero) return false;
        // A loopback or LAN answer often lands within a millisecond: spinning that long beats the
        // wake-up of a blocked thread, and costs nothing when the caller would block anyway.
        var start = Stopwatch.GetTimestamp();
        var spin = timeout < SpinFirst ? timeout : SpinFirst;
        var spinner = new SpinWait();
        while (!done && Stopwatch.GetElapsedTime(start) < spin) spinner.SpinOnce(sleep1Threshold: -1);
        if (!done)
        {
            var left = timeout - Stopwatch.GetElapsedTime(start);
            if (left > TimeSpan.Zero) finished.Wait(left);
        }
        return done;
    }

    const double MaxTimerSeconds = uint.MaxValue / 1000.0 - 1;

    static readonly TimeSpan SpinFirst = TimeSpan.FromMilliseconds(1);
    public WebRequestResult result => done ? resultValue : WebRequestResult.InProgress;
    /// <summary>The HTTP status code; 0 until a response arrived (or when none did).</summary>
    public long responseCode => Interlocked.Read(ref code);
    public string? error => done ? errorText : null;
    /// <summary>The body (empty for a download to a file, which holds it instead).</summary>
    public byte[] bytes => done ? body : [];
    public long downloadedBytes => Interlocked.Read(ref received);

    /// <summary>0..1 from the Content-Length; 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (done) return 1f;
            var total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>The body as text: the charset the response names, else UTF-8; a byte-order mark wins over both.</summary>
    public string text
    {
        get
        {
            if (!done) return "";
            return textCache ??= Decode(body, charset);
        }
    }

    public string? GetResponseHeader(string name) =>
        done && responseHeaders.TryGetValue(name, out var v) ? v : null;

    public Dictionary<string, string> GetResponseHeaders() =>
        done ? new(responseHeaders, StringComparer.OrdinalIgnoreCase) : new(StringComparer.OrdinalIgnoreCase);

    async Task StartWhenPlacedAsync(Task place, int sender)
    {
        await place.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        // Placed before it even parked: still on the sender's thread, which must not run the transfer.
        if (Environment.CurrentManagedThreadId == sender) _ = Task.Run(() => RunAsync(place));
        else await RunAsync(place);
    }

    async Task RunAsync(Task? place)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        var token = limit.Token;
        string? temp = null;
        var entered = false;
        try
        {
            if (place is not null)
            {
                await place;
                entered = true;
            }
            // the timer holds at most some 49 days; a longer limit is no limit
            if (timeoutSeconds < MaxTimerSeconds) limit.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
            {
                Finish(WebRequestResult.ConnectionError, "Invalid URL: " + url);
                return;
            }
            if (uri.IsFile) await ReadFileAsync(uri.LocalPath, t => temp = t, token);
            else await ExchangeAsync(uri, t => temp = t, token);
        }
        catch (Exception e)
        {
            // Gone before the request reads as done, so no caller ever sees the partial file.
            if (temp is not null) AtomicFile.TryDelete(temp);
            temp = null;
            var message = abort.IsCancellationRequested ? "Request aborted"
                : token.IsCancellationRequested ? TimeoutError
                : e.Message;
            Finish(WebRequestResult.ConnectionError, message);
        }
        finally
        {
            if (temp is not null) AtomicFile.TryDelete(temp);
            if (entered) gate!.Leave();
        }
    }

    async Task ExchangeAsync(Uri uri, Action<string?> trackTemp, CancellationToken token)
    {
        using var request = new HttpRequestMessage(method switch { "GET" => HttpMethod.Get, "HEAD" => HttpMethod.Head, _ => new HttpMethod(method) }, uri);
        if (requestBody is not null)
        {
            request.Content = new ByteArrayContent(requestBody);
            if (requestContentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", requestContentType);
        }
        foreach (var (name, value) in requestHeaders)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (request.Content is null)
            {
                Log.Warning($"Header '{name}' needs a request body; not sent to {url}");
                continue;
            }
            request.Content.Headers.Remove(name);
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
        var status = (long)response.StatusCode;
        Interlocked.Exchange(ref code, status);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers.NonValidated) headers[h.Key] = Joined(h.Value);
        foreach (var h in response.Content.Headers.NonValidated) headers[h.Key] = Joined(h.Value);
        responseHeaders = headers;
        charset = response.Content.Headers.ContentType?.CharSet;
        var length = response.Content.Headers.ContentLength ?? -1;
        Interlocked.Exchange(ref expected, length);

        // A redirect still standing was not followed (too many, or from https to http): not an answer.
        var unfollowed = status is 301 or 302 or 303 or 307 or 308;
        var httpError = status >= 400 || unfollowed;
        string? errorLine = null;
        if (unfollowed)
            errorLine = $"Redirect not followed ({status} to {response.Headers.Location}): more than {MaxRedirects} redirects, or from https to http";
        else if (httpError)
        {
            var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? SpacedName(response.StatusCode) : response.ReasonPhrase;
            errorLine = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {reason}";
        }
        if (method == "HEAD")
        {
            Finish(httpError ? WebRequestResult.HttpError : WebRequestResult.Success, errorLine);
            return;
        }
        await using var source = await response.Content.ReadAsStreamAsync(token);
        if (httpError)
        {
            body = await ReadToMemoryAsync(source, MaxErrorBody, length, checkLength: false, token);
            Finish(WebRequestResult.HttpError, errorLine);
            return;
        }
        if (length > maxBody)
        {
            Finish(WebRequestResult.ConnectionError, $"{TooLargeError}: {length} bytes, more than {maxBody}");
            return;
        }
        await ReceiveAsync(source, length, trackTemp, token);
        if (Interlocked.Read(ref received) > maxBody)
        {
            body = [];
            Finish(WebRequestResult.ConnectionError, $"{TooLargeError}: more than {maxBody} bytes");
            return;
        }
        Finish(WebRequestResult.Success, null);
    }

    static string Joined(System.Net.Http.Headers.HeaderStringValues values)
    {
        if (values.Count == 1)
            foreach (var v in values) return v;
        return string.Join(", ", values);
    }

    async Task ReadFileAsync(string path, Action<string?> trackTemp, CancellationToken token)
    {
        FileStream source;
        try { source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(WebRequestResult.ConnectionError, $"Cannot open file {path}: {e.Message}");
            return;
        }
        await using (source)
        {
            var length = source.Length;
            Interlocked.Exchange(ref expected, length);
            Interlocked.Exchange(ref code, 200);
            responseHeaders = new(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (length > maxBody)
            {
                Finish(WebRequestResult.ConnectionError, $"{TooLargeError}: {length} bytes, more than {maxBody}");
                return;
            }
            if (method != "HEAD") await ReceiveAsync(source, length, trackTemp, token);
        }
        Finish(WebRequestResult.Success, null);
    }

    async Task ReceiveAsync(Stream source, long length, Action<string?> trackTemp, CancellationToken token)
    {
        if (downloadPath is null)
        {
            // one byte over the limit is enough to know the body is too large
            var max = (int)Math.Min(int.MaxValue, maxBody == long.MaxValue ? long.MaxValue : maxBody + 1);
            body = await ReadToMemoryAsync(source, max, length, checkLength: length <= maxBody, token);
            if (body.Length > maxBody) return;
            // Pictures are decoded here, off the frame loop: a list of cards fetching theirs would
            // otherwise decode them all on the main thread, one frame's worth of time each.
            if (decodeImagesValue) await ImageDecoder.DecodeAheadAsync(body);
            return;
        }
        var temp = AtomicFile.CreateTemp(downloadPath, out var file);
        trackTemp(temp);
        await using (file)
        {
            await CopyAsync(source, file, maxBody == long.MaxValue ? long.MaxValue : maxBody + 1, token);
            if (Interlocked.Read(ref received) > maxBody) throw new IOException($"{TooLargeError}: more than {maxBody} bytes");
            CheckComplete(length);
            // No fsync: a download can always be fetched again, and forcing each file to the disk
            // cost more than half the throughput. The rename still keeps a crashed or cancelled
            // download from ever leaving a partial file under the real name.
        }
        File.Move(temp, downloadPath, overwrite: true);
        trackTemp(null);
    }

    async Task<byte[]> ReadToMemoryAsync(Stream source, int max, long length, bool checkLength, CancellationToken token)
    {
        if (length > 0 && length < max)
        {
            // The length is known and allowed: read straight into the body, no buffer between and no copy after.
            var whole = new byte[length];
            var got = 0;
            int n;
            while (got < whole.Length && (n = await source.ReadAsync(whole.AsMemory(got), token)) > 0)
            {
                got += n;
                Interlocked.Add(ref received, n);
            }
            // A body longer than it said (a file that grew) is caught as one that ended short is.
            if (got == whole.Length && (n = await source.ReadAsync(new byte[1], token)) > 0) Interlocked.Add(ref received, n);
            if (checkLength) CheckComplete(length);
            return got == whole.Length ? whole : whole[..got];
        }
        using var memory = length is > 0 and <= int.MaxValue ? new MemoryStream((int)Math.Min(length, max)) : new MemoryStream();
        await CopyAsync(source, memory, max, token);
        if (checkLength) CheckComplete(length);
        return memory.ToArray();
    }

    async Task CopyAsync(Stream source, Stream target, long max, CancellationToken token)
    {
        // Pooled: a list download runs hundreds of transfers, each would take a fresh buffer.
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            long total = 0;
            int n;
            while (total < max && (n = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, max - total)), token)) > 0)
            {
                await target.WriteAsync(buffer.AsMemory(0, n), token);
                total += n;
                Interlocked.Add(ref received, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The transport catches most short bodies; this also covers a peer that closes the connection early.
    void CheckComplete(long length)
    {
        var got = Interlocked.Read(ref received);
        if (length >= 0 && got != length) throw new IOException($"The response ended after {got} of {length} bytes.");
    }

    void Finish(WebRequestResult outcome, string? message)
    {
        if (done) return;
        resultValue = outcome;
        errorText = message;
        done = true; // last: the main thread reads everything above once it sees this
        finished.Set();
    }

    void EnsureNotSent()
    {
        if (Volatile.Read(ref state) != 0) throw new InvalidOperationException("The request was already sent.");
    }

    static double CheckTimeout(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A time limit must be a positive number of seconds.");

    static string SpacedName(HttpStatusCode status)
    {
        var name = status.ToString();
        var sb = new StringBuilder(name.Length + 4);
        foreach (var c in name)
        {
            if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }

    static string Decode(byte[] data, string? charsetName)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charsetName))
        {
            try { encoding = Encoding.GetEncoding(charsetName.Trim().Trim('"')); }
            catch (ArgumentException) { }
        }
        using var reader = new StreamReader(new MemoryStream(data, writable: false), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
