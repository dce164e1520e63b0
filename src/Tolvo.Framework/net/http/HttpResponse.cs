namespace QEV.HTTP;

/// <summary>The result of a finished request.</summary>
public class HttpResponse
{
    /// <summary>The body bytes, or null when there was no body.</summary>
    public byte[]? responseBytes;

    public string ResponseText { get; set; } = "";

    public string Error { get; set; } = "";

    public int Status { get; set; }

    /// <summary>Whole milliseconds from sending to the result.</summary>
    public int CostTime { get; set; }
}
