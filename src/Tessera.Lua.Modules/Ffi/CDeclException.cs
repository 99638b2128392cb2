namespace Tessera.Lua.Modules.Ffi;

/// <summary>A C declaration the parser does not take, with where it stopped.</summary>
internal sealed class CDeclException(string message) : Exception(message);
