using System.Text;
using Tessera.Engine.Content.Package;
using Tessera.Engine.Platform;

namespace Tessera.Runtime.Core.Storage.Common;

/// <summary>General file operations: streams that also read files inside the package archive, directory creation and tree walks.</summary>
/// <remarks>
/// A path in archive form ("/opt/game/ResEx.zip!/m_hero.aab", optionally with a "file://" address prefix) reads the
/// entry of that zip archive; any other path is a plain file. All calls run on the main thread.
/// </remarks>
public static class FileUtils
{
    /// <summary>The copy buffer shared by the stream copies; never used by two copies at once (main thread only).</summary>
    public static readonly byte[] TEMPBUFFER = new byte[1024];

    private static ZipPackageRoot? m_AssetsJarFile;

    /// <summary>The package archive of the current package root, opened on first use; null when the package root is a folder.</summary>
    public static ZipPackageRoot? AssetsJarFile
    {
        get
        {
            var root = IOTools.packageResBasePath;
            if (!PackagePath.TrySplit(root, out var archive, out _))
            {
                return null;
            }
            if (m_AssetsJarFile is null || m_AssetsJarFile.ArchivePath != Path.GetFullPath(archive))
            {
                m_AssetsJarFile?.Dispose();
                m_AssetsJarFile = new ZipPackageRoot(archive);
            }
            return m_AssetsJarFile;
        }
    }

    /// <summary>A read stream over the file and its length; null and 0 (with the error logged) when it cannot be opened.</summary>
    public static Stream? OpenFileStream(string fullPath) => OpenFileStream(fullPath, out _);

    public static Stream? OpenFileStream(string fullPath, out long streamLength)
    {
        streamLength = 0;
        try
        {
            var path = LocalPath(fullPath);
            if (PackagePath.TrySplit(path, out var archive, out var entry))
            {
                var bytes = WithArchive(archive, zip => zip.ReadAllBytes(entry)) ?? throw new FileNotFoundException($"{path}: the archive has no entry \"{entry}\"", path);
                streamLength = bytes.Length;
                return new MemoryStream(bytes, writable: false);
            }
            var stream = new FileStream(RegularFile.OpenRead(path), FileAccess.Read);
            streamLength = stream.Length;
            return stream;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or NotSupportedException)
        {
            Debugger.LogException(ex);
            streamLength = 0;
            return null;
        }
    }

    /// <summary>The whole file copied into a memory stream positioned at 0, or null when it cannot be opened; a copy error is passed on.</summary>
    public static MemoryStream? OpenFileWithMemoryStream(string fullPath)
    {
        var source = OpenFileStream(fullPath, out var length);
        if (source is null)
        {
            return null;
        }
        using (source)
        {
            var memory = new MemoryStream((int)Math.Min(length, int.MaxValue));
            int read;
            while ((read = source.Read(TEMPBUFFER, 0, TEMPBUFFER.Length)) > 0)
            {
                memory.Write(TEMPBUFFER, 0, read);
            }
            memory.Position = 0;
            return memory;
        }
    }

    /// <summary>True when a file is at the path or the package archive holds a file entry of that path.</summary>
    public static bool Exist(string finalFullPath)
    {
        try
        {
            var path = LocalPath(finalFullPath);
            if (File.Exists(path))
            {
                return true;
            }
            return PackagePath.TrySplit(path, out var archive, out var entry) && WithArchive(archive, zip => zip.Exists(entry));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            Debugger.LogException(ex);
            return false;
        }
    }

    /// <summary>Reads <paramref name="length"/> bytes, then closes the stream and clears the reference; on error logs it and gives null.</summary>
    public static void ReadToBytes(ref Stream? stream, out byte[]? buffer, long length)
    {
        buffer = null;
        try
        {
            if (stream is null)
            {
                throw new ArgumentNullException(nameof(stream));
            }
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            buffer = bytes;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or OutOfMemoryException or OverflowException)
        {
            Debugger.LogException(ex);
            buffer = null;
        }
        finally
        {
            stream?.Dispose();
            stream = null;
        }
    }

    /// <summary>The file's bytes, or null when it cannot be opened or is empty.</summary>
    public static byte[]? OpenFile(string filePath, out long length)
    {
        var stream = OpenFileStream(filePath, out length);
        if (stream is null || length <= 0)
        {
            stream?.Dispose();
            return null;
        }
        ReadToBytes(ref stream, out var buffer, length);
        return buffer;
    }

