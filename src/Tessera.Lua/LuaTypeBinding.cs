namespace Tessera.Lua;

/// <summary>The members of one C# type as Lua sees them; generated code fills one per exported type.</summary>
/// <remarks>
/// Methods and property getters are unmanaged C functions called through the error trampoline (getters straight from
/// the type's native index function, with the object at stack index 1), so a property read costs one call into .NET.
/// Setters are found the same way by the native newindex function, with the value at index 3. Operators become
/// metamethods. Indexer functions are called for keys that name no member (the key at index 2).
/// </remarks>
public sealed unsafe class LuaTypeBinding
{
    internal readonly List<(string Name, nint Function)> Methods = new();
    internal readonly List<(string Name, nint Function)> Getters = new();
    internal readonly List<(string Name, nint Function)> Setters = new();
    internal readonly List<(string Name, nint Function)> StaticMethods = new();
    internal readonly List<(string Name, nint Function)> StaticGetters = new();
    internal readonly List<(string Name, nint Function)> StaticSetters = new();
    internal readonly List<(string Name, long Value)> Constants = new();
    internal readonly List<(string Name, nint Function)> Operators = new();
    internal nint IndexGet;
    internal nint IndexSet;
    internal nint ValueKey;

    public LuaTypeBinding(Type type, string luaName)
    {
        Type = type;
        LuaName = luaName;
    }

    public Type Type { get; }

    /// <summary>The global name of the type's table in Lua.</summary>
    public string LuaName { get; }

    /// <summary>The names Lua reaches on objects: methods, readable and writable properties (this type's own, not inherited).</summary>
    public IEnumerable<string> MethodNames => Methods.Select(m => m.Name);

    public IEnumerable<string> GetterNames => Getters.Select(m => m.Name);

    public IEnumerable<string> SetterNames => Setters.Select(m => m.Name);

    /// <summary>The names Lua reaches on the global type table.</summary>
    public IEnumerable<string> StaticMethodNames => StaticMethods.Select(m => m.Name);

    public IEnumerable<string> StaticGetterNames => StaticGetters.Select(m => m.Name);

    public IEnumerable<string> StaticSetterNames => StaticSetters.Select(m => m.Name);

    public IEnumerable<string> ConstantNames => Constants.Select(m => m.Name);

    /// <summary>The metamethods made from C# operators ("__add", ...).</summary>
    public IEnumerable<string> OperatorNames => Operators.Select(m => m.Name);

    public bool HasIndexer => IndexGet != 0 || IndexSet != 0;

    public LuaTypeBinding Method(string name, delegate* unmanaged<nint, int> function)
    {
        Methods.Add((name, (nint)function));
        return this;
    }

    public LuaTypeBinding Getter(string name, delegate* unmanaged<nint, int> function)
    {
        Getters.Add((name, (nint)function));
        return this;
    }

    public LuaTypeBinding Setter(string name, delegate* unmanaged<nint, int> function)
    {
        Setters.Add((name, (nint)function));
        return this;
    }

    public LuaTypeBinding StaticMethod(string name, delegate* unmanaged<nint, int> function)
    {
        StaticMethods.Add((name, (nint)function));
        return this;
    }

    /// <summary>A static property read; the type table is at stack index 1.</summary>
    public LuaTypeBinding StaticGetter(string name, delegate* unmanaged<nint, int> function)
    {
        StaticGetters.Add((name, (nint)function));
        return this;
    }

    /// <summary>A static property write; the value is at stack index 3.</summary>
    public LuaTypeBinding StaticSetter(string name, delegate* unmanaged<nint, int> function)
    {
        StaticSetters.Add((name, (nint)function));
        return this;
    }

    /// <summary>A metamethod of the type's objects ("__add", "__eq", ...), from a C# operator.</summary>
    public LuaTypeBinding Operator(string metamethod, delegate* unmanaged<nint, int> function)
    {
        Operators.Add((metamethod, (nint)function));
        return this;
    }

    /// <summary>The indexer read <c>obj[key]</c> (object at 1, key at 2) for keys that name no member.</summary>
    public LuaTypeBinding IndexGetter(delegate* unmanaged<nint, int> function)
    {
        IndexGet = (nint)function;
        return this;
    }

    /// <summary>The indexer write <c>obj[key] = value</c> (object at 1, key at 2, value at 3) for keys that name no setter.</summary>
    public LuaTypeBinding IndexSetter(delegate* unmanaged<nint, int> function)
    {
        IndexSet = (nint)function;
        return this;
    }

    /// <summary>The type's values travel as bytes (<see cref="LuaValue{T}"/>); the key comes from <see cref="LuaValue{T}.Key"/>.</summary>
    public LuaTypeBinding Value(nint key)
    {
        ValueKey = key;
        return this;
    }

    /// <summary>An integer constant in the type table (enum members).</summary>
    public LuaTypeBinding Constant(string name, long value)
    {
        Constants.Add((name, value));
        return this;
    }
}
