using System.Net.Http.Headers;

namespace Stage.Net;

/// <summary>
/// Fields of a form POST. Text fields only go URL-encoded; with binary data the form goes as multipart
/// form data.
/// </summary>
public sealed class WebForm
{
    readonly record struct Part(string Name, string? Text, byte[]? Data, string? FileName, string? Mime);

    readonly List<Part> parts = [];

    /// <summary>Whether any field carries binary data (the form then goes as multipart).</summary>
    public bool HasBinaryData => parts.Any(p => p.Data is not null);

    /// <summary>Adds a text field; fields keep the order in which they were added.</summary>
    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        parts.Add(new Part(name, value ?? "", null, null, null));
    }

    /// <summary>Adds a file part; the file name defaults to the field name plus ".dat", the type to "application/octet-stream".</summary>
    public void AddBinaryData(string field, byte[] data, string? fileName = null, string? mime = null)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(data);
        if (mime is not null && !MediaTypeHeaderValue.TryParse(mime, out _)) throw new ArgumentException($"\"{mime}\" is not a media type", nameof(mime));
        parts.Add(new Part(field, null, data, fileName ?? field + ".dat", mime ?? "application/octet-stream"));
    }

    /// <summary>The request body for the fields as they are now.</summary>
    internal HttpContent ToContent()
    {
        if (!HasBinaryData)
            return new FormUrlEncodedContent(parts.Select(p => new KeyValuePair<string, string>(p.Name, p.Text!)));
        var content = new MultipartFormDataContent();
        foreach (var part in parts)
        {
            if (part.Data is null)
            {
                var text = new StringContent(part.Text!);
                text.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(part.Name) };
                content.Add(text);
                continue;
            }
            var file = new ByteArrayContent(part.Data);
            file.Headers.ContentType = MediaTypeHeaderValue.Parse(part.Mime!);
            file.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(part.Name), FileName = Quote(part.FileName!) };
            content.Add(file);
        }
        return content;
    }

    // Quoted here so that names with blanks or semicolons stay one parameter of the part's header.
    static string Quote(string value) => "\"" + value.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
