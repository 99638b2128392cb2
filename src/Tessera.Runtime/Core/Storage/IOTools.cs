using System.Text;
using Tessera.Engine.Content;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Content.Package;
using Tessera.Engine.Platform;

namespace Tessera.Runtime.Core.Storage;

/// <summary>The two storage roots (the read-only package root and the writable update root), the lookup that asks the update root first, and the writes into it.</summary>
/// <remarks>
/// On this desktop player the update root is the user's data folder + "/Config/res/" and the package root is the
/// folder "ResEx" next to the installed client, or the archive "ResEx.zip" there when no such folder exists.
/// Update-root names are plain file names: a name with a path separator, "..", a root or a NUL is refused and logged.
/// </remarks>
public static class IOTools
{
    /// <summary>The package folder's name, also the prefix of package paths handed to <see cref="IOAndroidLoader"/>.</summary>
    public const string PackageFolderName = "ResEx";

    /// <summary>The archive form of the package root, used when the folder is absent.</summary>
    public const string PackageArchiveName = "ResEx.zip";

    /// <summary>The text file in the update root that holds the resource version of the downloaded files.</summary>
    public const string ResVersionFileName = "resversion";

    public static string packageResBasePath = "";

    // Test hook for making a deletion fail part way; the runtime never replaces it.
    internal static Action<string> deleteFile = File.Delete;

    public static string packageResBaseWWWPath = "";

    public static string updateResBasePath = "";

    public static string PlatformFolderName => "android";

    public static string abSuffix => ".aab";

