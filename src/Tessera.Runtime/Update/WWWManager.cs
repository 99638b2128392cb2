using System.Collections;
using Tessera.Engine.Graphics;
using Tessera.Engine.Platform;
using Tessera.Lua;
using Tessera.Lua.Native;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Update;

/// <summary>One-shot web requests for the scripts: pictures by address and POSTs to web services; nothing is retried.</summary>
/// <remarks>
/// Bodies and answers of POSTs are logged by their length only: they carry account tokens and passwords.
/// Each request ends in one callback (or none when that callback is not given).
/// </remarks>
public sealed class WWWManager
{
    /// <summary>The built-in picture given for an empty address.</summary>
    public const string DefaultHeaderResourceName = "default_header";

    /// <summary>Largest picture accepted.</summary>
    public static long TextureByteLimit = 32L * 1024 * 1024;

    /// <summary>Largest POST answer accepted.</summary>
    public static long AnswerByteLimit = 4L * 1024 * 1024;

    private const int PostTimeoutSeconds = 10;

    private static WWWManager? _singleton;

    public static WWWManager Singleton => _singleton ??= new WWWManager();

    public void DownloadTexture(string? url, Action<Texture2D?>? onDownloadCallback)
    {
        if (string.IsNullOrEmpty(url))
        {
            onDownloadCallback?.Invoke(LoadDefaultHeader());
            return;
        }
        var request = RuntimeHost.Current.Web.Get(url);
        request.MaxBytes = TextureByteLimit;
        Run(request, DownloadTextureImpl(request, onDownloadCallback));
    }

    public void PostWebRequest(string postUrl, string? paramData, Action? failCallback, Action<string>? successCallback) =>
        PostText(postUrl, paramData, failCallback, successCallback);

    /// <summary>Sends its text exactly like <see cref="PostWebRequest"/>.</summary>
    public void PostWebRequestJson(string postUrl, string? dataJson, Action? failCallback, Action<string>? successCallback) =>
        PostText(postUrl, dataJson, failCallback, successCallback);

    public void PostWebRequestForm(string postUrl, IDictionary<string, string>? formData, Action? failCallback, Action<string>? successCallback) =>
        PostWebRequestAndHeader(postUrl, formData, null, failCallback, successCallback);

    public void PostWebRequestAndHeader(string postUrl, IDictionary<string, string>? formData, IDictionary<string, string>? header, Action? failCallback, Action<string>? successCallback)
    {
        var request = RuntimeHost.Current.Web.PostForm(postUrl, formData ?? new Dictionary<string, string>());
        request.Timeout = PostTimeoutSeconds;
        request.MaxBytes = AnswerByteLimit;
        // A header that cannot be set ends the task here, before anything is sent.
        if (header is not null)
        {
            foreach (var (name, value) in header)
            {
                request.SetRequestHeader(name, value);
            }
        }
        Run(request, PostImpl(request, failCallback, successCallback, viaDebugger: true));
    }

    /// <summary>The form of the scripts: fields (and headers) as Lua tables of strings.</summary>
    public void PostWebRequestForm(string postUrl, LuaTable? formData, Action? failCallback, Action<string>? successCallback) =>
        PostWebRequestAndHeader(postUrl, ToMap(formData), null, failCallback, successCallback);

    public void PostWebRequestAndHeader(string postUrl, LuaTable? formData, LuaTable? header, Action? failCallback, Action<string>? successCallback) =>
        PostWebRequestAndHeader(postUrl, ToMap(formData), ToMap(header), failCallback, successCallback);

    /// <summary>Test hook: forgets the instance. The runtime never calls it.</summary>
    internal static void ResetForTests() => _singleton = null;

    private void PostText(string postUrl, string? body, Action? failCallback, Action<string>? successCallback)
    {
        int length = System.Text.Encoding.UTF8.GetByteCount(body ?? "");
        WriteError("准备post请求， url:" + postUrl + ", para: " + length + " bytes", viaDebugger: false);
        var request = RuntimeHost.Current.Web.Post(postUrl, body);
        request.Timeout = PostTimeoutSeconds;
        request.MaxBytes = AnswerByteLimit;
        Run(request, PostImpl(request, failCallback, successCallback, viaDebugger: false));
    }

    // Every string or number key and value of the table, in the table's order; other entries are left out.
    private static Dictionary<string, string>? ToMap(LuaTable? table)
    {
        if (table is null)
        {
            return null;
        }
        var map = new Dictionary<string, string>();
        nint L = table.Host.Handle;
        int top = table.PushValue();
        try
        {
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, -2) != 0)
            {
                // Copies are read, so that reading a number as text does not change the key lua_next walks on.
                LuaApi.lua_pushvalue(L, -2);
                LuaApi.lua_pushvalue(L, -2);
                string? key = IsText(L, -2) ? LuaStack.ToStringOrNull(L, -2) : null;
                string? value = IsText(L, -1) ? LuaStack.ToStringOrNull(L, -1) : null;
                LuaApi.lua_pop(L, 3);
                if (key is not null && value is not null)
                {
                    map[key] = value;
                }
            }
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
        return map;
    }

    private static bool IsText(nint L, int index) => LuaApi.lua_type(L, index) is LuaApi.TString or LuaApi.TNumber;

    private static void Run(WebRequest request, IEnumerator task)
    {
        request.Send();
        var scheduler = CoroutineManager.Singleton;
        if (scheduler is null || scheduler.AddCoroutine(task) == -1)
        {
            RuntimeHost.Current.StartRoutine(task);
        }
    }

    private static IEnumerator PostImpl(WebRequest request, Action? failCallback, Action<string>? successCallback, bool viaDebugger)
    {
        try
        {
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                failCallback?.Invoke();
            }
            else if (successCallback is not null)
            {
                string text = request.Text ?? "";
                WriteError("返回的text: " + System.Text.Encoding.UTF8.GetByteCount(text) + " bytes", viaDebugger);
                successCallback(text);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private static IEnumerator DownloadTextureImpl(WebRequest request, Action<Texture2D?>? onDownloadCallback)
    {
        try
        {
            yield return request;
            Texture2D? texture = null;
            if (request.Result == WebRequestResult.Success)
            {
                texture = Decode(request.Url, request.Data ?? []);
            }
            else
            {
                Debugger.LogError(request.Url + ": " + request.Error);
            }
            onDownloadCallback?.Invoke(texture);
        }
        finally
        {
            request.Dispose();
        }
    }

    private static Texture2D? LoadDefaultHeader()
    {
        if (!RuntimeHost.IsAttached)
        {
            return null;
        }
        byte[]? bytes;
        try
        {
            bytes = RuntimeHost.Current.BuiltinResources.LoadBytes(DefaultHeaderResourceName);
        }
        catch (IOException ex)
        {
            Debugger.LogError(DefaultHeaderResourceName + ": " + ex.Message);
            return null;
        }
        return bytes is null ? null : Decode(DefaultHeaderResourceName, bytes);
    }

    private static Texture2D? Decode(string name, byte[] bytes)
    {
        try
        {
            return new Texture2D(name, ImageCodec.Decode(name, bytes));
        }
        catch (TextureLoadException ex)
        {
            Debugger.LogError(ex.Message);
            return null;
        }
    }

    private static void WriteError(string line, bool viaDebugger)
    {
        if (viaDebugger)
        {
            Debugger.LogError(line);
        }
        else
        {
            RuntimeHost.Log.Error(line);
        }
    }
}
