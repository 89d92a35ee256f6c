using System.Net.Http.Headers;
using GameShell.Engine.Logging;

namespace GameShell.Engine.Web;

public sealed partial class WebTransfer
{
    private const int CopyBufferSize = 256 * 1024;

    /// <summary>
    /// Exceptions from the I/O end here as outcomes. A cancellation that neither _cancel nor a
    /// published outcome explains passes the first handler's filter by and is reported by the last
    /// one as broken off.
    /// </summary>
    private async Task RunAsync()
    {
        try
        {
            var target = ResolveTarget(Url, out var uri, out var localPath);
            // The pin arm must stay first: it stops a pinned transfer before any request or file
            // access. A local path is caught too, since its uri is null and so its scheme is not
            // https.
            var outcome = target switch
            {
                _ when _pinnedCertificate is not null && uri?.Scheme != Uri.UriSchemeHttps =>
                    new Outcome(WebResultKind.NetworkError, "A pinned certificate needs an https URL: " + Url),
                Target.Network => await ExchangeAsync(uri!, _cancel.Token).ConfigureAwait(false),
                Target.LocalFile => await ReadLocalAsync(localPath!, _cancel.Token).ConfigureAwait(false),
                _ => new Outcome(WebResultKind.NetworkError, "Unsupported URL: " + Url),
            };
            Finish(outcome, cancelIo: false);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested || Volatile.Read(ref _outcome) is not null)
        {
            // Aborted or timed out: that outcome is published already.
        }
        catch (HttpRequestException e)
        {
            Finish(BrokenOff(e.Message, (int)(e.StatusCode ?? 0)), cancelIo: false);
        }
        catch (IOException e)
        {
            Finish(BrokenOff(e.Message), cancelIo: false);
        }
        catch (Exception e)
        {
            Finish(BrokenOff(e.GetType().Name + ": " + e.Message), cancelIo: false);
        }
        finally
        {
            // Leaves the running set before _ended completes, so code that resumes from _ended no
            // longer finds this transfer counted. Both steps run whichever way the I/O ended.
            _running?.Remove(this);
            _ended.TrySetResult();
        }
    }

    /// <summary>Sends the request and follows its redirects; only the final answer becomes the outcome.</summary>
    private async Task<Outcome> ExchangeAsync(Uri uri, CancellationToken cancel)
    {
        var chain = new RedirectChain(Method, uri);
        // Chosen once for all hops, so the pin applies after a redirect as well. A pinned transfer
        // starts on https and the chain refuses https to http, so no hop goes unencrypted.
        var pool = ConnectionPools.For(_pinnedCertificate);
        while (true)
        {
            // Built anew for each hop, because a redirect may have changed the URL, the method,
            // the body and whether Authorization goes along.
            using var request = CreateRequest(chain);
            // The handler answers once the headers are in and leaves the body as a stream, which
            // lets the readers below apply their limits while it arrives.
            using var response = await pool.SendAsync(request, cancel).ConfigureAwait(false);
            MarkActivity();
            var status = (int)response.StatusCode;
            // Other 3xx statuses count as final answers: a 304 goes to ReceiveAsync and, being
            // below 400, ends as Success.
            if (!RedirectChain.IsRedirect(status))
                return await ReceiveAsync(response, cancel).ConfigureAwait(false);
            // The body of a redirect is never read: it is not what the caller asked for.
            var refused = chain.Follow(status, response.Headers.Location) ?? _redirectCheck?.Invoke(chain.Url);
            // Either the chain refused, or _redirectCheck did. The check is asked only after the
            // chain has moved on, so it judges the URL about to be requested. The outcome keeps
            // the redirect's own status and headers.
            if (refused is not null)
                return new Outcome(WebResultKind.HttpError, refused, status, null, CollectHeaders(response));
        }
    }

