using System.Collections.Concurrent;
using System.Net;
using Stage.Core;
using Stage.Rendering;

namespace Stage.Net;

/// <summary>
/// The one HTTP client of a world. Requests run on the thread pool; their outcomes wait in the finished
/// queue until the main thread takes them over at a frame boundary (DeliverCompleted).
/// </summary>
public sealed class HttpService : IDisposable
{
    readonly HttpClient client;
    readonly CancellationTokenSource shutdown = new();
    // The queue where the pool (producer) meets the main thread (consumer).
    readonly ConcurrentQueue<(WebRequest Request, WebRequestOperation Operation, WebOutcome Outcome, bool Aborted)> finished = new();
    volatile bool disposed;

    /// <summary>Creates the client; a handler given here (a fake, in tests) replaces the network stack.</summary>
    public HttpService(HttpMessageHandler? handler = null)
    {
        // No automatic decompression: a ranged answer must be the file's own bytes, which a compressed
        // answer's ranges are not, and caps count what the server really sends.
        handler ??= new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Time-outs are per request (WebRequest.TimeoutSeconds), so the client itself never gives up.
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Outcomes that finished on the pool and wait for the next frame boundary.</summary>
    internal int FinishedWaiting => finished.Count;

    /// <summary>Starts the request on the pool.</summary>
    /// <exception cref="InvalidOperationException">The request was sent before.</exception>
    public WebRequestOperation Send(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!request.TryMarkSent()) throw new InvalidOperationException("The request has been sent already");
        var operation = new WebRequestOperation(request);
        _ = Task.Run(async () =>
        {
            var outcome = await WebTransfer.RunAsync(client, request, shutdown.Token).ConfigureAwait(false);
            finished.Enqueue((request, operation, outcome, request.AbortToken.IsCancellationRequested));
        });
        return operation;
    }

    /// <summary>Hands every finished outcome over to its request; the world calls this once a frame on the main thread.</summary>
    internal void DeliverCompleted()
    {
        // Only what is queued now: a request finishing meanwhile waits for the next frame, so one frame never loops forever.
        for (var n = finished.Count; n > 0 && finished.TryDequeue(out var item); n--)
        {
            var outcome = item.Outcome;
            Texture2D? texture = null;
            if (item.Request.IsTexture && outcome.Result == WebResult.Success)
                (outcome, texture) = DecodeTexture(outcome);
            if (!item.Aborted && outcome.Result is WebResult.ConnectionError or WebResult.DataProcessingError)
                Log.Warning($"{item.Request.Method} {WebTransfer.ForLog(item.Request.Url)} failed: {outcome.Error}");
            item.Request.Complete(outcome, texture);
            item.Operation.RaiseCompleted();
        }
    }

    /// <summary>Turns the body into a texture; here on the main thread, because making a texture is a graphics call.</summary>
    static (WebOutcome, Texture2D?) DecodeTexture(WebOutcome outcome)
    {
        if (!ImageSize.Allowed(outcome.Body))
            return (outcome with { Result = WebResult.DataProcessingError, Error = $"The answer is no PNG or JPEG image of at most {ImageSize.MaxSide} pixels a side and {ImageSize.MaxPixels} in all" }, null);
        var texture = new Texture2D(2, 2);
        string error;
        try
        {
            if (texture.LoadImage(outcome.Body)) return (outcome, texture);
            error = "The answer is not a PNG or JPEG image";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            error = $"The image could not be decoded: {e.Message}";
        }
        texture.Destroy();
        return (outcome with { Result = WebResult.DataProcessingError, Error = error }, null);
    }

    /// <summary>Aborts every request in flight and releases the client.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        shutdown.Cancel();
        client.Dispose();
    }
}
