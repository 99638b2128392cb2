using System.Globalization;
using System.Text.Json;
using Tessera.Engine.Platform;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Scene;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.Tween;

namespace Tessera.Runtime.Update;

/// <summary>Brings the update root from the local resource version to the server's: the signed difference list, then each
/// changed file in name order, verified before it replaces anything, and "resversion" last.</summary>
/// <remarks>
/// A file streams into a partial named by its MD5 in the staging folder beside the update root, so an interrupted file
/// resumes by range at the next try, and only ever into the same bytes. Names from the list and from combined files are
/// plain update-root names; any other stops the update naming it. A refused body (wrong size or MD5) is fetched once more
/// from the same address, then counts toward the CDN fall-back; three refusals on the fall-back stop the update.
/// </remarks>
[LuaExport]
public sealed class ResourceUpdate : SingletonTemplate<ResourceUpdate>
{
    public const string StagingFolderName = "res_staging";
    public const string PartialSuffix = ".part";

    public int curDownLoadIndex = -1;
    public List<DownLoadZipResFileInfo> resServerFileInfos = new();
    public string sverVer = "";

    private int run;
    private int refusals;
    private int fallbackRefusals;
    private WebRequest? inFlight;

    /// <summary>Why the update stopped, or null while it runs or after it ended well.</summary>
    public UpdateFailure? Stopped { get; private set; }

