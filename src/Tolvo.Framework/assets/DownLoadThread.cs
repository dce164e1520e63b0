using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tolvo.Engine;

namespace QEV.DownLoad;

/// <summary>
/// Downloads one file on its own thread, started by the constructor: into "{target}.tmp", retried with a pause over
/// the server addresses, moved into place when the byte count equals the announced length and the MD5 equals the
/// expected digest; then the completion callback runs on that thread.
/// </summary>
public class DownLoadThread : DownLoadParam
{
    private const int BlockSize = 32_768;

    /// <summary>Pause between attempts.</summary>
    internal static TimeSpan RetryPause = TimeSpan.FromMilliseconds(3000);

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
    private CancellationTokenSource? _attempt;

    public DownLoadThread(string fpath, string md5, bool blua, Action<DownLoadThread>? call, string[]? taburl)
    {
        FilePath = fpath ?? "";
        Md5 = md5 ?? "";
        BLua = blua;
        completecallback = call;
        if (taburl is not null)
        {
            vUrl.AddRange(taburl.Where(u => u is not null));
        }

        // The writable root is fixed now, on the caller's thread: targets must resolve inside it.
        _assetsRoot = PathTool.LoadResPath;
        threadFlag = true;
        downThread = new Thread(Run) { IsBackground = true, Name = "download " + Path.GetFileName(FilePath) };
        downThread.Start();
    }

    /// <summary>Stops the download: the running attempt is cut off and ends without error.</summary>
    public void StopTask()
    {
        threadFlag = false;
        lock (_cancelGate)
        {
            _attempt?.Cancel();
        }
    }

    /// <summary>Stops the download unless it has finished, and drops the callback: it will not be called.</summary>
    public virtual void DestroySelf()
    {
        if (downThread is { } thread)
        {
            // Complete is also set during the pause between two attempts: a thread still running is stopped too.
            if (!Complete || thread.IsAlive)
            {
                StopTask();
            }

            downThread = null;
        }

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

    /// <summary>Waits for the worker thread to end; false when it is still running after the timeout.</summary>
    internal bool Join(TimeSpan timeout) => downThread?.Join(timeout) ?? true;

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
                    tryCount++;
                    var url = vUrl[tryCount / oneUrlMaxTry % n];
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

    /// <summary>One attempt at <paramref name="downurl"/>; a too-long or mismatching file adds 10 to the counter.</summary>
    public void DownTask(string downurl, ref int tryCount)
    {
        CurLength = 0;
        ErrStatus = 0;
        FileStream? file = null;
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
            if (status is < 200 or > 299)
            {
                FailStatus(answer, status, ref tryCount);
                return;
            }

            MaxLength = answer.Content.Headers.ContentLength ?? -1;
            if (!threadFlag)
            {
                return;
            }

            body = answer.Content.ReadAsStream(cancel.Token);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buffer = new byte[BlockSize];
            while (true)
            {
                cancel.CancelAfter(Timeout);
                int read;
                try
                {
                    read = body.ReadAsync(buffer, cancel.Token).AsTask().GetAwaiter().GetResult();
                }
                catch (HttpIOException) when (threadFlag)
                {
                    // The connection ended the body early: the length check below tells.
                    read = 0;
                }

                if (read <= 0)
                {
                    break;
                }

                file.Write(buffer, 0, read);
                md5.AppendData(buffer, 0, read);
                CurLength += read;
                if (!threadFlag)
                {
                    return;
                }
            }

            var cur = CurLength;
            var max = MaxLength;
            if (cur < max)
            {
                HasError = true;
                ErrCode = DownLoadErrorCode.SizeLEqual;
                QEVLogger.LogError("下载错误：文件下载流已经读完数据，但是下载的文件长度小于服务器，可能是本地网络突然中断导致");
            }
            else if (cur > max)
            {
                tryCount += 10;
                HasError = true;
                ErrCode = DownLoadErrorCode.NOTMATCH;
                QEVLogger.LogError("下载错误：文件下载流已经读完数据，但是下载的文件长度大于服务器！！");
            }
            else
            {
                var digest = Convert.ToHexStringLower(md5.GetHashAndReset());
                file.Flush(flushToDisk: true);
                file.Dispose();
                file = null;
                if (!string.Equals(digest, Md5.ToLowerInvariant(), StringComparison.Ordinal))
                {
                    tryCount += 10;
                    HasError = true;
                    ErrCode = DownLoadErrorCode.NOTMATCH;
                    QEVLogger.LogErrorFormat("下载错误：文件校验失败 md5:{0} 期望:{1} path:{2}", digest, Md5, FilePath);
                    DeleteTemp();
                }
                else
                {
                    ReplaceOriginalFile();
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

        if (downThread is not null)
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

    /// <summary>Sleeps the retry pause, waking early when the download is stopped.</summary>
    private void Pause()
    {
        var end = Environment.TickCount64 + (long)RetryPause.TotalMilliseconds;
        while (threadFlag)
        {
            var left = end - Environment.TickCount64;
            if (left <= 0)
            {
                return;
            }

            Thread.Sleep((int)Math.Min(left, 20));
        }
    }

    private void FailStatus(HttpResponseMessage answer, int status, ref int tryCount)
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
            tryCount += 10;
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
