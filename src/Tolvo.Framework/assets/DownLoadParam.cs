namespace QEV.DownLoad;

/// <summary>The state of one file download; the worker thread writes it, the main thread reads the progress.</summary>
public class DownLoadParam
{
    /// <summary>Attempts per server address.</summary>
    public const int oneUrlMaxTry = 10;

    private readonly List<string> _vurl = [];
    private long _curLength;
    private long _maxLength = -1;
    private volatile bool _complete;
    private volatile bool _hasStarted;
    private volatile bool _hasError;
    private volatile int _errCode = (int)DownLoadErrorCode.None;
    private volatile int _errStatus;
    private volatile int _httpStatus;

    /// <summary>Run flag; cleared to stop.</summary>
    protected volatile bool threadFlag = true;

    /// <summary>The worker thread; dropped at the end.</summary>
    protected Thread? downThread;

    /// <summary>The error caught in the last failed attempt.</summary>
    protected Exception? threadException;

    /// <summary>Called once at the end, on the worker thread.</summary>
    protected Action<DownLoadThread>? completecallback;

    /// <summary>Full path of the target file.</summary>
    public string FilePath { get; set; } = "";

    /// <summary>Server addresses, tried in turn.</summary>
    public List<string> vUrl => _vurl;

    /// <summary>Bytes written to the temporary file in the current attempt.</summary>
    public long CurLength
    {
        get => Interlocked.Read(ref _curLength);
        set => Interlocked.Exchange(ref _curLength, value);
    }

    /// <summary>Length announced by the server in the last answered attempt; -1 when none was announced.</summary>
    public long MaxLength
    {
        get => Interlocked.Read(ref _maxLength);
        set => Interlocked.Exchange(ref _maxLength, value);
    }

    /// <summary>The file's size as the version list announces it; 0 or less when unknown.</summary>
    public long FileSize { get; set; } = -1;

    /// <summary>Expected MD5 digest of the whole file.</summary>
    public string Md5 { get; set; } = "";

    /// <summary>Set when an attempt has finished, whatever its outcome.</summary>
    public bool Complete
    {
        get => _complete;
        set => _complete = value;
    }

    /// <summary>Set when an attempt has opened its temporary file.</summary>
    public bool HasStarted
    {
        get => _hasStarted;
        set => _hasStarted = value;
    }

    /// <summary>The last attempt failed.</summary>
    public bool HasError
    {
        get => _hasError;
        set => _hasError = value;
    }

    public bool IsDecompress { get; set; }

    /// <summary>The file is a Lua bundle.</summary>
    public bool BLua { get; set; }

    public string? RealName { get; set; }

    /// <summary>Result of the last attempt.</summary>
    public DownLoadErrorCode ErrCode
    {
        get => (DownLoadErrorCode)_errCode;
        set => _errCode = (int)value;
    }

    /// <summary>HTTP status of the last answer outside 200 to 299; 0 when there was none.</summary>
    public int ErrStatus
    {
        get => _errStatus;
        set => _errStatus = value;
    }

    /// <summary>HTTP status of the last answer received in any attempt, as received; 0 when none came.</summary>
    public int HttpStatus
    {
        get => _httpStatus;
        set => _httpStatus = value;
    }

    /// <summary>Whether the run flag is still set (cleared by a stop).</summary>
    public bool IsRunning => threadFlag;
}
