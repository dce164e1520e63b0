/*
 * Collects named parts in memory and turns them into multipart HTTP content on demand. The Add
 * methods only append to a list; ToContent builds the headers and body when WebRequest runs the
 * request, so parts added until then are still sent.
 */
using System.Net.Http.Headers;

namespace Tolvo.Engine;

/// <summary>A multipart form: text fields and binary file parts, sent in the order added.</summary>
public sealed class WebForm
{
    private readonly List<Part> _parts = [];

    public int Count => _parts.Count;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parts.Add(new Part(name, System.Text.Encoding.UTF8.GetBytes(value ?? ""), null, null));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A file part; the file name defaults to the field name, the type to application/octet-stream.</summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        // The array is kept by reference, so it should stay unchanged until the request has been
        // sent.
        _parts.Add(new Part(name, data, fileName ?? name, mimeType ?? "application/octet-stream"));
    }

    /// <summary>
    /// Builds new content with a new boundary on each call, since sending disposes the content with
    /// its request. A malformed MIME type throws here, not when the part is added.
    /// </summary>
    internal HttpContent ToContent()
    {
        var content = new MultipartFormDataContent("----tolvo" + Guid.NewGuid().ToString("N"));
        foreach (var p in _parts)
        {
            var part = new ByteArrayContent(p.Data);
            part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
            {
                Name = Quote(p.Name),
                FileName = p.FileName is null ? null : Quote(p.FileName),
            };
            if (p.MimeType is not null)
            {
                part.Headers.ContentType = new MediaTypeHeaderValue(p.MimeType);
            }

            content.Add(part);
        }

        return content;
    }

    /// <summary>
    /// Backslashes are doubled first; the other order would double those added before quotes. The
    /// name a"b becomes "a\"b".
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// Text fields have a null FileName and MimeType, and ToContent then omits both.
    /// </summary>
    private sealed record Part(string Name, byte[] Data, string? FileName, string? MimeType);
}
