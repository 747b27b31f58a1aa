using Stage.Core;

namespace Stage.Net;

/// <summary>A sent web request as something to wait for: done at the frame boundary after the answer is in.</summary>
public sealed class WebRequestOperation : IAwaitable
{
    internal WebRequestOperation(WebRequest request) { Request = request; }

    /// <summary>The request this operation waits for.</summary>
    public WebRequest Request { get; }

    /// <summary>True from the frame boundary at which the request's outcome was handed over.</summary>
    public bool IsDone => Request.IsDone;

    /// <summary>Download progress 0..1 while running, 1 when done.</summary>
    public float Progress => IsDone ? 1f : Request.DownloadProgress;

    /// <summary>Raised once on the main thread when the request becomes done.</summary>
    public event Action<WebRequestOperation>? Completed;

    internal void RaiseCompleted()
    {
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            // A failing handler must not take the frame down, nor keep the other finished requests from being handed over.
            Log.Exception(e);
        }
    }
}
