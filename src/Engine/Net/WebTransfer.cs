namespace Stage.Net;

/// <summary>One exchange with a server on a pool thread: send, read the answer, keep or stream the body.</summary>
internal static class WebTransfer
{
    const int ChunkSize = 81920;
    const long MaxPresize = 64 << 20;

    /// <summary>Runs the request to its end; never throws, every failure becomes an outcome.</summary>
    public static async Task<WebOutcome> RunAsync(HttpClient client, WebRequest request, CancellationToken shutdown)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return Failed(WebResult.ConnectionError, "Invalid URL: only absolute http and https addresses can be requested");

        using var timeout = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(shutdown, request.AbortToken, timeout.Token);
        if (request.TimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
        var token = linked.Token;

        long code = 0;
        IReadOnlyDictionary<string, string>? headers = null;
        try
        {
            using var message = new HttpRequestMessage(request.Method, uri) { Content = request.Content };
            foreach (var (name, value) in request.Headers)
            {
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                // Content headers ("Content-Type" ...) belong to the body; a bodiless request gets an empty one to carry them.
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }

            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            headers = CollectHeaders(response);
            request.ReportHeaders(code);
            var length = response.Content.Headers.ContentLength;
            if (length is { } known) request.ReportLength(known);
            if (request.MaxBytes > 0 && length > request.MaxBytes)
                return new WebOutcome(WebResult.DataProcessingError, code, TooLarge(request), headers, []);

            var isError = code >= 400;
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            byte[] kept;
            if (request.HeadBytes > 0)
            {
                kept = await ReadHeadAsync(body, request, token).ConfigureAwait(false);
            }
            else if (request.DownloadToFile is { } path && !isError)
            {
                var problem = await StreamToFileAsync(body, path, request, token).ConfigureAwait(false);
                if (problem is not null) return new WebOutcome(WebResult.DataProcessingError, code, problem, headers, []);
                kept = [];
            }
            else if (length is > 0 and <= MaxPresize)
            {
                // Read straight into a body of the announced length, so that a download part is copied once.
                var into = request.ReceiveInto is { } given && given.LongLength == length ? given : new byte[length.Value];
                kept = await ReadKnownAsync(body, into, request, token).ConfigureAwait(false);
            }
            else
            {
                var memory = new MemoryStream();
                if (!await CopyAsync(body, memory, request, token).ConfigureAwait(false))
                    return new WebOutcome(WebResult.DataProcessingError, code, TooLarge(request), headers, []);
                kept = memory.ToArray();
            }
            return isError
                ? new WebOutcome(WebResult.ProtocolError, code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), headers, kept)
                : new WebOutcome(WebResult.Success, code, null, headers, kept);
        }
        catch (OperationCanceledException)
        {
            var error = timeout.IsCancellationRequested && !request.AbortToken.IsCancellationRequested && !shutdown.IsCancellationRequested
                ? "Request timeout" : "Request aborted";
            return new WebOutcome(WebResult.ConnectionError, code, error, headers, []);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return new WebOutcome(WebResult.ConnectionError, code, Describe(e), headers, []);
        }
        catch (Exception e)
        {
            // Not expected from the network stack; still an outcome, so the caller's wait ends.
            return new WebOutcome(WebResult.ConnectionError, code, $"{e.GetType().Name}: {e.Message}", headers, []);
        }
    }

    /// <summary>The address for a log line: no user information, no query (it may carry tokens).</summary>
    public static string ForLog(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "(invalid address)";
        return $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}{(uri.Query.Length > 0 ? "?…" : "")}";
    }

    static WebOutcome Failed(WebResult result, string error) => new(result, 0, error, null, []);

    static string TooLarge(WebRequest request) => $"Response larger than {request.MaxBytes} bytes";

    /// <summary>Copies the body, counting it (write failures come out as FileWriteException, apart from the network's IOException); false when it grew beyond MaxBytes (nothing beyond the cap is written).</summary>
    static async Task<bool> CopyAsync(Stream from, Stream to, WebRequest request, CancellationToken token)
    {
        var buffer = new byte[ChunkSize];
        long total = 0;
        int read;
        while ((read = await from.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (request.MaxBytes > 0 && total + read > request.MaxBytes) return false;
            try { await to.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false); }
            catch (IOException e) { throw new FileWriteException(e); }
            total += read;
            request.ReportReceived(read);
        }
        return true;
    }

    /// <summary>
    /// A body of the announced length (within the request's cap, checked before), read into an array of that length; a body that
    /// ends early is what arrived of it (the connection's end is not an error here, as it is not for a copied body).
    /// </summary>
    static async Task<byte[]> ReadKnownAsync(Stream from, byte[] kept, WebRequest request, CancellationToken token)
    {
        int length = kept.Length;
        int total = 0, read;
        while (total < length && (read = await from.ReadAsync(kept.AsMemory(total), token).ConfigureAwait(false)) > 0)
        {
            total += read;
            request.ReportReceived(read);
        }
        return total == length ? kept : kept[..total];
    }

    /// <summary>The body's first <see cref="WebRequest.HeadBytes"/> bytes (fewer when it is shorter); the rest is never read.</summary>
    static async Task<byte[]> ReadHeadAsync(Stream from, WebRequest request, CancellationToken token)
    {
        var head = new byte[Math.Min(request.HeadBytes, MaxPresize)];
        int total = 0, read;
        while (total < head.Length && (read = await from.ReadAsync(head.AsMemory(total), token).ConfigureAwait(false)) > 0)
        {
            total += read;
            request.ReportReceived(read);
        }
        return total == head.Length ? head : head[..total];
    }

    /// <summary>Appends the body to the file; the problem text when the file could not be written or the body was too large.</summary>
    static async Task<string?> StreamToFileAsync(Stream body, string path, WebRequest request, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"Cannot write {Path.GetFileName(path)}: {e.Message}";
        }
        await using (file)
        {
            try
            {
                return await CopyAsync(body, file, request, token).ConfigureAwait(false) ? null : TooLarge(request);
            }
            catch (FileWriteException e)
            {
                return $"Cannot write {Path.GetFileName(path)}: {e.InnerException!.Message}";
            }
        }
    }

    static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            all[name] = string.Join(", ", values);
        return all;
    }

    static string Describe(Exception e)
    {
        // The socket's own words ("Connection refused") are the useful part; the outer message only says the request failed.
        var inner = e.InnerException is { } i && i.Message != e.Message ? i.Message : null;
        return inner is null ? e.Message : $"{e.Message} ({inner})";
    }

    sealed class FileWriteException(IOException inner) : Exception(inner.Message, inner);
}
