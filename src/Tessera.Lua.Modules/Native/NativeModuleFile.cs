namespace Tessera.Lua.Modules.Native;

/// <summary>Finds the file of a native Lua module installed by a system package.</summary>
public static class NativeModuleFile
{
    /// <summary>The usual folders of Lua 5.4 C modules on Debian-style systems, most specific first.</summary>
    public static IReadOnlyList<string> SystemFolders { get; } = BuildSystemFolders();

    private static string[] BuildSystemFolders()
    {
        string triplet = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture switch
        {
            System.Runtime.InteropServices.Architecture.Arm64 => "aarch64-linux-gnu",
            System.Runtime.InteropServices.Architecture.X86 => "i386-linux-gnu",
            System.Runtime.InteropServices.Architecture.Arm => "arm-linux-gnueabihf",
            _ => "x86_64-linux-gnu",
        };
        return
        [
            $"/usr/lib/{triplet}/lua/5.4",
            "/usr/local/lib/lua/5.4",
            "/usr/lib/lua/5.4",
            "/usr/lib64/lua/5.4",
        ];
    }

    /// <summary>
    /// The module file: the configured path when given (it must exist), else the first system folder holding it.
    /// Throws <see cref="NativeModuleMissingException"/> naming every place looked at and the package to install.
    /// </summary>
    public static string Locate(string moduleName, string? configuredPath, string debianPackage)
    {
        if (!string.IsNullOrEmpty(configuredPath))
        {
            if (File.Exists(configuredPath))
            {
                return configuredPath;
            }
            throw new NativeModuleMissingException(moduleName, debianPackage, [configuredPath]);
        }
        var looked = new List<string>();
        foreach (string folder in SystemFolders)
        {
            string candidate = Path.Combine(folder, moduleName + ".so");
            if (File.Exists(candidate))
            {
                return candidate;
            }
            looked.Add(candidate);
        }
        throw new NativeModuleMissingException(moduleName, debianPackage, looked);
    }
}
