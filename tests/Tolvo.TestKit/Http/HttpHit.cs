/*
 * Holds one received request and decodes its raw body on demand: each call to the text, form or
 * multipart view works from Body afresh and caches nothing.
 */
using System.Text;

namespace Tolvo.TestKit.Http;

/// <summary>One request the loopback server received.</summary>
public sealed record HttpHit(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>The parts of a multipart/form-data body.</summary>
    public IReadOnlyList<MultipartPart> Multipart() => MultipartReader.Parse(Body, Header("Content-Type") ?? "");

    /// <summary>The fields of an application/x-www-form-urlencoded body.</summary>
    public IReadOnlyDictionary<string, string> Form()
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            // '+' becomes a space before percent-decoding, so an encoded plus survives: "a+b%2Bc"
            // gives "a b+c". A repeated key keeps its last value, and a pair without '=' gets an
            // empty value.
            fields[Uri.UnescapeDataString(key.Replace('+', ' '))] = Uri.UnescapeDataString(value.Replace('+', ' '));
        }

        return fields;
    }
}
