/*
 * Answers HTTP requests that echo their parameters, return a chosen status, or reply late or in
 * two pieces. Map ties each route to a handler, and only /echo/obfuse passes the codec on, which
 * switches the shared EchoAsync to decoding values and encoding the answer. The handlers keep no
 * state between requests: they take input through ReadParametersAsync, TryDelay or the route and
 * query, and answer mainly through ReasonAsync and WriteTextAsync. Status and headers must be set
 * before the first body byte, so input is checked before anything is written.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Tolvo.Server.Http;

/// <summary>
/// The endpoints the scripts' HTTP client talks to. Parameters come as the query of a GET or as a
/// form-urlencoded POST body, each value prepared with the client's <c>GetEncryStr</c>.
/// </summary>
public static class ScriptEndpoints
{
    /// <summary>Longest wait that a delaying endpoint accepts, in milliseconds.</summary>
    public const int MaxDelay = 120_000;

    private static readonly string[] GetAndPost = [HttpMethods.Get, HttpMethods.Post];

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void Map(IEndpointRouteBuilder routes, Base64VariantCodec codec)
    {
        ArgumentNullException.ThrowIfNull(routes);
        ArgumentNullException.ThrowIfNull(codec);
        routes.MapMethods("/echo", GetAndPost, context => EchoAsync(context, null));
        routes.MapMethods("/echo/obfuse", GetAndPost, context => EchoAsync(context, codec));
        // The int constraint keeps non-numeric codes from matching this route, so StatusAsync can
        // parse without a failure path.
        routes.MapMethods("/status/{code:int}", GetAndPost, StatusAsync);
        routes.MapMethods("/stall", GetAndPost, StallAsync);
        routes.MapMethods("/slowbody", GetAndPost, SlowBodyAsync);
        routes.MapMethods("/reply", GetAndPost, ReplyAsync);
    }

    /// <summary>
    /// Answers what arrived: method, protocol, content type and length, and the parameters, as JSON, URL-escaped.
    /// With the codec the values are decoded with the variant and the answer is encoded with it.
    /// </summary>
    private static async Task EchoAsync(HttpContext context, Base64VariantCodec? codec)
    {
        var request = context.Request;
        // Ordinal sorting gives the answer a fixed parameter order, whatever order the client sent
        // them in.
        var parameters = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in await ReadParametersAsync(context).ConfigureAwait(false))
        {
            if (codec is null)
            {
                parameters[key] = value;
                continue;
            }

            // One undecodable value rejects the whole request with 400; nothing has been written
            // yet, so the status can still change.
            try
            {
                parameters[key] = codec.DecodeParameter(value);
            }
            catch (FormatException)
            {
                await ReasonAsync(context, 400, "Undecodable parameter " + key).ConfigureAwait(false);
                return;
            }
        }

        var json = JsonSerializer.Serialize(
            new Dictionary<string, object?>
            {
                ["method"] = request.Method,
                ["protocol"] = request.Protocol,
                ["contentType"] = request.ContentType,
                ["contentLength"] = request.ContentLength,
                ["params"] = parameters,
            },
            Json);
        // Escaping comes before encoding, so the codec sees only ASCII: {"method" becomes
        // %7B%22method%22, and a space becomes "+".
        var escaped = System.Net.WebUtility.UrlEncode(json);
        await WriteTextAsync(context, codec is null ? escaped : codec.Encode(escaped)).ConfigureAwait(false);
    }

    /// <summary>Answers the status of the route with the description given as "reason" (or the standard one).</summary>
    private static Task StatusAsync(HttpContext context)
    {
        var code = int.Parse((string)context.Request.RouteValues["code"]!, CultureInfo.InvariantCulture);
        // A code such as 700 or 100 is answered with 400; 200 and 599 are both still accepted.
        if (code is < 200 or > 599)
        {
            return ReasonAsync(context, 400, "Status out of range");
        }

        // Taken from the query even on a POST; it is null when absent, and ReasonAsync then leaves
        // the phrase alone.
        string? reason = context.Request.Query["reason"];
        return ReasonAsync(context, code, reason);
    }

    /// <summary>Waits "ms" milliseconds before any answer, then answers "late".</summary>
    private static async Task StallAsync(HttpContext context)
    {
        if (!TryDelay(context, out var delay))
        {
            await ReasonAsync(context, 400, "Bad delay").ConfigureAwait(false);
            return;
        }

        // False means the client went away during the wait, so nothing is written.
        if (await DelayAsync(delay, context.RequestAborted).ConfigureAwait(false))
        {
            await WriteTextAsync(context, "late").ConfigureAwait(false);
        }
    }

    /// <summary>Sends the status and "first|" at once, then "second" after "ms" milliseconds.</summary>
    private static async Task SlowBodyAsync(HttpContext context)
    {
        if (!TryDelay(context, out var delay))
        {
            await ReasonAsync(context, 400, "Bad delay").ConfigureAwait(false);
            return;
        }

        context.Response.ContentType = "text/plain; charset=utf-8";
        // WriteTextAsync would not fit here, because it declares the length of a single piece as
        // that of the whole body.
        await context.Response.WriteAsync("first|", context.RequestAborted).ConfigureAwait(false);
        // Makes sure the headers and the first piece leave before the wait starts.
        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        if (await DelayAsync(delay, context.RequestAborted).ConfigureAwait(false))
        {
            await context.Response.WriteAsync("second", context.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>Answers the parameter "text" exactly as given.</summary>
    private static async Task ReplyAsync(HttpContext context)
    {
        var parameters = await ReadParametersAsync(context).ConfigureAwait(false);
        // Without a "text" parameter the answer is a 200 with an empty body.
        await WriteTextAsync(context, parameters.TryGetValue("text", out var text) ? text : "").ConfigureAwait(false);
    }

    /// <summary>
    /// A form POST is read from its body alone and its query is ignored; any other request,
    /// including a POST of another content type, is read from the query. Repeated keys are joined
    /// with commas, so a=1&amp;a=2 gives "1,2".
    /// </summary>
    private static async Task<Dictionary<string, string>> ReadParametersAsync(HttpContext context)
    {
        var request = context.Request;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (HttpMethods.IsPost(request.Method) && request.HasFormContentType)
        {
            var form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            foreach (var (key, value) in form)
            {
                result[key] = value.ToString();
            }

            return result;
        }

        foreach (var (key, value) in request.Query)
        {
            result[key] = value.ToString();
        }

        return result;
    }

    /// <summary>
    /// Accepts plain digits only, so a true result means 0 to MaxDelay: "120000" passes, while
    /// "120001", "-5", " 5" and a missing "ms" fail. It reads the query even on a POST, and callers
    /// use the delay only when the result is true.
    /// </summary>
    private static bool TryDelay(HttpContext context, out int delay) =>
        int.TryParse(context.Request.Query["ms"], NumberStyles.None, CultureInfo.InvariantCulture, out delay)
        && delay <= MaxDelay;

    /// <summary>
    /// Turns an aborted request into false, so callers can end quietly instead of handling an
    /// exception.
    /// </summary>
    private static async Task<bool> DelayAsync(int milliseconds, CancellationToken aborted)
    {
        try
        {
            await Task.Delay(milliseconds, aborted).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Only sets the status line and writes no body; the response goes out when the handler
    /// returns. An empty reason leaves the server's standard phrase, and HTTP/2 carries no phrase
    /// at all.
    /// </summary>
    private static Task ReasonAsync(HttpContext context, int status, string? reason)
    {
        context.Response.StatusCode = status;
        if (!string.IsNullOrEmpty(reason))
        {
            context.Features.GetRequiredFeature<IHttpResponseFeature>().ReasonPhrase = reason;
        }

        return Task.CompletedTask;
    }

    private static Task WriteTextAsync(HttpContext context, string text)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(text);
        // Counts UTF-8 bytes, not characters: "é" is one character but two bytes, and a length
        // that differs from the body would break the response.
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }
}
