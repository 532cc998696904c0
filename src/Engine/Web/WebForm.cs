using System.Net.Http.Headers;

namespace Vexa.Engine;

/// <summary>The parts of a multipart form POST: text fields and files, sent in the order they were added. Main thread.</summary>
public sealed class WebForm
{
    private readonly List<Part> _parts = [];

    /// <summary>Number of fields and files added.</summary>
    public int Count => _parts.Count;

    /// <summary>Adds a text field, sent as UTF-8.</summary>
    public WebForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _parts.Add(new Part(name, value, null, null, null));
        return this;
    }

    /// <summary>Adds a file part with its file name and content type.</summary>
    public WebForm AddFile(string name, byte[] contents, string fileName, string contentType = "application/octet-stream")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(contents);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        _parts.Add(new Part(name, null, contents, fileName, contentType));
        return this;
    }

    /// <summary>A new request body holding copies of the parts, so later changes to the form do not reach a sent request.</summary>
    internal MultipartFormDataContent CreateContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var part in _parts)
        {
            if (part.Contents == null)
            {
                content.Add(new StringContent(part.Value!), part.Name);
                continue;
            }
            var file = new ByteArrayContent((byte[])part.Contents.Clone());
            file.Headers.ContentType = MediaTypeHeaderValue.Parse(part.ContentType!);
            content.Add(file, part.Name, part.FileName!);
        }
        return content;
    }

    private sealed record Part(string Name, string? Value, byte[]? Contents, string? FileName, string? ContentType);
}
