/*
 * Carries a Lua error message out of LuaFixture.Eval, failing the test.
 */
namespace Tessera.Lua.Modules.Tests;

public sealed class LuaScriptException(string message) : Exception(message);
