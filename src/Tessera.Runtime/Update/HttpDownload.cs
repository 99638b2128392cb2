using System.Collections;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Text;

namespace Tessera.Runtime.Update;

/// <summary>GET requests of the hot update, polled once a frame as scheduler tasks; each ends in exactly one of completion or failure.</summary>
/// <remarks>
/// Every body has a byte limit, so a hostile or broken server cannot fill the memory or the disk: the documents
/// (<see cref="DocumentByteLimit"/>), their signatures (<see cref="SignatureByteLimit"/>), any other body
/// (<see cref="BodyByteLimit"/>); a larger body ends in failure. Callbacks run on the main thread in the scheduler's step.
/// </remarks>
public static class HttpDownload
{
    /// <summary>Largest version document, server list or difference list accepted.</summary>
    public static long DocumentByteLimit = 1024 * 1024;

    /// <summary>Largest ".sig" file accepted.</summary>
    public static long SignatureByteLimit = 4 * 1024;

    /// <summary>Largest body of any other request kept in memory.</summary>
    public static long BodyByteLimit = 256L * 1024 * 1024;

    public static void Request(string url, int timeout, Action<WebRequest> cmpCallback, Action failCallback) =>
        Request(url, timeout, cmpCallback, failCallback, null, BodyByteLimit);

    public static void Request(string url, int timeout, Action<WebRequest> cmpCallback, Action failCallback, Action<ulong>? onProgress) =>
        Request(url, timeout, cmpCallback, failCallback, onProgress, BodyByteLimit);

    /// <summary>Starts a GET of <paramref name="url"/> whose body may hold at most <paramref name="maxBytes"/> bytes; returns at once.</summary>
    public static void Request(string url, int timeout, Action<WebRequest> cmpCallback, Action failCallback, Action<ulong>? onProgress, long maxBytes)
    {
        var request = RuntimeHost.Current.Web.Get(url);
        request.Timeout = timeout;
        request.MaxBytes = maxBytes;
        Start(request, cmpCallback, failCallback, onProgress);
    }

    /// <summary>Starts a GET that streams into <paramref name="path"/> after its first <paramref name="offset"/> bytes, up to a file of
    /// <paramref name="maxBytes"/> bytes, with the file's MD5 in <see cref="WebRequest.Md5"/> on completion.</summary>
    public static void RequestFile(string url, int timeout, string path, long offset, long maxBytes, Action<WebRequest> cmpCallback, Action failCallback, Action<ulong>? onProgress) =>
        RequestFile(url, timeout, path, offset, maxBytes, cmpCallback, _ => failCallback(), onProgress);

    /// <summary>As above, the failure callback seeing the failed request (its response code, error and kept offset).</summary>
    public static WebRequest RequestFile(string url, int timeout, string path, long offset, long maxBytes, Action<WebRequest> cmpCallback, Action<WebRequest> failCallback, Action<ulong>? onProgress)
    {
        var request = RuntimeHost.Current.Web.GetFile(url, path, offset);
        request.Timeout = timeout;
        request.MaxBytes = maxBytes;
        Start(new MyWWW(request, cmpCallback, () => { }, onProgress) { mFailWithRequest = failCallback });
        return request;
    }

    /// <summary>The body as text: "" before the request is done or for an empty body.</summary>
    public static string GetString(WebRequest? request)
    {
        if (request is null || !request.IsDone)
        {
            return "";
        }
        if (!string.IsNullOrEmpty(request.Text))
        {
            return request.Text;
        }
        var bytes = request.Data;
        return bytes is { Length: > 0 } ? StringTools.BytesToString(bytes) : "";
    }

    private static void Start(WebRequest request, Action<WebRequest> cmpCallback, Action failCallback, Action<ulong>? onProgress) =>
        Start(new MyWWW(request, cmpCallback, failCallback, onProgress));

    private static void Start(MyWWW www)
    {
        www.uwr!.Send();
        var scheduler = CoroutineManager.Singleton;
        if (scheduler is not null && scheduler.AddCoroutine(www.Run()) != -1)
        {
            return;
        }
        // Without an active scheduler the request is still polled every frame, by the host itself.
        RuntimeHost.Current.StartRoutine(www.Run());
    }

    /// <summary>One running request and its callbacks; owned by its task.</summary>
    public sealed class MyWWW
    {
        public WebRequest? uwr;
        public Action<WebRequest> mCmpCallBack;
        public Action mFailCallBack;
        public Action<ulong>? monProgress;

        /// <summary>When set, called on failure in place of <see cref="mFailCallBack"/>, with the request.</summary>
        public Action<WebRequest>? mFailWithRequest;

        public MyWWW(WebRequest request, Action<WebRequest> cmpCallback, Action failCallback, Action<ulong>? onProgress)
        {
            uwr = request;
            mCmpCallBack = cmpCallback;
            mFailCallBack = failCallback;
            monProgress = onProgress;
        }

        public IEnumerator Run()
        {
            var request = uwr!;
            try
            {
                while (!request.IsDone)
                {
                    monProgress?.Invoke((ulong)request.DownloadedBytes);
                    yield return null;
                }
                if (request.Result != WebRequestResult.Success)
                {
                    Debugger.LogError(request.Url + ": " + request.Error);
                    if (mFailWithRequest is not null)
                    {
                        mFailWithRequest(request);
                    }
                    else
                    {
                        mFailCallBack?.Invoke();
                    }
                }
                else
                {
                    monProgress?.Invoke(1);
                    mCmpCallBack?.Invoke(request);
                }
            }
            finally
            {
                request.Dispose();
                uwr = null;
            }
        }
    }
}