    /// <summary>Sets the three roots from the host's install and data folders and creates the update root if it is missing.</summary>
    public static void Init()
    {
        var application = RuntimeHost.Current.Application;
        updateResBasePath = Slash(Path.GetFullPath(Path.Combine(application.DataDirectory, "Config", "res")));
        var install = Path.GetFullPath(application.InstallDirectory);
        var folder = Path.Combine(install, PackageFolderName);
        var archive = Path.Combine(install, PackageArchiveName);
        packageResBasePath = !Directory.Exists(folder) && File.Exists(archive)
            ? PackagePath.Combine(archive, "")
            : Slash(folder);
        packageResBaseWWWPath = "file://" + packageResBasePath;
        try
        {
            Directory.CreateDirectory(updateResBasePath);
            // A client killed in the middle of a whole-file write leaves its temporary file beside the target.
            if (AtomicFile.DeleteLeftovers(updateResBasePath) is > 0 and int deleted)
            {
                Debugger.Log($"deleted {deleted} unfinished write(s) of an earlier run from {updateResBasePath}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"cannot create the update root {updateResBasePath}: {ex.Message}");
        }
    }

    public static string GetPackageResPath(string resName) => packageResBasePath + resName;

    public static string GetPackageResWWWPath(string resName) => packageResBaseWWWPath + resName;

    public static string GetUpdateBasePath() => updateResBasePath;

    /// <summary>Update root + name + suffix, or null (with an error logged) when the name would leave the update root.</summary>
    public static string? getUpdateResPath(string resName, string addSuffix) =>
        CheckUpdateName(resName + addSuffix, nameof(getUpdateResPath)) ? updateResBasePath + resName + addSuffix : null;

    /// <summary>Whether the file is in the update root: the name with <paramref name="addSuffix"/>, or with ".aab" when it has none and <paramref name="haveSuffix"/> is set.</summary>
    public static bool IsResInUpdateDir(string name, string addSuffix, bool haveSuffix)
    {
        string file;
        if (haveSuffix && !string.IsNullOrEmpty(addSuffix))
        {
            file = name + addSuffix;
        }
        else if (haveSuffix && !(updateResBasePath + name).Contains(abSuffix, StringComparison.Ordinal))
        {
            file = name + abSuffix;
        }
        else
        {
            file = name;
        }
        return CheckUpdateName(file, nameof(IsResInUpdateDir)) && File.Exists(updateResBasePath + file);
    }

    /// <summary>The file's bytes from the update root; when absent there and <paramref name="fromPackage"/> is set, from the package.</summary>
    public static byte[]? GetResFileData(string name, bool fromPackage)
    {
        name = CheckName(name);
        var bytes = ReadUpdateFile(name);
        if (bytes is null && fromPackage)
        {
            bytes = GetPackageFileData(name);
        }
        return bytes;
    }

    public static byte[]? GetResFileDataFromUpdateDir(string name) => ReadUpdateFile(CheckName(name));

    /// <summary>The length of the file in the update root, 0 when it is absent; the package is not asked.</summary>
    public static int GetResFileLength(string name)
    {
        name = CheckName(name);
        if (!CheckUpdateName(name, nameof(GetResFileLength)))
        {
            return 0;
        }
        var info = new FileInfo(updateResBasePath + name);
        return info.Exists ? (int)Math.Min(info.Length, int.MaxValue) : 0;
    }

    /// <summary><see cref="GetResFileData"/> read as text (UTF-8 unless a byte-order mark says otherwise; the mark is dropped).</summary>
    public static string? GetResFileString(string name, bool fromPackage)
    {
        var bytes = GetResFileData(name, fromPackage);
        return bytes is null ? null : TextData.Decode(bytes);
    }

    public static byte[]? GetPackageFileData(string name) => IOAndroidLoader.Instance.GetBytes(PackageFolderName + "/" + name);

    /// <summary>Empties the update root when the installed package is as new as the downloaded files or newer.</summary>
    /// <remarks>
    /// "resversion" is deleted last, so an emptying that stops part way (a locked file, a crash) leaves the version
    /// behind and is done again at the next start instead of leaving stale files that would override the package.
    /// </remarks>
    public static void ClearUpdateRes()
    {
        var downloaded = GetResFileString(ResVersionFileName, false);
        if (downloaded is null)
        {
            return;
        }
        var packaged = BaseConfig.Singleton.ResVersion;
        if (string.IsNullOrEmpty(packaged))
        {
            return;
        }
        if (!long.TryParse(packaged.Trim(), out var packageVersion))
        {
            Debugger.LogError($"ResVersion \"{packaged}\" of the build configuration is not a number; the update root is kept");
            return;
        }
        if (long.TryParse(downloaded.Trim(), out var downloadedVersion))
        {
            if (packageVersion < downloadedVersion)
            {
                return;
            }
            Debugger.LogError("本地资源版本小于游戏包版本，已经更新的资源已经无效，删除");
        }
        else
        {
            // Without a readable version nothing says the downloaded files match this package, so they go.
            Debugger.LogError($"{updateResBasePath}{ResVersionFileName} holds \"{downloaded.Trim()}\", not a version number; the update root is emptied");
        }
        EmptyUpdateRoot();
    }

    /// <summary>Writes <paramref name="data"/> to the update root under <paramref name="name"/> through a temporary file and a rename; nothing for empty data.</summary>
    public static void writeFileToUpdateDir(string name, byte[]? data)
    {
        if (data is null || data.Length == 0 || !CheckUpdateName(name, nameof(writeFileToUpdateDir)))
        {
            return;
        }
        AtomicFile.WriteAllBytes(updateResBasePath + name, data);
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark, atomically as <see cref="writeFileToUpdateDir"/>.</summary>
    public static void writeStringToUpdateDir(string name, string text)
    {
        if (!CheckUpdateName(name, nameof(writeStringToUpdateDir)))
        {
            return;
        }
        AtomicFile.WriteAllBytes(updateResBasePath + name, new UTF8Encoding(false).GetBytes(text ?? ""));
    }

    public static void DeleteFileFromUpdateDir(string name)
    {
        if (!CheckUpdateName(name, nameof(DeleteFileFromUpdateDir)))
        {
            return;
        }
        var path = updateResBasePath + name;
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Deletes every file directly in <paramref name="dir"/> and, when <paramref name="recursive"/>, every subdirectory; <paramref name="dir"/> stays.</summary>
    public static void DeleteAllFiles(string dir, bool recursive)
    {
        if (!Directory.Exists(dir))
        {
            Debugger.LogError("Error, dir不存在：" + dir);
            return;
        }
        foreach (var file in Directory.GetFiles(dir))
        {
            File.Delete(file);
        }
        if (recursive)
        {
            foreach (var sub in Directory.GetDirectories(dir))
            {
                Directory.Delete(sub, recursive: true);
            }
        }
    }

    /// <summary>True when a file directly in <paramref name="dir"/> has exactly this name (case-sensitive).</summary>
    public static bool ExistSameNameFile(string dir, string fileName)
    {
        if (!Directory.Exists(dir))
        {
            Debugger.LogError("Error, dir不存在：" + dir);
            return false;
        }
        return Directory.EnumerateFiles(dir).Any(f => string.Equals(Path.GetFileName(f), fileName, StringComparison.Ordinal));
    }

    /// <summary>Copies each file directly in <paramref name="originDic"/> to <paramref name="desDic"/>; an existing target file is an error.</summary>
    public static void MoveFiles(string originDic, string desDic, bool clearDesDicFirst)
    {
        if (!Directory.Exists(originDic))
        {
            Debugger.LogError("Error, dir不存在：" + originDic);
            return;
        }
        if (clearDesDicFirst)
        {
            DeleteAllFiles(desDic, true);
        }
        foreach (var file in Directory.GetFiles(originDic))
        {
            File.Copy(file, desDic + "/" + Path.GetFileName(file), overwrite: false);
        }
    }

    private static void EmptyUpdateRoot()
    {
        var root = updateResBasePath;
        try
        {
            if (!Directory.Exists(root))
            {
                return;
            }
            var version = Path.Combine(root, ResVersionFileName);
            foreach (var file in Directory.GetFiles(root))
            {
                if (file != version)
                {
                    deleteFile(file);
                }
            }
            foreach (var sub in Directory.GetDirectories(root))
            {
                Directory.Delete(sub, recursive: true);
            }
            // The partial downloads beside the root belong to the versions being dropped.
            Tessera.Runtime.Update.ResourceUpdate.EmptyStaging();
            deleteFile(version);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"emptying the update root {root} stopped part way ({ex.Message}); it is tried again at the next start");
        }
    }

    private static byte[]? ReadUpdateFile(string name)
    {
        if (!CheckUpdateName(name, nameof(GetResFileData)))
        {
            return null;
        }
        var path = updateResBasePath + name;
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return RegularFile.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"cannot read {path}: {ex.Message}");
            return null;
        }
    }

    private static string CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debugger.LogError("GetResFileData name is null!");
            return "";
        }
        return name;
    }

    // The empty name is let through quietly: it names the root itself, which is no file, so every lookup misses.
    private static bool CheckUpdateName(string name, string operation)
    {
        if (name.Length == 0 || ContentNames.IsPlainName(name))
        {
            return true;
        }
        Debugger.LogError($"{operation}: refused the update-root name \"{name.Replace("\0", "\\0")}\": {ContentNames.WhyNotPlain(name)}");
        return false;
    }

    private static string Slash(string path) => path.EndsWith('/') ? path : path + "/";
}
