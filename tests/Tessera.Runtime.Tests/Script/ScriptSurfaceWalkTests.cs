using System.Reflection;
using System.Text;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Script;

/// <summary>
/// Every member of every listed type called once from Lua with arguments made from its C# parameter types: each call
/// ends in a result or in a Lua error that names the member, and a wrong self is an error naming type and member.
/// </summary>
public sealed class ScriptSurfaceWalkTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly string root = Directory.CreateTempSubdirectory("tessera-walk-").FullName;
    private readonly LuaHost lua;
    private readonly List<object> instances = new();

    public ScriptSurfaceWalkTests()
    {
        // Storage calls land in the temporary folder: both roots point there and string arguments are paths in it.
        IOTools.packageResBasePath = IOTools.packageResBaseWWWPath = IOTools.updateResBasePath = root + Path.DirectorySeparatorChar;
        lua = new LuaHost();
        LuaExports.RegisterAll(lua);
        lua.SetGlobal("WALK_TEXT", Path.Combine(root, "walk"));
        lua.DoString("""
            I, D = {}, {}
            function probe(f, ...)
              local ok, err = pcall(f, ...)
              if ok then return "ok" end
              return type(err) == "string" and err or ("non-string error: " .. tostring(err))
            end
            """, "walk.lua");
    }

    public void Dispose()
    {
        lua.Dispose();
        fixture.Dispose();
        IOTools.packageResBasePath = IOTools.packageResBaseWWWPath = IOTools.updateResBasePath = "";
        Directory.Delete(root, recursive: true);
    }

    // An object of the type to call instance members on, where one can be made without a script; null otherwise.
    private object? InstanceOf(Type type)
    {
        var host = fixture.Host;
        if (type.IsValueType)
        {
            return Activator.CreateInstance(type);
        }
        if (type.IsInstanceOfType(host))
        {
            return host;
        }
        if (host.GetType().GetProperties().FirstOrDefault(p => p.PropertyType == type && p.GetIndexParameters().Length == 0) is { } service)
        {
            return service.GetValue(host);
        }
        // A component's recorded instance may be one an earlier test destroyed: then make a new one below.
        if (type.GetProperty("Singleton", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy) is { } singleton && type.IsAssignableFrom(singleton.PropertyType)
            && singleton.GetValue(null) is { } recorded && !LuaHost.IsDestroyed(recorded))
        {
            return recorded;
        }
        if (type == typeof(SceneObject))
        {
            return host.Scenes.Active.CreateObject("walk");
        }
        if (type == typeof(Transform))
        {
            return host.Scenes.Active.CreateObject("walk").Transform;
        }
        if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var component = (Component)Activator.CreateInstance(type)!;
            return host.Scenes.Active.CreateObject("walk " + type.Name).AddComponent(component);
        }
        return null;
    }

    // The Lua expression for an argument of this C# type.
    private static string Argument(Type type)
    {
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool)) return "false";
        if (type.IsEnum) return "0";
        if (type == typeof(char)) return "'c'";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "0.5";
        if (type.IsPrimitive) return "1";
        if (type == typeof(string)) return "WALK_TEXT";
        if (type == typeof(byte[])) return "'ab'";
        if (type == typeof(object)) return "'value'";
        if (type == typeof(LuaTable)) return "{}";
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type)) return "function() end";
        if (type == typeof(Type)) return "SceneObject";
        if (type.IsArray) return Argument(type.GetElementType()!);
        return $"(I['{type.FullName}'] or D['{type.FullName}'])";
    }

    private static IEnumerable<string> ArgumentLists(IEnumerable<MethodBase> overloads) =>
        overloads.Select(m => string.Join(", ", m.GetParameters().Where(p => !p.IsOut).Select(p => Argument(p.ParameterType)))).DefaultIfEmpty("").Distinct();

    private static IEnumerable<MethodBase> Overloads(Type type, string name, bool isStatic)
    {
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        if (name == "New")
        {
            return type.GetConstructors();
        }
        return type.GetMethods(flags).Where(m => m.Name == name && !m.IsGenericMethodDefinition);
    }

    private string Probe(string call) => (string)lua.DoString("return " + call, "walk.lua")[0]!;

    [Fact]
    public void Every_listed_member_answers_or_raises_a_lua_error_naming_it()
    {
        var bindings = lua.Bindings;
        foreach (var type in ScriptExportList.ScriptCallableTypes.Distinct())
        {
            if (InstanceOf(type) is { } instance)
            {
                instances.Add(instance);
            }
        }
        // Arguments of class types are the instances made above where one fits; struct arguments are their defaults.
        using var setInstance = (LuaFunction)lua.DoString("return function(k, v) I[k] = v end", "walk.lua")[0]!;
        using var setDefault = (LuaFunction)lua.DoString("return function(k, v) D[k] = v end", "walk.lua")[0]!;
        foreach (var type in bindings.Keys)
        {
            if (instances.FirstOrDefault(type.IsInstanceOfType) is { } fit)
            {
                setInstance.Invoke(type.FullName, fit);
            }
            if (type.IsValueType && !type.IsEnum)
            {
                setDefault.Invoke(type.FullName, Activator.CreateInstance(type));
            }
        }

        var failures = new StringBuilder();
        int calls = 0;
        void Expect(string what, string result, Func<string, bool> fine)
        {
            calls++;
            if (result != "ok" && !fine(result))
            {
                failures.AppendLine($"{what}: {result}");
            }
        }

        foreach (var type in ScriptExportList.ScriptCallableTypes.Distinct())
        {
            var binding = bindings[type];
            var name = binding.LuaName;
            bool NamesIt(string error, string member) => error.Contains($"{member}", StringComparison.Ordinal);

            foreach (var member in binding.StaticMethodNames)
            {
                foreach (var args in ArgumentLists(Overloads(type, member, isStatic: true)))
                {
                    Expect($"{name}.{member}({args})", Probe($"probe({name}.{member}{(args.Length > 0 ? ", " + args : "")})"), e => NamesIt(e, member));
                }
            }
            foreach (var member in binding.StaticGetterNames)
            {
                Expect($"{name}.{member}", Probe($"probe(function() return {name}.{member} end)"), e => NamesIt(e, member));
            }
            foreach (var member in binding.StaticSetterNames)
            {
                Expect($"{name}.{member} =", Probe($"probe(function() local v = {name}.{member} {name}.{member} = v end)"), e => NamesIt(e, member));
            }

            lua.SetGlobalToMetatable("MT", type);
            // A fresh object: calls on the types before may have destroyed the one made first.
            var instance = InstanceOf(type) ?? instances.FirstOrDefault(i => type.IsInstanceOfType(i) && !type.IsValueType);
            lua.SetGlobal("self", instance);
            if (instance is not null && lua.GetGlobal("self") is null)
            {
                // A component that keeps one instance per process destroys a second one at once.
                instance = null;
            }
            var members = (LuaTable)lua.DoString("return (select(2, debug.getupvalue(MT.__index, 2)))", "walk.lua")[0]!;
            foreach (var member in binding.MethodNames)
            {
                Expect($"{name}:{member} on a number", Probe($"probe((select(2, debug.getupvalue(MT.__index, 2))).{member}, 0)"),
                    e => e.Contains($".{member}: needs a ", StringComparison.Ordinal));
                if (instance is null)
                {
                    continue;
                }
                foreach (var args in ArgumentLists(Overloads(type, member, isStatic: false)))
                {
                    Expect($"{name}:{member}({args})", Probe($"probe(function() return self:{member}({args}) end)"), e => NamesIt(e, member));
                }
            }
            foreach (var member in binding.GetterNames)
            {
                Expect($"{name}.{member} on a number", Probe($"probe(MT.__index, 0, '{member}')"), e => e.Contains($".{member}: needs a ", StringComparison.Ordinal));
                if (instance is not null)
                {
                    Expect($"{name}.{member}", Probe($"probe(function() return self.{member} end)"), e => NamesIt(e, member));
                }
            }
            foreach (var member in binding.SetterNames)
            {
                Expect($"{name}.{member} = on a number", Probe($"probe(MT.__newindex, 0, '{member}', nil)"), e => e.Contains($".{member}: needs a ", StringComparison.Ordinal));
                if (instance is not null && binding.GetterNames.Contains(member))
                {
                    Expect($"{name}.{member} =", Probe($"probe(function() local v = self.{member} self.{member} = v end)"), e => NamesIt(e, member));
                }
            }
            members.Dispose();
        }

        Assert.True(failures.Length == 0, failures.ToString());
        Assert.True(calls > 1000, $"only {calls} calls were made");
    }
}
