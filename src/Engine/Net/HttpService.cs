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
    readonly ConcurrentQueue<(WebRequest Request, WebRequestOperation Operation, WebOutcome Outcome, bool Aborted, DecodedImage? Image)> finished = new();

    /// <summary>An image decoded on the pool; the main thread only makes the texture of it.</summary>
    sealed record DecodedImage(int Width, int Height, byte[] Rgba);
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
            DecodedImage? image = null;
            if (request.IsTexture && outcome.Result == WebResult.Success) (outcome, image) = DecodeImage(outcome);
            request.ReportFinished(outcome);
            finished.Enqueue((request, operation, outcome, request.AbortToken.IsCancellationRequested, image));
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
            if (item.Image is { } image)
            {
                texture = new Texture2D(2, 2);
                texture.SetDecoded(image.Width, image.Height, image.Rgba);
            }
            if (!item.Aborted && outcome.Result is WebResult.ConnectionError or WebResult.DataProcessingError)
                Log.Warning($"{item.Request.Method} {WebTransfer.ForLog(item.Request.Url)} failed: {outcome.Error}");
            item.Request.Complete(outcome, texture);
            item.Operation.RaiseCompleted();
        }
    }

    /// <summary>Decodes the body on the pool, so that a large image never holds up a frame; images too large to decode are refused by their header.</summary>
    static (WebOutcome, DecodedImage?) DecodeImage(WebOutcome outcome)
    {
        if (!ImageSize.Allowed(outcome.Body))
            return (outcome with { Result = WebResult.DataProcessingError, Error = $"The answer is no PNG or JPEG image of at most {ImageSize.MaxSide} pixels a side and {ImageSize.MaxPixels} in all" }, null);
        try
        {
            if (ImageCodec.TryDecode(outcome.Body, out int width, out int height, out var rgba)) return (outcome, new DecodedImage(width, height, rgba));
            return (outcome with { Result = WebResult.DataProcessingError, Error = "The answer is not a PNG or JPEG image" }, null);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return (outcome with { Result = WebResult.DataProcessingError, Error = $"The image could not be decoded: {e.Message}" }, null);
        }
    }

    /// <summary>Aborts every request in flight and releases the client.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        shutdown.Cancel();
        client.Dispose();
        shutdown.Dispose();
    }
}
