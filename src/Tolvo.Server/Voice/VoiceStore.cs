using System.Collections.Concurrent;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Tolvo.Server.Http;

namespace Tolvo.Server.Voice;

/// <summary>
/// The voice messages of the game's peer. "POST /voice/upload" takes a multipart form with "uid", "zoneid" and the
/// recording as "file", stores the recording under a name of the server's own and answers, with the Base64 variant
/// of the URL-escaped JSON, {"code":1,"data":{"path":"&lt;base&gt;/voice/&lt;name&gt;.mp3"}}; a refused upload answers
/// {"code":0,"msg":…}, also with status 200. "GET /voice/&lt;name&gt;.mp3" answers a stored recording; any other name 404.
/// </summary>
public sealed class VoiceStore : IDisposable
{
    public const string Route = "/voice";

    /// <summary>Room for the text fields and the multipart framing beside the recording.</summary>
    private const long FormOverhead = 16 * 1024;

    private const int NameLength = 32;

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Base64VariantCodec _codec;
    private readonly bool _ownFolder;
    private readonly ConcurrentDictionary<string, int> _downloads = new(StringComparer.Ordinal);
    private int _uploads;

    /// <summary>Creates the folder when it is missing; without one, makes a temporary folder that <see cref="Dispose"/> removes.</summary>
    public VoiceStore(VoiceOptions options, Base64VariantCodec? codec = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.MaxBytes < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "the largest recording must be at least 1 byte");
        }

        _codec = codec ?? Base64VariantCodec.LoadDefault();
        MaxBytes = options.MaxBytes;
        if (string.IsNullOrEmpty(options.Folder))
        {
            Folder = Directory.CreateTempSubdirectory("tolvo-voice-").FullName;
            _ownFolder = true;
        }
        else
        {
            Folder = Path.GetFullPath(options.Folder);
            Directory.CreateDirectory(Folder);
        }
    }

    public string Folder { get; }

    public long MaxBytes { get; }

    /// <summary>Recordings stored by uploads.</summary>
    public int Uploads => Volatile.Read(ref _uploads);

    /// <summary>Times the recording of that name ("&lt;name&gt;.mp3") was served.</summary>
    public int DownloadsOf(string fileName) => _downloads.TryGetValue(fileName, out var n) ? n : 0;

    /// <summary>The address path of a stored recording.</summary>
    public static string PathOf(string fileName) => Route + "/" + fileName;

    public void Map(IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        routes.MapPost(Route + "/upload", UploadAsync);
        routes.MapGet(Route + "/{name}", DownloadAsync);
    }

    /// <summary>Stores a recording as the server's own message (as the bot's are) and gives its file name.</summary>
    public string Store(byte[] recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var name = Guid.NewGuid().ToString("N") + ".mp3";
        var temp = Path.Combine(Folder, "." + name + ".part");
        File.WriteAllBytes(temp, recording);
        File.Move(temp, Path.Combine(Folder, name));
        return name;
    }

    /// <summary>Whether the bytes start as MPEG audio does: a frame sync (11 set bits) or an ID3 tag.</summary>
    public static bool LooksLikeMpeg(ReadOnlySpan<byte> head) =>
        (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0) || head.StartsWith("ID3"u8);

    public void Dispose()
    {
        if (_ownFolder)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private async Task UploadAsync(HttpContext context)
    {
        var request = context.Request;
        var limit = MaxBytes + FormOverhead;
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = limit;
        }

        if (!request.HasFormContentType || !request.ContentType!.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            await RefuseAsync(context, "the upload is not a multipart form").ConfigureAwait(false);
            return;
        }

        if (request.ContentLength > limit)
        {
            await RefuseAsync(context, $"the recording is larger than {MaxBytes} bytes").ConfigureAwait(false);
            return;
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            await RefuseAsync(context, e is BadHttpRequestException { StatusCode: 413 } ? $"the recording is larger than {MaxBytes} bytes" : "the form does not read")
                .ConfigureAwait(false);
            return;
        }

        foreach (var field in (ReadOnlySpan<string>)["uid", "zoneid"])
        {
            if (string.IsNullOrWhiteSpace(form[field]))
            {
                await RefuseAsync(context, $"the field \"{field}\" is missing").ConfigureAwait(false);
                return;
            }
        }

        if (form.Files.GetFile("file") is not { } file)
        {
            await RefuseAsync(context, "the field \"file\" is missing").ConfigureAwait(false);
            return;
        }

        if (file.Length == 0 || file.Length > MaxBytes)
        {
            await RefuseAsync(context, file.Length == 0 ? "the recording is empty" : $"the recording is larger than {MaxBytes} bytes").ConfigureAwait(false);
            return;
        }

        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
        {
            await stream.ReadExactlyAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        }

        if (!LooksLikeMpeg(bytes))
        {
            await RefuseAsync(context, "the recording is not MPEG audio").ConfigureAwait(false);
            return;
        }

        var name = Store(bytes);
        Interlocked.Increment(ref _uploads);
        var address = $"{request.Scheme}://{request.Host}{request.PathBase}{PathOf(name)}";
        await ReplyAsync(context, new { code = 1, data = new { path = address } }).ConfigureAwait(false);
    }

    private async Task DownloadAsync(HttpContext context)
    {
        var name = (string?)context.Request.RouteValues["name"] ?? "";
        var path = Path.Combine(Folder, name);
        if (!IsStoredName(name) || !File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var bytes = await File.ReadAllBytesAsync(path, context.RequestAborted).ConfigureAwait(false);
        _downloads.AddOrUpdate(name, 1, static (_, n) => n + 1);
        context.Response.ContentType = "audio/mpeg";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Only names the server makes: 32 lowercase hexadecimal digits and ".mp3".</summary>
    private static bool IsStoredName(string name) =>
        name.Length == NameLength + 4 && name.EndsWith(".mp3", StringComparison.Ordinal)
        && name.AsSpan(0, NameLength).IndexOfAnyExcept("0123456789abcdef") < 0;

    private Task RefuseAsync(HttpContext context, string message) => ReplyAsync(context, new { code = 0, msg = message });

    private Task ReplyAsync(HttpContext context, object reply)
    {
        var body = Encoding.ASCII.GetBytes(_codec.EncodeReply(JsonSerializer.Serialize(reply, Json)));
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
