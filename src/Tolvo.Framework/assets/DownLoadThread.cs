using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tolvo.Engine;

namespace QEV.DownLoad;

/// <summary>
/// Downloads one file on a thread of its own (a worker reused from download to download), started by the
/// constructor: into "{target}.tmp", retried with a pause over the server addresses, moved into place when the byte
/// count equals the announced length and the MD5 equals the expected digest; then the completion callback runs on
/// that thread. The body is received and written on that thread while a second one hashes it. A body never grows
/// past the file's size from the version list. A failure that blames the server (an error status, a wrong digest,
/// an empty body) spends one try and sends the next one to the next address, wrapping round; a reply longer than
/// announced, or without a length, spends ten. At most 10 tries per address in all.
/// </summary>
public class DownLoadThread : DownLoadParam
{
    /// <summary>Pause between attempts.</summary>
    internal static TimeSpan RetryPause = TimeSpan.FromMilliseconds(3000);

    /// <summary>Called on the worker thread as each pause between two attempts begins.</summary>
    internal static Action<DownLoadThread>? PauseStarted;

    /// <summary>Called on the worker thread right after a file is moved into place, before anything records it.</summary>
    internal static Action<DownLoadThread>? Replaced;

    /// <summary>Time allowed for the answer, and for each block of the body.</summary>
    internal static TimeSpan Timeout = TimeSpan.FromMilliseconds(60_000);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        UseCookies = false,
        Credentials = null,
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = CheckCertificate },
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly string _assetsRoot;
    private readonly object _cancelGate = new();
    private readonly ManualResetEventSlim _stopped = new();
    private readonly ManualResetEventSlim _finished = new();
    private volatile bool _running;
    private CancellationTokenSource? _attempt;
    private bool _moveOn;

    /// <param name="fileSize">The size the version list announces; a body is cut off once it passes it (0 or less: unknown).</param>
    public DownLoadThread(string fpath, string md5, bool blua, Action<DownLoadThread>? call, string[]? taburl, long fileSize = -1)
    {
        FilePath = fpath ?? "";
        Md5 = md5 ?? "";
        BLua = blua;
        FileSize = fileSize;
        completecallback = call;
        if (taburl is not null)
        {
            vUrl.AddRange(taburl.Where(u => u is not null));
        }

        // The writable root is fixed now, on the caller's thread: targets must resolve inside it.
        _assetsRoot = PathTool.LoadResPath;
        threadFlag = true;
        _running = true;
        DownloadWorkers.Start(RunOnWorker);
    }

    /// <summary>Stops the download: the running attempt is cut off and ends without error.</summary>
    public void StopTask()
    {
        threadFlag = false;
        _stopped.Set();
        lock (_cancelGate)
        {
            _attempt?.Cancel();
        }
    }

    /// <summary>Stops the download unless it has finished, and drops the callback: it will not be called.</summary>
    public virtual void DestroySelf()
    {
        // Complete is also set during the pause between two attempts: a download still running is stopped too.
        if (_running && (!Complete || !_finished.IsSet))
        {
            StopTask();
        }

        downThread = null;
        completecallback = null;
    }

    public string GetTmpFileName() => string.Format(CultureInfo.InvariantCulture, "{0}.tmp", FilePath);

    /// <summary>Puts the temporary file in place of the target.</summary>
    public void ReplaceOriginalFile()
    {
        if (File.Exists(FilePath))
        {
            File.Delete(FilePath);
        }

        File.Move(GetTmpFileName(), FilePath, overwrite: true);
    }

    /// <summary>Waits for the download's run to end; false when it is still running after the timeout.</summary>
    internal bool Join(TimeSpan timeout) => _finished.Wait(timeout);

    /// <summary>The run on a worker thread, which the download holds as its thread until the run ends.</summary>
    private void RunOnWorker()
    {
        downThread = Thread.CurrentThread;
        try
        {
            Run();
        }
        finally
        {
            _running = false;
            _finished.Set();
        }
    }

    public void Run()
    {
        if (vUrl.Count == 0)
        {
            ErrCode = DownLoadErrorCode.EmptyUrl;
            HasError = true;
            QEVLogger.LogError("下载错误: 没有可用的服务器地址");
        }
        else if (!IsInsideAssets(FilePath))
        {
            ErrCode = DownLoadErrorCode.ErrorUrl;
            HasError = true;
            QEVLogger.LogError("下载错误: 目标路径不在可写目录内 path:" + FilePath);
        }
        else
        {
            var tryCount = 1;
            var address = 0;
            var block = tryCount / oneUrlMaxTry;
            DownTask(vUrl[0], ref tryCount);
            if (threadFlag)
            {
                var n = vUrl.Count;
                var limit = oneUrlMaxTry * n;
                while (HasError && CheckContinue())
                {
                    if (tryCount >= limit)
                    {
                        break;
                    }

                    Pause();
                    if (!threadFlag)
                    {
                        break;
                    }

                    HasError = false;
                    Complete = false;
                    HasStarted = false;
                    ErrCode = DownLoadErrorCode.None;
                    // Every tenth try, and every try after a failure that blames the server, goes to the next address.
                    tryCount++;
                    if (_moveOn || tryCount / oneUrlMaxTry != block)
                    {
                        address = (address + 1) % n;
                    }

                    block = tryCount / oneUrlMaxTry;
                    var url = vUrl[address];
                    QEVLogger.LogFormat("第{0}次下载{1}", tryCount, url);
                    DownTask(url, ref tryCount);
                    if (!threadFlag)
                    {
                        break;
                    }
                }
            }
        }

        OnComplete();
    }

    /// <summary>
    /// One attempt at <paramref name="downurl"/>; a reply longer than announced, or without a length, adds 10 to
    /// the counter.
    /// </summary>
    public void DownTask(string downurl, ref int tryCount)
    {
        CurLength = 0;
        ErrStatus = 0;
        _moveOn = false;
        FileStream? file = null;
        DownloadHasher? hasher = null;
        IncrementalHash? md5 = null;
        HttpResponseMessage? answer = null;
        Stream? body = null;
        CancellationTokenSource? cancel = null;
        try
        {
            var tmp = GetTmpFileName();
            PathTool.CheckFileDirectory(tmp);
            // An existing temporary file is truncated, as good as deleting it.
            file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            HasStarted = true;

            using var request = new HttpRequestMessage(HttpMethod.Get, downurl);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            request.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
            cancel = NewAttempt();
            if (!threadFlag)
            {
                return;
            }

            cancel.CancelAfter(Timeout);
            answer = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            var status = (int)answer.StatusCode;
            HttpStatus = status;
            if (status is < 200 or > 299)
            {
                FailStatus(answer, status);
                return;
            }

            MaxLength = answer.Content.Headers.ContentLength ?? -1;
            if (!threadFlag)
            {
                return;
            }

            // Never more than the version list announces: a hostile server could otherwise fill the disk.
            var limit = FileSize > 0 ? FileSize : long.MaxValue;
            if (MaxLength > limit)
            {
                OverListedSize(ref tryCount);
                return;
            }

            body = answer.Content.ReadAsStream(cancel.Token);
            md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);

            // This thread receives and writes; the hasher hashes the blocks written so far meanwhile.
            hasher = DownloadHasher.OfThisThread;
            hasher.Begin(md5);
            while (true)
            {
                var block = hasher.Rent();
                cancel.CancelAfter(Timeout);
                int read;
                try
                {
                    read = body.ReadAsync(block, cancel.Token).AsTask().GetAwaiter().GetResult();
                }
                catch (HttpIOException) when (threadFlag)
                {
                    // The connection ended the body early: the length check below tells.
                    read = 0;
                }
                catch
                {
                    hasher.Return(block);
                    throw;
                }

                if (read <= 0)
                {
                    hasher.Return(block);
                    break;
                }

                if (read > limit - CurLength)
                {
                    hasher.Return(block);
                    OverListedSize(ref tryCount);
                    return;
                }

                try
                {
                    file.Write(block, 0, read);
                }
                catch
                {
                    hasher.Return(block);
                    throw;
                }

                hasher.Post(block, read);
                CurLength += read;
                if (!threadFlag)
                {
                    return;
                }
            }

            hasher.Finish();
            hasher = null;

            var cur = CurLength;
            var max = MaxLength;
            if (cur == 0 && max <= 0)
            {
                // An empty answer: no file is empty (each has its pad), so the server is at fault.
                HasError = true;
                ErrCode = DownLoadErrorCode.NOTMATCH;
                _moveOn = true;
                QEVLogger.LogErrorFormat("下载错误：服务器返回的文件为空 url:{0}", downurl);
            }
            else if (cur < max)
            {
                HasError = true;
                ErrCode = DownLoadErrorCode.SizeLEqual;
                QEVLogger.LogError("下载错误：文件下载流已经读完数据，但是下载的文件长度小于服务器，可能是本地网络突然中断导致");
            }
            else if (cur > max)
            {
                TooLong(ref tryCount);
            }
            else
            {
                var digest = Convert.ToHexStringLower(md5.GetHashAndReset());
                file.Flush(flushToDisk: true);
                file.Dispose();
                file = null;
                if (!string.Equals(digest, Md5.ToLowerInvariant(), StringComparison.Ordinal))
                {
                    _moveOn = true;
                    HasError = true;
                    ErrCode = DownLoadErrorCode.NOTMATCH;
                    QEVLogger.LogErrorFormat("下载错误：文件校验失败 md5:{0} 期望:{1} path:{2}", digest, Md5, FilePath);
                    DeleteTemp();
                }
                else
                {
                    ReplaceOriginalFile();
                    Replaced?.Invoke(this);
                }
            }
        }
        catch (Exception e) when (!threadFlag && e is OperationCanceledException or IOException or HttpRequestException)
        {
            // Stopped: the cut-off attempt ends without an error.
        }
        catch (Exception e)
        {
            Record(e);
        }
        finally
        {
            // A body cut short leaves no block behind for the next one's digest.
            hasher?.Abandon();
            md5?.Dispose();
            Complete = true;
            CloseQuietly(file);
            CloseQuietly(body);
            answer?.Dispose();
            lock (_cancelGate)
            {
                if (ReferenceEquals(_attempt, cancel))
                {
                    _attempt = null;
                }
            }

            cancel?.Dispose();
        }
    }

    /// <summary>Whether the failed attempt may be tried again; a possibly damaged temporary file is deleted first.</summary>
    public bool CheckContinue()
    {
        switch (ErrCode)
        {
            case DownLoadErrorCode.NOTMATCH:
            case DownLoadErrorCode.IOException:
            case DownLoadErrorCode.DecompressFailed:
                QEVLogger.LogFormat("检测如果发生异常ErrorCode:{0}，并且导致文件损坏，则删掉文件 path:{1}", ErrCode, GetTmpFileName());
                DeleteTemp();
                return true;
            case DownLoadErrorCode.WebException:
            case DownLoadErrorCode.SystemException:
            case DownLoadErrorCode.SizeLEqual:
                return true;
            default:
                return false;
        }
    }

    public void OnComplete()
    {
        var callback = completecallback;
        if (callback is not null)
        {
            try
            {
                callback(this);
            }
            catch (Exception e)
            {
                // Nothing escapes the worker thread: an error here would end the process.
                QEVLogger.LogError(e.ToString());
            }
        }
        else
        {
            QEVLogger.LogError("callback = null");
        }

        if (_running)
        {
            if (!Complete)
            {
                threadFlag = false;
            }

            downThread = null;
        }

        completecallback = null;
    }

    public void SetFlag()
    {
    }

    /// <summary>Standard certificate validation: true exactly when no policy error was found.</summary>
    public bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        sslPolicyErrors == SslPolicyErrors.None;

    private static bool CheckCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;

    private CancellationTokenSource NewAttempt()
    {
        var cancel = new CancellationTokenSource();
        lock (_cancelGate)
        {
            _attempt = cancel;
            if (!threadFlag)
            {
                cancel.Cancel();
            }
        }

        return cancel;
    }

    /// <summary>Sleeps the retry pause, waking at once when the download is stopped.</summary>
    private void Pause()
    {
        PauseStarted?.Invoke(this);
        _stopped.Wait(RetryPause);
    }

    /// <summary>The reply is longer than announced (or has no length): ten tries spent, on to the next address.</summary>
    private void TooLong(ref int tryCount)
    {
        tryCount += 10;
        HasError = true;
        ErrCode = DownLoadErrorCode.NOTMATCH;
        QEVLogger.LogError("下载错误：文件下载流已经读完数据，但是下载的文件长度大于服务器！！");
    }

    private void OverListedSize(ref int tryCount)
    {
        QEVLogger.LogErrorFormat("下载错误：服务器的文件长度超过版本清单的大小 {0} path:{1}", FileSize, FilePath);
        TooLong(ref tryCount);
    }

    private void FailStatus(HttpResponseMessage answer, int status)
    {
        HasError = true;
        ErrStatus = status;
        if (status == 404)
        {
            ErrCode = DownLoadErrorCode.NotFind;
        }
        else if (status >= 400)
        {
            // A failing server: tried again on the next address.
            ErrCode = DownLoadErrorCode.WebException;
            _moveOn = true;
        }
        else
        {
            ErrCode = DownLoadErrorCode.ErrorStatus;
        }

        if (status >= 400)
        {
            QEVLogger.LogErrorFormat("response.StatusCode = {0}", answer.StatusCode);
            QEVLogger.LogErrorFormat("response.StatusDescription = {0}", answer.ReasonPhrase);
        }
    }

    private void Record(Exception e)
    {
        HasError = true;
        threadException = e;
        switch (e)
        {
            case HttpRequestException or OperationCanceledException:
                ErrCode = DownLoadErrorCode.WebException;
                QEVLogger.LogError(e.ToString());
                QEVLogger.LogErrorFormat("webEx.Status = {0}", e is HttpRequestException h ? h.HttpRequestError : HttpRequestError.Unknown);
                break;
            case IOException or UnauthorizedAccessException:
                ErrCode = FileTool.ErrorCodeOf(e);
                QEVLogger.LogError(e.ToString());
                break;
            case ThreadInterruptedException:
                ErrCode = DownLoadErrorCode.Abort;
                QEVLogger.LogError("捕获到强行停止线程请求异常,资源下载结束");
                QEVLogger.LogError(e.ToString());
                break;
            default:
                ErrCode = DownLoadErrorCode.SystemException;
                QEVLogger.LogError(e.ToString());
                break;
        }
    }

    private bool IsInsideAssets(string path)
    {
        try
        {
            if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(_assetsRoot))
            {
                return false;
            }

            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(_assetsRoot)) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(path);
            return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private void DeleteTemp()
    {
        try
        {
            var tmp = GetTmpFileName();
            if (File.Exists(tmp))
            {
                File.Delete(tmp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QEVLogger.LogError(e.ToString());
        }
    }

    private static void CloseQuietly(Stream? stream)
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException)
        {
        }
    }
}