    private HttpRequestMessage CreateRequest(RedirectChain chain)
    {
        var request = new HttpRequestMessage(new HttpMethod(chain.Method), chain.Url);
        if (chain.SendsBody && _uploadBody is not null)
            request.Content = new ByteArrayContent(_uploadBody);
        foreach (var (name, value) in _requestHeaders)
        {
            if (IsContentHeader(name))
            {
                if (!chain.SendsBody)
                    continue;
                // Content headers can only sit on a content object, so a request without an upload
                // body gets an empty one when the caller set, say, Content-Type.
                request.Content ??= new ByteArrayContent([]);
                request.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else if (chain.SendsAuthorization || !name.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return request;
    }

    /// <summary>Takes in the final answer. Only a 2xx body goes to the file target; any other is kept in memory.</summary>
    private async Task<Outcome> ReceiveAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        var status = (int)response.StatusCode;
        var headers = CollectHeaders(response);
        // Published before the body is read, so status and headers are available while the
        // download is still running.
        Volatile.Write(ref _responseHead, new ResponseHead(status, headers));
        // -1 stands for an unknown length; TakeIn turns it into null for the progress handlers.
        Interlocked.Exchange(ref _expectedBytes, response.Content.Headers.ContentLength ?? -1);
        var failedStatus = status >= 400;
        // Gives for example "HTTP/1.1 404 Not Found". HTTP/2 has no reason phrase, and the trim
        // removes the space that would be left at the end.
        var error = failedStatus ? $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd() : null;
        var kind = failedStatus ? WebResultKind.HttpError : WebResultKind.Success;

        // A HEAD answer may announce the length of a body it does not carry. Returning here keeps
        // that number from failing the size checks and leaves the target file alone.
        if (Method == "HEAD")
            return new Outcome(kind, error, status, null, headers);
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        if (_downloadFilePath is not null && status is >= 200 and < 300)
        {
            // Only a partial answer to a Range request continues the file: a server that ignores Range sends the whole body.
            var sendsRange = _requestHeaders.Any(h => h.Key.Equals("Range", StringComparison.OrdinalIgnoreCase));
            var append = sendsRange && status == 206;
            // For a 206 the content length covers only the part being sent; CopyToFileAsync adds
            // the existing file's length itself.
            var written = await CopyToFileAsync(body, _downloadFilePath, append, response.Content.Headers.ContentLength, cancel).ConfigureAwait(false);
            return written is null
                ? new Outcome(kind, error, status, null, headers)
                : new Outcome(WebResultKind.BodyError, written, status, null, headers);
        }
        var (bytes, tooLarge) = await ReadCappedAsync(body, response.Content.Headers.ContentLength, cancel).ConfigureAwait(false);
        return tooLarge
            ? new Outcome(WebResultKind.BodyError, $"Response body exceeds {_maxBodyBytes} bytes", status, null, headers)
            : new Outcome(kind, error, status, bytes, headers);
    }

    /// <summary>
    /// Shapes a local file like a server's answer, with status 200 and a Content-Length header.
    /// Failure to open it is a NetworkError, while a read that fails later is handled in RunAsync.
    /// </summary>
    private async Task<Outcome> ReadLocalAsync(string path, CancellationToken cancel)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Outcome(WebResultKind.NetworkError, "Cannot read local file: " + e.Message);
        }
        await using (file.ConfigureAwait(false))
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            Interlocked.Exchange(ref _expectedBytes, file.Length);
            if (Method == "HEAD")
                return new Outcome(WebResultKind.Success, null, 200, null, headers);
            if (_downloadFilePath is not null)
            {
                // Local reads start at the first byte whatever Range header was set, so the target
                // is replaced and not continued.
                var written = await CopyToFileAsync(file, _downloadFilePath, append: false, file.Length, cancel).ConfigureAwait(false);
                return written is null
                    ? new Outcome(WebResultKind.Success, null, 200, null, headers)
                    : new Outcome(WebResultKind.BodyError, written, 200, null, headers);
            }
            var (bytes, tooLarge) = await ReadCappedAsync(file, file.Length, cancel).ConfigureAwait(false);
            return tooLarge
                ? new Outcome(WebResultKind.BodyError, $"Response body exceeds {_maxBodyBytes} bytes", 200, null, headers)
                : new Outcome(WebResultKind.Success, null, 200, bytes, headers);
        }
    }

    /// <summary>Reads the whole body into memory, stopping early once it passes the cap.</summary>
    private async Task<(byte[]? Bytes, bool TooLarge)> ReadCappedAsync(Stream body, long? announced, CancellationToken cancel)
    {
        if (announced > _maxBodyBytes)
            return (null, true);
        using var memory = announced is > 0 ? new MemoryStream((int)announced.Value) : new MemoryStream();
        var buffer = new byte[CopyBufferSize];
        int read;
        while ((read = await ReadAtMostAsync(body, buffer, _maxBodyBytes - memory.Length, cancel).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > _maxBodyBytes)
                return (null, true);
            memory.Write(buffer, 0, read);
            TakeIn(read);
        }
        // A body of the announced length fills the buffer made for it: it is handed over as it is, not copied.
        return (memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray(), false);
    }

    /// <summary>
    /// Copies the body into the target file; the error text when the file cannot be written or would pass
    /// <see cref="MaxFileLength"/>, else null. The file is opened and written unbuffered under the outcome's lock, so
    /// once an abort or time-out is published nothing more reaches it: a caller may resume or delete the file at once.
    /// </summary>
    private async Task<string?> CopyToFileAsync(Stream body, string path, bool append, long? announced, CancellationToken cancel)
    {
        var tooLong = $"Download file would exceed {_maxFileLength} bytes";
        FileStream file;
        // When appending, the limit covers the whole file: 700 bytes present plus 400 announced
        // fail a limit of 1000. An unknown length makes the sum null, so the check is left to the
        // copy loop.
        try
        {
            // An announced length that cannot fit leaves the file as it is.
            if ((append && File.Exists(path) ? new FileInfo(path).Length : 0) + announced > _maxFileLength)
                return tooLong;
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Opening with Create empties an existing file, so the check and the opening must
            // share one lock. Otherwise an abort published between them would still cost the
            // caller the old content.
            lock (_gate)
            {
                ThrowIfEnded();
                file = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read,
                    bufferSize: 0);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileWriteError + ": " + e.Message;
        }
        using (file)
        {
            var buffer = new byte[CopyBufferSize];
            int read;
            while ((read = await ReadAtMostAsync(body, buffer, _maxFileLength - file.Length, cancel).ConfigureAwait(false)) > 0)
            {
                // Only the write is locked; waiting for the next piece happens outside, so a slow
                // server does not hold up an abort. The write is synchronous because a lock cannot
                // span an await.
                lock (_gate)
                {
                    ThrowIfEnded();
                    // The piece that would pass the limit is dropped whole, but pieces written
                    // earlier stay in the file.
                    if (file.Length + read > _maxFileLength)
                        return tooLong;
                    try
                    {
                        file.Write(buffer, 0, read);
                    }
                    catch (IOException e)
                    {
                        // Caught here so that a full disk becomes a BodyError. An IOException from
                        // reading the body goes up to RunAsync and counts as a broken connection.
                        return FileWriteError + ": " + e.Message;
                    }
                }
                // Called after the lock is released, so progress handlers do not run while this
                // method holds _gate.
                TakeIn(read);
            }
        }
        return null;
    }

    /// <summary>One read of at most <paramref name="room"/> + 1 bytes: enough to tell that a body passes its limit, no more.</summary>
    private static ValueTask<int> ReadAtMostAsync(Stream body, byte[] buffer, long room, CancellationToken cancel) =>
        body.ReadAsync(buffer.AsMemory(0, (int)Math.Clamp(room + 1, 1, buffer.Length)), cancel);

    /// <summary>Counts body bytes taken in and tells the progress handlers.</summary>
    private void TakeIn(int count)
    {
        MarkActivity();
        var received = Interlocked.Add(ref _receivedBytes, count);
        var handlers = ProgressChanged;
        if (handlers is null)
            return;
        var expected = Interlocked.Read(ref _expectedBytes);
        try
        {
            // Handlers run synchronously between two reads, so a slow one slows the transfer.
            handlers(this, new WebTransferProgress(received, expected >= 0 ? expected : null));
        }
        catch (Exception e)
        {
            // A broken progress display must not fail the download, nor flood the log with one line per piece.
            if (Interlocked.Exchange(ref _progressHandlerFailed, 1) == 0)
                EngineLog.Error($"A progress handler of the transfer of {Url} failed: {e}");
        }
    }

    /// <summary>Stops the I/O of a transfer whose outcome is published already (aborted or timed out); call under the lock.</summary>
    private void ThrowIfEnded()
    {
        // RunAsync swallows this exception because _outcome is set, and the handlers in
        // CopyToFileAsync do not catch it.
        if (_outcome is not null)
            throw new OperationCanceledException(_outcome.Error);
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            // The raw values are taken without parsing, so a malformed header is still reported as
            // the server sent it.
            foreach (var (name, values) in source.NonValidated)
            {
                var joined = string.Join(", ", values);
                headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + joined : joined;
            }
        }
    }

    /// <summary>
    /// Must cover the names that .NET accepts only on a content object: TryAddWithoutValidation on
    /// the request's own headers would return false and the header would be lost silently.
    /// </summary>
    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private enum Target
    {
        Network,
        LocalFile,
        Unsupported,
    }

    /// <summary>http(s) URLs go to the network; file URLs and plain paths (anything without a scheme) are local files.</summary>
    private static Target ResolveTarget(string url, out Uri? uri, out string? localPath)
    {
        // uri is set only for Network and localPath only for LocalFile; RunAsync's null-forgiving
        // uses rest on this.
        uri = null;
        localPath = null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            if (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            {
                uri = parsed;
                return Target.Network;
            }
            if (parsed.IsFile)
            {
                // LocalPath is unescaped, so "%20" in a file URL becomes a space in the path.
                localPath = parsed.LocalPath;
                return Target.LocalFile;
            }
            if (url.Contains("://", StringComparison.Ordinal))
                return Target.Unsupported;
        }
        if (url.Length == 0)
            return Target.Unsupported;
        localPath = url;
        return Target.LocalFile;
    }
}
