using Stage.Core;
using Stage.Net;
using Veyra.Core.Util;

namespace Veyra.Platform;

/// <summary>One field of a report form: a text, or binary data sent as a file part.</summary>
public readonly record struct FormPart(string Name, string? Text, byte[]? Data);

/// <summary>The fields of a report upload, in the order they were added.</summary>
public sealed class ReportForm
{
    private readonly List<FormPart> parts = [];

    /// <summary>The fields in order.</summary>
    public IReadOnlyList<FormPart> Parts => parts;

    /// <summary>Adds a text field.</summary>
    public void AddField(string name, string value) => parts.Add(new FormPart(name, value ?? "", null));

    /// <summary>Adds binary data (sent as a file part named after the field plus ".dat").</summary>
    public void AddBinaryData(string name, byte[] data) => parts.Add(new FormPart(name, null, data));

    /// <summary>The text of the first field of this name, or null.</summary>
    public string? Text(string name) => parts.FirstOrDefault(p => p.Name == name).Text;
}

/// <summary>An upload in flight; done at a frame boundary, with the failure's text or null on success.</summary>
public sealed class UploadOperation : IAwaitable
{
    /// <summary>Whether the upload has ended.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the upload failed; null while running and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Ends the upload: success when the error is null.</summary>
    public void Complete(string? error)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>Where error and log reports are posted.</summary>
public interface IReportUploader
{
    /// <summary>Posts the form to the address.</summary>
    UploadOperation Post(string url, ReportForm form);
}

/// <summary>Posts report forms over the engine's HTTP client: URL-encoded, or multipart when they carry a screenshot.</summary>
public sealed class DesktopReportUploader : IReportUploader
{
    /// <summary>How long an upload may take.</summary>
    public const int TimeoutSeconds = 30;

    public UploadOperation Post(string url, ReportForm form)
    {
        var web = new WebForm();
        foreach (var part in form.Parts)
        {
            if (part.Data is { } data) web.AddBinaryData(part.Name, data);
            else web.AddField(part.Name, part.Text ?? "");
        }
        var result = new UploadOperation();
        var request = WebRequest.Post(url, web);
        request.TimeoutSeconds = TimeoutSeconds;
        request.Send().Completed += op =>
        {
            result.Complete(Failure(op.Request));
            op.Request.Dispose();
        };
        return result;
    }

    /// <summary>Null for an accepted upload (2xx); otherwise what went wrong. A server's refusal is a failure too.</summary>
    internal static string? Failure(WebRequest request)
    {
        if (request.Result == WebResult.Success && request.ResponseCode is >= 200 and < 300) return null;
        if (request.ResponseCode != 0) return $"HTTP {request.ResponseCode}";
        return UrlMask.Apply(request.Error ?? request.Result.ToString());
    }
}
