namespace Tessera.Lua.Modules.Native;

/// <summary>A native Lua module file that is not installed where we looked.</summary>
public sealed class NativeModuleMissingException(string moduleName, string package, IReadOnlyList<string> looked)
    : FileNotFoundException(
        $"native Lua module '{moduleName}' not found (looked at {string.Join(", ", looked)}); install the system package '{package}' or set its path in the settings",
        looked.Count > 0 ? looked[0] : moduleName)
{
    public string ModuleName { get; } = moduleName;

    public string Package { get; } = package;
}
