namespace Tessera.Lua;

/// <summary>
/// Exposes a type (all its public members) or one member to Lua; the build generates one static function per member,
/// registered with <c>LuaExports.RegisterAll(host)</c> of the declaring assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Method | AttributeTargets.Property
    | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>The Lua name (of the global type table, or of the member); the C# name by default.</summary>
    public string? Name { get; set; }
}
