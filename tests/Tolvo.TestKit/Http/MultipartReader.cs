/*
 * Cuts the body at each boundary delimiter, working on bytes so that binary file data stays
 * unchanged, and decodes only the part headers as text. Each turn of the loop starts at a
 * delimiter, reads the headers up to the blank line and takes the data up to the next delimiter,
 * where the following turn begins. A missing boundary, header end or later delimiter throws
 * FormatException.
 */
using System.Text;

namespace Tolvo.TestKit.Http;

/// <summary>Splits a multipart/form-data body into its parts.</summary>
public static class MultipartReader
{
    public static IReadOnlyList<MultipartPart> Parse(byte[] body, string contentType)
    {
        var boundary = contentType.Split(';').Select(p => p.Trim())
            .FirstOrDefault(p => p.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase))?["boundary=".Length..].Trim('"');
        if (string.IsNullOrEmpty(boundary))
        {
            throw new FormatException("content type has no boundary: " + contentType);
        }

        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<MultipartPart>();
        // Bytes before the first delimiter are skipped, and a body without any delimiter gives an
        // empty list.
        var pos = IndexOf(body, delimiter, 0);
        while (pos >= 0)
        {
            pos += delimiter.Length;
            // Two dashes right after the delimiter mark the closing one; what follows is ignored.
            if (pos + 2 <= body.Length && body[pos] == '-' && body[pos + 1] == '-')
            {
                break;
            }

            pos += 2; // CRLF after the delimiter
            var headerEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), pos);
            if (headerEnd < 0)
            {
                throw new FormatException("part without a header end");
            }

            var headers = Encoding.UTF8.GetString(body, pos, headerEnd - pos).Split("\r\n");
            var dataStart = headerEnd + 4;
            var next = IndexOf(body, delimiter, dataStart);
            if (next < 0)
            {
                throw new FormatException("part without a closing boundary");
            }

            // The CRLF before a delimiter belongs to the delimiter, not the data: with dataStart
            // 100 and next 107 the data is the 5 bytes 100 to 104.
            var data = body[dataStart..(next - 2)];
            string? name = null, fileName = null, type = null;
            foreach (var h in headers)
            {
                if (h.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase))
                {
                    name = Param(h, "name");
                    fileName = Param(h, "filename");
                }
                else if (h.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))
                {
                    type = h["Content-Type:".Length..].Trim();
                }
            }

            parts.Add(new MultipartPart(name ?? "", fileName, type, data));
            pos = next;
        }

        return parts;
    }

    private static string? Param(string header, string key)
    {
        foreach (var raw in header.Split(';').Skip(1))
        {
            var p = raw.Trim();
            // Matching from the start of the trimmed piece keeps "name" from matching "filename=".
            if (p.StartsWith(key + "=", StringComparison.OrdinalIgnoreCase))
            {
                return p[(key.Length + 1)..].Trim('"');
            }
        }

        return null;
    }

    /// <summary>
    /// Returns a position in the whole array, not in the slice, or -1. The check on start is needed
    /// because AsSpan throws when it lies past the end.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] pattern, int start) =>
        start > data.Length ? -1 : data.AsSpan(start).IndexOf(pattern) is var i and >= 0 ? start + i : -1;
}
