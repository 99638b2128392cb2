namespace Tessera.Lua;

/// <summary>The members of one C# type as Lua sees them; generated code fills one per exported type.</summary>
/// <remarks>
/// Methods and property getters are unmanaged C functions called through the error trampoline (getters straight from
/// the type's native index function, with the object at stack index 1), so a property read costs one call into .NET.
/// Setters are plain managed functions called from the type's newindex function, with the value at index 3.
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

    public LuaTypeBinding(Type type, string luaName)
    {
        Type = type;
        LuaName = luaName;
    }

    public Type Type { get; }

    /// <summary>The global name of the type's table in Lua.</summary>
    public string LuaName { get; }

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

    public LuaTypeBinding Setter(string name, delegate*<nint, int> function)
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
    public LuaTypeBinding StaticSetter(string name, delegate*<nint, int> function)
    {
        StaticSetters.Add((name, (nint)function));
        return this;
    }

    /// <summary>An integer constant in the type table (enum members).</summary>
    public LuaTypeBinding Constant(string name, long value)
    {
        Constants.Add((name, value));
        return this;
    }
}