    /// <summary>The staging folder for partial files: beside the update root.</summary>
    public static string StagingPath =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(IOTools.GetUpdateBasePath()))!, StagingFolderName);

    public void Enter()
    {
        int mine = ++run;
        Stopped = null;
        curDownLoadIndex = -1;
        string local = GetLocalResVersion();
        Debugger.Log("本地资源版本:" + local);
        sverVer = ServerList.Singleton.ResVersion;
        Debugger.Log("服务器资源版本:" + sverVer);
        if (ParseVersion(local, "the local resource version") is not { } l || ParseVersion(sverVer, "the server's resource version") is not { } s)
        {
            Stop(mine, new UpdateFailure(UpdateFailureKind.Refused, IOTools.ResVersionFileName, $"resource versions \"{local}\" and \"{sverVer}\" must be whole numbers"));
            return;
        }
        if (l < s)
        {
            Debugger.Log("资源需要更新，新版本号：" + sverVer);
            DownloadFileList(local, sverVer);
            return;
        }
        Debugger.Log("不需要更新，进入游戏！");
        var download = ServerListDownload.Singleton;
        if (download.completeAction is { } action)
        {
            action();
            download.completeAction = null;
        }
        else
        {
            EnterGame();
        }
    }

    /// <summary>The version recorded in the update root, else the build's.</summary>
    /// <remarks>A record that is not a whole number is logged and the build's version is used, so a damaged file does not stop every later update.</remarks>
    public string GetLocalResVersion()
    {
        string? text = IOTools.GetResFileString(IOTools.ResVersionFileName, false)?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return BaseConfig.Singleton.ResVersion;
        }
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            Debugger.LogError($"{IOTools.GetUpdateBasePath()}{IOTools.ResVersionFileName} holds \"{UpdateNames.Show(ResVersionDownload.Clip(text))}\", not a version number; the build's {BaseConfig.Singleton.ResVersion} is used");
            return BaseConfig.Singleton.ResVersion;
        }
        return text;
    }

    /// <summary>A resource version as a number, or null with the cause logged.</summary>
    internal static long? ParseVersion(string? text, string what)
    {
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value))
        {
            return value;
        }
        Debugger.LogError($"{what} \"{text}\" is not a whole number");
        return null;
    }

    /// <summary>The difference list's file name for a pair of versions.</summary>
    public static string DiffName(string localVersion, string version) => $"diff_{IOTools.PlatformFolderName}_{localVersion}_{version}.json";

    public void DownloadFileList(string localVersion, string version)
    {
        int mine = run;
        string name = DiffName(localVersion, version);
        string url = BaseConfig.Singleton.AvailableCdnUrl + "/versionDiff/" + name;
        Debugger.Log("差异文件下载地址：" + url);
        SignedDocument.Fetch(url, name, () => mine == run, (body, line) =>
        {
            if (line.Release.ToString(CultureInfo.InvariantCulture) != version)
            {
                ListFailed(url, new UpdateFailure(UpdateFailureKind.Refused, name, $"signed for release {line.Release}, not {version}"));
                return;
            }
            ReleaseFloor.Raise(line.Release);
            string text = Tessera.Runtime.Text.StringTools.BytesToString(body);
            Debugger.Log("fileList下载完成:" + text);
            if (ParseList(text, name, out var failure) is not { } entries)
            {
                Stop(mine, failure!);
                return;
            }
            ListArrived(mine, entries);
        }, failure => ListFailed(url, failure));
    }

    private void ListFailed(string url, UpdateFailure? failure)
    {
        BaseConfig.Singleton.UpdateCdnUrl();
        Debugger.LogError("fileList下载失败 " + url + (failure is null ? "" : ": " + failure.Cause));
        UIManager.Singleton.SendWindowMessage(WinResConfig.downloadWindow.name, WindowMsgEnum.downloadWindow_FAIL, failure);
        int mine = run;
        SignedDocument.Retry(() => mine == run, Enter);
    }

    /// <summary>The list's entries, or null with the refusal naming the document and the fault.</summary>
    internal static List<DownLoadZipResFileInfo>? ParseList(string text, string document, out UpdateFailure? failure)
    {
        failure = null;
        UpdateFailure Refuse(string cause) => new(UpdateFailureKind.Refused, document, cause);
        try
        {
            using var json = JsonDocument.Parse(text);
            if (json.RootElement.ValueKind != JsonValueKind.Object || !json.RootElement.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                failure = Refuse("not a JSON object with a \"list\" array");
                return null;
            }
            var entries = new List<DownLoadZipResFileInfo>();
            int at = 0;
            foreach (var item in list.EnumerateArray())
            {
                string? Text(string key) => item.ValueKind == JsonValueKind.Object && item.TryGetProperty(key, out var v)
                    ? v.ValueKind switch { JsonValueKind.String => v.GetString(), JsonValueKind.Number => v.GetRawText(), _ => null }
                    : null;
                string? name = Text("name"), md5 = Text("md5"), size = Text("size"), path = Text("path");
                if (name is null || md5 is null || size is null || path is null)
                {
                    failure = Refuse($"entry {at} lacks \"name\", \"md5\", \"size\" or \"path\"");
                    return null;
                }
                if (UpdateNames.CheckFileName(name) is { } badName)
                {
                    failure = Refuse($"entry {at}: {badName}");
                    return null;
                }
                if (UpdateNames.CheckPath(path) is { } badPath)
                {
                    failure = Refuse($"entry {at} (\"{name}\"): {badPath}");
                    return null;
                }
                if (!ulong.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out ulong bytes))
                {
                    failure = Refuse($"entry {at} (\"{name}\"): size \"{size}\" is not an unsigned whole number");
                    return null;
                }
                if (md5.Length != 32 || !md5.All(Uri.IsHexDigit))
                {
                    failure = Refuse($"entry {at} (\"{name}\"): md5 \"{UpdateNames.Show(md5)}\" is not 32 hexadecimal digits");
                    return null;
                }
                entries.Add(new DownLoadZipResFileInfo { name = name, md5 = md5.ToLowerInvariant(), size = bytes, path = path });
                at++;
            }
            return entries;
        }
        catch (JsonException ex)
        {
            failure = Refuse("not JSON: " + ex.Message);
            return null;
        }
    }

    private void ListArrived(int mine, List<DownLoadZipResFileInfo> entries)
    {
        resServerFileInfos.Clear();
        ulong total = 0;
        foreach (var entry in entries)
        {
            var bytes = IOTools.GetResFileData(entry.name, false);
            string hash = "";
            if (bytes is not null)
            {
                hash = MD5Util.Get(bytes);
                Debugger.LogError("本地计算的md5" + hash);
            }
            if (hash == entry.md5)
            {
                continue;
            }
            resServerFileInfos.Add(entry);
            total += entry.size;
        }
        resServerFileInfos.Sort((a, b) => string.Compare(a.name, b.name, StringComparison.CurrentCulture));
        EventDispatcher.Singleton.DispatchEvent(EventID.OnBeginDownloadResFiles, total.ToString(CultureInfo.InvariantCulture));
        UIManager.Singleton.SendWindowMessage(WinResConfig.downloadWindow.name, WindowMsgEnum.downloadWindow_DOWNLOADING, total);
        if (NeedsSpace(total) is { } short_)
        {
            Stop(mine, short_);
            return;
        }
        switch (RuntimeHost.Current.Reachability)
        {
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                UIManager.Singleton.SetNeedLoadPackage(WinResConfig.updateWindow.name, new List<string> { "CommonResource" });
                ServerListDownload.OpenUpdateWindow(WinResConfig.updateWindow.name, WindowMsgEnum.updateWindow_TotalSize, total);
                break;
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                DownLoadNext(false);
                break;
            default:
                Debugger.LogError("no network: the update waits until the device is reachable again");
                WaitForNetwork(mine);
                break;
        }
    }

    private void WaitForNetwork(int mine)
    {
        RuntimeTweens.System.DelayedCall(1f, () =>
        {
            if (mine != run)
            {
                return;
            }
            switch (RuntimeHost.Current.Reachability)
            {
                case NetworkReachability.NotReachable:
                    WaitForNetwork(mine);
                    break;
                case NetworkReachability.ReachableViaCarrierDataNetwork:
                    UIManager.Singleton.SetNeedLoadPackage(WinResConfig.updateWindow.name, new List<string> { "CommonResource" });
                    ServerListDownload.OpenUpdateWindow(WinResConfig.updateWindow.name, WindowMsgEnum.updateWindow_TotalSize, TotalBytes);
                    break;
                default:
                    DownLoadNext(false);
                    break;
            }
        }, 1, TimeKind.Ui);
    }

    private ulong TotalBytes => resServerFileInfos.Aggregate(0UL, (sum, e) => sum + e.size);

    /// <summary>A disk-full failure when the drive of the update root has less free space than the files need (the largest twice: staged and written).</summary>
    private UpdateFailure? NeedsSpace(ulong total)
    {
        if (resServerFileInfos.Count == 0)
        {
            return null;
        }
        try
        {
            string root = IOTools.GetUpdateBasePath();
            Directory.CreateDirectory(root);
            long free = new DriveInfo(Path.GetFullPath(root)).AvailableFreeSpace;
            ulong largest = resServerFileInfos.Max(e => e.size);
            ulong need = total + largest;
            if ((ulong)Math.Max(0, free) < need)
            {
                var first = resServerFileInfos[0].name;
                return new UpdateFailure(UpdateFailureKind.DiskFull, root, $"{need} bytes needed for {resServerFileInfos.Count} files from {first} on, {free} free");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debugger.LogError("cannot read the free space of the update root: " + ex.Message);
        }
        return null;
    }

    public void DownLoadNext(bool isFail)
    {
        int mine = run;
        if (Stopped is not null)
        {
            return;
        }
        while (true)
        {
            if (!isFail)
            {
                curDownLoadIndex++;
                refusals = 0;
            }
            isFail = false;
            if (curDownLoadIndex >= resServerFileInfos.Count)
            {
                Finish(mine);
                return;
            }
            if (resServerFileInfos[curDownLoadIndex].needDownlaod)
            {
                break;
            }
        }
        var entry = resServerFileInfos[curDownLoadIndex];
        string url = BaseConfig.Singleton.AvailableCdnUrl + "/resources/" + IOTools.PlatformFolderName + "/" + UpdateNames.EscapePath(entry.path);
        Debugger.Log("开始下载：" + url);
        string partial;
        long offset;
        try
        {
            Directory.CreateDirectory(StagingPath);
            partial = Path.Combine(StagingPath, entry.md5 + PartialSuffix);
            offset = File.Exists(partial) ? new FileInfo(partial).Length : 0;
            if (offset > (long)entry.size)
            {
                File.Delete(partial);
                offset = 0;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Stop(mine, new UpdateFailure(UpdateFailureKind.DiskFull, entry.name, $"cannot prepare {StagingPath}: {ex.Message}; {entry.size} bytes needed"));
            return;
        }
        if (offset == (long)entry.size && File.Exists(partial))
        {
            // Everything is already staged (a run stopped between the last byte and the rename): check it as it is.
            string hash = HashFile(partial);
            if (hash == entry.md5)
            {
                Debugger.Log("资源文件下载完成:" + entry.name);
                Verified(mine, entry, partial);
                return;
            }
            File.Delete(partial);
            offset = 0;
        }
        inFlight = HttpDownload.RequestFile(url, 300, partial, offset, (long)entry.size, request =>
        {
            if (mine != run)
            {
                return;
            }
            inFlight = null;
            Debugger.Log("资源文件下载完成:" + entry.name);
            if (request.FileLength != (long)entry.size || request.Md5 != entry.md5)
            {
                Debugger.LogError("资源下载，但是md5不相同，重新下载");
                DeleteQuietly(partial);
                Refused(mine, url, new UpdateFailure(UpdateFailureKind.Refused, entry.name,
                    $"{request.FileLength} bytes with MD5 {request.Md5}, listed {entry.size} bytes with MD5 {entry.md5}"));
                return;
            }
            Verified(mine, entry, partial);
        }, request =>
        {
            if (mine != run)
            {
                return;
            }
            inFlight = null;
            if (request.ResponseCode == 416 || request.Error?.Contains("limit", StringComparison.OrdinalIgnoreCase) == true)
            {
                // The kept part does not belong to the file the server has, or the body ran past its listed size.
                DeleteQuietly(partial);
                if (request.ResponseCode != 416)
                {
                    Refused(mine, url, new UpdateFailure(UpdateFailureKind.Refused, entry.name, $"longer than the listed {entry.size} bytes"));
                    return;
                }
            }
            BaseConfig.Singleton.UpdateCdnUrl();
            Debugger.LogError("资源文件下载失败:" + entry.name + " " + url + ": " + request.Error);
            SignedDocument.Retry(() => mine == run, () => DownLoadNext(true));
        }, received =>
        {
            if (mine != run)
            {
                return;
            }
            Debugger.Log("文件下载进度:" + entry.name + " " + (entry.size == 0 ? 1f : received / (float)entry.size).ToString(CultureInfo.InvariantCulture));
            EventDispatcher.Singleton.DispatchEvent(EventID.OnResFileDownloading, received.ToString(CultureInfo.InvariantCulture) + "|" + entry.size.ToString(CultureInfo.InvariantCulture));
        });
    }

    /// <summary>A refused body: once more from the same address, then toward the fall-back; three refusals on the fall-back stop the update.</summary>
    private void Refused(int mine, string url, UpdateFailure failure)
    {
        Debugger.LogError("refused " + url + ": " + failure.Cause);
        refusals++;
        if (refusals > 1)
        {
            var config = BaseConfig.Singleton;
            if (config.retryNum <= 0)
            {
                fallbackRefusals++;
                if (fallbackRefusals >= 3)
                {
                    Stop(mine, failure);
                    return;
                }
            }
            config.UpdateCdnUrl();
        }
        UIManager.Singleton.SendWindowMessage(WinResConfig.downloadWindow.name, WindowMsgEnum.downloadWindow_FAIL, failure);
        SignedDocument.Retry(() => mine == run, () => DownLoadNext(true));
    }

    private void Verified(int mine, DownLoadZipResFileInfo entry, string partial)
    {
        Debugger.Log("资源下载正常，md5相同");
        string root = IOTools.GetUpdateBasePath();
        try
        {
            if (entry.IsCombined)
            {
                var records = new ResFileCombo(File.ReadAllBytes(partial)).ReadAllFile();
                if (records.Count == 0 && entry.size > 0)
                {
                    Stop(mine, new UpdateFailure(UpdateFailureKind.Refused, entry.name, "the combined file's records cannot be read"));
                    return;
                }
                foreach (var record in records)
                {
                    if (UpdateNames.CheckFileName(record.name) is { } bad)
                    {
                        Stop(mine, new UpdateFailure(UpdateFailureKind.Refused, entry.name, "record " + bad));
                        return;
                    }
                }
                foreach (var record in records)
                {
                    AtomicFile.WriteAllBytes(root + record.name, record.data);
                }
                File.Delete(partial);
            }
            else
            {
                using (var staged = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite))
                {
                    staged.Flush(flushToDisk: true);
                }
                File.Move(partial, root + entry.name, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Stop(mine, new UpdateFailure(UpdateFailureKind.DiskFull, entry.name, $"cannot write {entry.size} bytes into {root}: {ex.Message}"));
            return;
        }
        EventDispatcher.Singleton.DispatchEvent(EventID.OnResFileDownloaded, entry.size.ToString(CultureInfo.InvariantCulture));
        DownLoadNext(false);
    }

    private void Finish(int mine)
    {
        BaseConfig.Singleton.ResetCdnUrl();
        try
        {
            IOTools.writeStringToUpdateDir(IOTools.ResVersionFileName, sverVer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Stop(mine, new UpdateFailure(UpdateFailureKind.DiskFull, IOTools.ResVersionFileName, "cannot write the version: " + ex.Message));
            return;
        }
        EmptyStaging();
        Debugger.LogError("!!!下载完成,进入游戏");
        RuntimeTweens.System.DelayedCall(0.3f, () =>
        {
            if (mine != run)
            {
                return;
            }
            if (UIManager.Singleton.IsWindowInList("LoginWindow"))
            {
                Launch.Singleton?.Restart();
            }
            else
            {
                EnterGame();
            }
        }, 1, TimeKind.Ui);
    }

    /// <summary>Closes the download window and starts the game.</summary>
    public void EnterGame()
    {
        UIManager.Singleton.CloseWindow(WinResConfig.downloadWindow.name);
        Launch.Singleton?.LoadAndEnterGame();
    }

    /// <summary>Cancels the file request in flight (its partial stays for the next start) and drops the callbacks of this run.</summary>
    public void Cancel()
    {
        run++;
        var request = inFlight;
        inFlight = null;
        request?.Dispose();
    }

    /// <summary>Deletes every partial in the staging folder.</summary>
    public static void EmptyStaging()
    {
        try
        {
            if (Directory.Exists(StagingPath))
            {
                Directory.Delete(StagingPath, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"cannot empty {StagingPath}: {ex.Message}");
        }
    }

    private void Stop(int mine, UpdateFailure failure)
    {
        if (mine != run)
        {
            return;
        }
        Stopped = failure;
        Debugger.LogError("the update stopped: " + failure);
        UIManager.Singleton.SendWindowMessage(WinResConfig.downloadWindow.name, WindowMsgEnum.downloadWindow_FAIL, failure);
    }

    private static string HashFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"cannot delete {path}: {ex.Message}");
        }
    }
}