    /// <summary>Creates each missing directory of the "/"-separated path, taking its last part for a file name; false when a creation fails.</summary>
    public static bool CreateDirectory(string dirName)
    {
        int last = dirName.LastIndexOf('/');
        if (last < 0)
        {
            return true;
        }
        var parts = dirName[..last].Split('/', StringSplitOptions.RemoveEmptyEntries);
        var path = dirName.StartsWith('/') ? "/" : "";
        foreach (var part in parts)
        {
            path += part + "/";
            try
            {
                if (!Directory.Exists(path))
                {
                    Directory.CreateDirectory(path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Debugger.LogException(ex);
                return false;
            }
        }
        return true;
    }

    /// <summary>Creates every directory along the path; the last part too unless it has a "." (a file name). Gives whether the path is a directory.</summary>
    public static bool CreateFolder(string path)
    {
        try
        {
            for (int i = 1; i < path.Length; i++)
            {
                if (path[i] is '/' or '\\')
                {
                    var prefix = path[..i];
                    if (!Directory.Exists(prefix))
                    {
                        Directory.CreateDirectory(prefix);
                    }
                }
            }
            var trimmed = path.TrimEnd('/', '\\');
            var lastPart = trimmed[(trimmed.LastIndexOfAny(['/', '\\']) + 1)..];
            if (!Directory.Exists(path) && !lastPart.Contains('.'))
            {
                Directory.CreateDirectory(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debugger.LogException(ex);
        }
        return Directory.Exists(path);
    }

    /// <summary>Every file under <paramref name="path"/> for which <paramref name="filter"/> is absent or gives false (the filter excludes).</summary>
    public static List<string> GetFileList(string path, Func<string, bool>? filter, bool recursive)
    {
        var scanner = new FileScanner(filter, recursive);
        WalkTree(path, scanner);
        return scanner.m_allFiles;
    }

    /// <summary>Every directory under <paramref name="path"/> for which <paramref name="filter"/> is absent or gives false.</summary>
    public static List<string> GetDirectoryList(string path, Func<string, bool>? filter, bool recursive)
    {
        var scanner = new DirectoryScanner(filter, recursive);
        WalkTree(path, scanner);
        return scanner.m_allDirs;
    }

    public static void SaveStringFile(string file, string content) => SaveByteFile(file, new UTF8Encoding(false).GetBytes(content ?? ""));

    /// <summary>Writes the file (creating its directory) through a temporary file and a rename; a failure is logged, not thrown.</summary>
    public static void SaveByteFile(string file, byte[] bytes)
    {
        try
        {
            int last = file.LastIndexOf('/');
            if (last > 0 && !Directory.Exists(file[..last]))
            {
                Directory.CreateDirectory(file[..last]);
            }
            AtomicFile.WriteAllBytes(file, bytes ?? []);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debugger.LogException(ex);
        }
    }

    /// <summary>Moves <paramref name="from"/> over <paramref name="to"/>; false when <paramref name="from"/> is missing or the move fails (logged).</summary>
    public static bool rname(string from, string to)
    {
        try
        {
            if (!File.Exists(from))
            {
                return false;
            }
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debugger.LogException(ex);
            return false;
        }
    }

    /// <summary>Deletes everything under <paramref name="dirName"/>, and the directory itself when <paramref name="delSelf"/>; true when anything was under it.</summary>
    public static bool RemoveTree(string dirName, bool delSelf)
    {
        bool found;
        using (var deleter = new TreeDeleter())
        {
            WalkTree(dirName, deleter);
            found = deleter.fileList.Count > 0 || deleter.dirList.Count > 0;
        }
        if (delSelf && Directory.Exists(dirName))
        {
            Directory.Delete(dirName, recursive: true);
        }
        return found;
    }

    /// <summary>Forward slashes only, and a "/" at the end of a non-empty path.</summary>
    public static string StandardisePath(string init)
    {
        var path = init.Replace('\\', '/');
        return path.Length > 0 && !path.EndsWith('/') ? path + "/" : path;
    }

    /// <summary>Walks the tree depth first; a walker that gives false ends the walk; hidden directories are neither reported nor entered.</summary>
    public static void WalkTree(string dirName, ITreeWalker walker)
    {
        var pending = new Stack<string>();
        pending.Push(StandardisePath(dirName));
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            var info = new DirectoryInfo(dir);
            if (!info.Exists || (info.Attributes & FileAttributes.Hidden) != 0)
            {
                continue;
            }
            foreach (var file in Directory.GetFiles(dir, walker.FileSearchPattern()))
            {
                if (!walker.DoFile(Join(dir, Path.GetFileName(file))))
                {
                    return;
                }
            }
            if (walker.IsRecursive())
            {
                foreach (var sub in Directory.GetDirectories(dir, walker.DirectorySearchPattern()))
                {
                    var path = Join(dir, Path.GetFileName(sub));
                    pending.Push(path);
                    if ((new DirectoryInfo(sub).Attributes & FileAttributes.Hidden) == 0 && !walker.DoDirectory(path))
                    {
                        return;
                    }
                }
            }
        }
    }

    private static string Join(string dir, string name) => dir.EndsWith('/') ? dir + name : dir + "/" + name;

    private static string LocalPath(string path) => path.StartsWith("file://", StringComparison.Ordinal) ? path["file://".Length..] : path;

    // The package's own archive stays open between calls; any other archive is opened for the one read.
    private static T WithArchive<T>(string archivePath, Func<ZipPackageRoot, T> read)
    {
        var current = AssetsJarFile;
        if (current is not null && current.ArchivePath == Path.GetFullPath(archivePath))
        {
            return read(current);
        }
        using var other = new ZipPackageRoot(archivePath);
        return read(other);
    }

    /// <summary>What a tree walk asks of its walker, in this order.</summary>
    public interface ITreeWalker
    {
        bool IsRecursive();

        bool DoFile(string name);

        bool DoDirectory(string name);

        string FileSearchPattern();

        string DirectorySearchPattern();
    }

    /// <summary>Recursive, accepts everything, patterns "*".</summary>
    public class BaseTreeWalker : ITreeWalker
    {
        public virtual bool IsRecursive() => true;

        public virtual bool DoFile(string name) => true;

        public virtual bool DoDirectory(string name) => true;

        public virtual string FileSearchPattern() => "*";

        public virtual string DirectorySearchPattern() => "*";
    }

    /// <summary>Records every file and directory; disposing it deletes the files, then the directories children first.</summary>
    public sealed class TreeDeleter : BaseTreeWalker, IDisposable
    {
        public readonly List<string> fileList = new();
        public readonly List<string> dirList = new();

        public override bool DoFile(string name)
        {
            fileList.Add(name);
            return true;
        }

        public override bool DoDirectory(string name)
        {
            dirList.Add(name);
            return true;
        }

        public void Dispose()
        {
            foreach (var file in fileList)
            {
                if (File.Exists(file))
                {
                    File.Delete(file);
                }
            }
            for (int i = dirList.Count - 1; i >= 0; i--)
            {
                if (Directory.Exists(dirList[i]))
                {
                    Directory.Delete(dirList[i], recursive: true);
                }
            }
        }
    }

    /// <summary>Records the files that the filter does not exclude.</summary>
    public sealed class FileScanner : BaseTreeWalker
    {
        public readonly List<string> m_allFiles = new();
        public readonly Func<string, bool>? m_filter;
        public readonly bool m_recursive;

        public FileScanner(Func<string, bool>? filter, bool recursive)
        {
            m_filter = filter;
            m_recursive = recursive;
        }

        public override bool IsRecursive() => m_recursive;

        public override bool DoFile(string name)
        {
            if (m_filter is null || !m_filter(name))
            {
                m_allFiles.Add(name);
            }
            return true;
        }
    }

    /// <summary>Records the directories that the filter does not exclude.</summary>
    public sealed class DirectoryScanner : BaseTreeWalker
    {
        public readonly List<string> m_allDirs = new();
        public readonly Func<string, bool>? m_filter;
        public readonly bool m_recursive;

        public DirectoryScanner(Func<string, bool>? filter, bool recursive)
        {
            m_filter = filter;
            m_recursive = recursive;
        }

        public override bool IsRecursive() => m_recursive;

        public override bool DoDirectory(string name)
        {
            if (m_filter is null || !m_filter(name))
            {
                m_allDirs.Add(name);
            }
            return true;
        }
    }
}
