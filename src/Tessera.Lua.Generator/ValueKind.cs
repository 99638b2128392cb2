using System.Linq;
using Microsoft.CodeAnalysis;

namespace Tessera.Lua.Generator;

internal enum ValueKind
{
    Unsupported,
    Integral,
    Floating,
    Boolean,
    Char,
    String,
    Bytes,
    Enum,
    Function,
    Table,
    Any,
    Delegate,
    Object,
    Struct,
}

/// <summary>How one C# type crosses the Lua boundary: the check used for overload choice, the read, the push.</summary>
internal sealed class ValueShape
{
    private ValueShape(ValueKind kind, ITypeSymbol type, string typeName)
    {
        Kind = kind;
        Type = type;
        TypeName = typeName;
    }

    public ValueKind Kind { get; }
    public ITypeSymbol Type { get; }

    /// <summary>The fully qualified C# type name.</summary>
    public string TypeName { get; }

    public IMethodSymbol? Invoke => Kind == ValueKind.Delegate ? ((INamedTypeSymbol)Type).DelegateInvokeMethod : null;

    public static ValueShape Of(ITypeSymbol type)
    {
        var name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var kind = Classify(type);
        return new ValueShape(kind, type, name);
    }

    private static ValueKind Classify(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
                return ValueKind.Integral;
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Decimal:
                return ValueKind.Floating;
            case SpecialType.System_Boolean:
                return ValueKind.Boolean;
            case SpecialType.System_Char:
                return ValueKind.Char;
            case SpecialType.System_String:
                return ValueKind.String;
            case SpecialType.System_Object:
                return ValueKind.Any;
            case SpecialType.System_Void:
                return ValueKind.Unsupported;
        }
        if (type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 })
        {
            return ValueKind.Bytes;
        }
        if (type.TypeKind == TypeKind.Enum)
        {
            return ValueKind.Enum;
        }
        var display = type.ToDisplayString().TrimEnd('?');
        if (display == "Tessera.Lua.LuaFunction")
        {
            return ValueKind.Function;
        }
        if (display == "Tessera.Lua.LuaTable")
        {
            return ValueKind.Table;
        }
        if (type.TypeKind == TypeKind.Delegate && type is INamedTypeSymbol { DelegateInvokeMethod: { } invoke }
            && invoke.Parameters.Length <= 3 && invoke.Parameters.All(p => p.RefKind == RefKind.None && Classify(p.Type) != ValueKind.Unsupported)
            && (invoke.ReturnsVoid || (!invoke.ReturnsByRef && Classify(invoke.ReturnType) != ValueKind.Unsupported)))
        {
            return ValueKind.Delegate;
        }
        if (type.TypeKind is TypeKind.Class or TypeKind.Interface && type is not IArrayTypeSymbol && !type.IsStatic)
        {
            return ValueKind.Object;
        }
        if (type.TypeKind == TypeKind.Struct && type.OriginalDefinition.SpecialType != SpecialType.System_Nullable_T && !type.IsRefLikeType && type is INamedTypeSymbol)
        {
            return ValueKind.Struct;
        }
        return ValueKind.Unsupported;
    }

    /// <summary>Nil is a valid value of this type (it arrives as null).</summary>
    public bool AcceptsNil => Kind is ValueKind.String or ValueKind.Bytes or ValueKind.Function or ValueKind.Delegate or ValueKind.Table or ValueKind.Object or ValueKind.Any;

    /// <summary>Lower is tried first among overloads of the same arity.</summary>
    public int Specificity => Kind switch
    {
        ValueKind.Integral or ValueKind.Boolean or ValueKind.Enum or ValueKind.Char => 0,
        ValueKind.String or ValueKind.Object or ValueKind.Struct or ValueKind.Table or ValueKind.Function or ValueKind.Delegate => 1,
        ValueKind.Bytes => 2,
        ValueKind.Floating => 3,
        _ => 6,
    };

    /// <summary>C# expression: does the stack slot fit this type?</summary>
    public string Check(string index) => Kind switch
    {
        ValueKind.Integral or ValueKind.Enum => $"global::Tessera.Lua.LuaStack.IsIntegral(L, {index})",
        ValueKind.Floating => $"global::Tessera.Lua.LuaStack.IsNumber(L, {index})",
        ValueKind.Boolean => $"global::Tessera.Lua.LuaStack.IsBoolean(L, {index})",
        ValueKind.Char => $"global::Tessera.Lua.LuaStack.IsChar(L, {index})",
        ValueKind.String or ValueKind.Bytes => $"global::Tessera.Lua.LuaStack.IsStringOrNil(L, {index})",
        ValueKind.Function or ValueKind.Delegate => $"global::Tessera.Lua.LuaStack.IsFunctionOrNil(L, {index})",
        ValueKind.Table => $"global::Tessera.Lua.LuaStack.IsTableOrNil(L, {index})",
        ValueKind.Object => $"global::Tessera.Lua.LuaStack.IsObjectOrNil<{TypeName}>(L, {index})",
        ValueKind.Struct => $"global::Tessera.Lua.LuaHost.ToClrObject(L, {index}) is {TypeName}",
        _ => "true",
    };

    /// <summary>C# expression reading the slot (after <see cref="Check"/> passed).</summary>
    public string Read(string index) => Kind switch
    {
        ValueKind.Integral => $"unchecked(({TypeName})global::Tessera.Lua.LuaStack.ToInt64(L, {index}))",
        ValueKind.Enum => $"unchecked(({TypeName})global::Tessera.Lua.LuaStack.ToInt64(L, {index}))",
        ValueKind.Floating => $"({TypeName})global::Tessera.Lua.LuaStack.ToDouble(L, {index})",
        ValueKind.Boolean => $"global::Tessera.Lua.LuaStack.ToBoolean(L, {index})",
        ValueKind.Char => $"global::Tessera.Lua.LuaStack.ToChar(L, {index})",
        ValueKind.String => $"global::Tessera.Lua.LuaStack.ToStringOrNull(L, {index})",
        ValueKind.Bytes => $"global::Tessera.Lua.LuaStack.ToBytesOrNull(L, {index})",
        ValueKind.Function => $"global::Tessera.Lua.LuaStack.ToFunctionOrNull(L, {index})",
        ValueKind.Table => $"global::Tessera.Lua.LuaStack.ToTableOrNull(L, {index})",
        ValueKind.Object => $"global::Tessera.Lua.LuaStack.ToObjectOrNull<{TypeName}>(L, {index})",
        ValueKind.Struct => $"({TypeName})global::Tessera.Lua.LuaHost.ToClrObject(L, {index})",
        ValueKind.Delegate => DelegateRead(index),
        _ => $"global::Tessera.Lua.LuaStack.ToAny(L, {index})",
    };

    // A Lua function becomes a delegate that holds it by reference; the reference goes when the delegate is collected.
    private string DelegateRead(string index)
    {
        var invoke = Invoke!;
        var names = invoke.Parameters.Select((p, i) => "a" + i).ToList();
        var typeArgs = invoke.Parameters.Select(p => p.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)).ToList();
        string call;
        if (invoke.ReturnsVoid)
        {
            call = typeArgs.Count == 0 ? "f.Invoke()" : $"f.Invoke<{string.Join(", ", typeArgs)}>({string.Join(", ", names)})";
        }
        else
        {
            typeArgs.Add(invoke.ReturnType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat));
            call = $"f.Evaluate<{string.Join(", ", typeArgs)}>({string.Join(", ", names)})";
        }
        // One name per slot: two function arguments of one call are read in the same scope.
        var f = "f" + new string(index.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        call = call.Replace("f.Invoke", f + ".Invoke").Replace("f.Evaluate", f + ".Evaluate");
        return $"global::Tessera.Lua.LuaStack.ToFunctionOrNull(L, {index}) is {{ }} {f} ? new {TypeName}(({string.Join(", ", names)}) => {call}) : null";
    }

    /// <summary>C# statement pushing <paramref name="value"/>.</summary>
    public string Push(string value) => Kind switch
    {
        ValueKind.Integral or ValueKind.Enum => $"global::Tessera.Lua.Native.LuaApi.lua_pushinteger(L, unchecked((long){value}));",
        ValueKind.Floating => $"global::Tessera.Lua.Native.LuaApi.lua_pushnumber(L, (double){value});",
        ValueKind.Boolean => $"global::Tessera.Lua.Native.LuaApi.lua_pushboolean(L, {value} ? 1 : 0);",
        ValueKind.Char => $"global::Tessera.Lua.LuaStack.PushChar(L, {value});",
        ValueKind.String => $"global::Tessera.Lua.Native.LuaCall.PushString(L, {value});",
        ValueKind.Struct => $"global::Tessera.Lua.LuaHost.PushObject(L, (object){value});",
        _ => $"global::Tessera.Lua.LuaHost.Push(L, {value});",
    };

    /// <summary>The type for the Lua language server.</summary>
    public string LuaType => Kind switch
    {
        ValueKind.Integral or ValueKind.Enum => "integer",
        ValueKind.Floating => "number",
        ValueKind.Boolean => "boolean",
        ValueKind.String or ValueKind.Bytes or ValueKind.Char => "string",
        ValueKind.Function or ValueKind.Delegate => "function",
        ValueKind.Table => "table",
        ValueKind.Object or ValueKind.Struct => Type.Name,
        _ => "any",
    };

    /// <summary>The type as the overload list of an error message shows it.</summary>
    public string Display => Kind switch
    {
        ValueKind.Integral or ValueKind.Enum => "integer",
        ValueKind.Floating => "number",
        ValueKind.Boolean => "boolean",
        ValueKind.Char => "char",
        ValueKind.String or ValueKind.Bytes => "string",
        ValueKind.Function or ValueKind.Delegate => "function",
        ValueKind.Table => "table",
        ValueKind.Object or ValueKind.Struct => Type.Name,
        _ => "any",
    };
}
