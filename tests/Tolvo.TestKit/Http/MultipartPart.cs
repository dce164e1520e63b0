using System.Text;

namespace Tolvo.TestKit.Http;

/// <summary>One part of a multipart/form-data body.</summary>
public sealed record MultipartPart(string Name, string? FileName, string? ContentType, byte[] Data)
{
    public string Text => Encoding.UTF8.GetString(Data);
}
