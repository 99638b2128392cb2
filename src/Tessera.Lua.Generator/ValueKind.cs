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
    /// <summary>A struct without references, carried as bytes in a userdata.</summary>
    Value,
    Nullable,
    /// <summary>System.Type: a global type table or a Type object.</summary>
    TypeTable,
}

/// <summary>How one C# type crosses the Lua boundary: the check used for overload choice, the read, the push.</summary>
internal sealed class ValueShape
{
    private ValueShape(ValueKind kind, ITypeSymbol type, string typeName)
    {
        Kind = kind;
        Type = type;
        TypeName = typeName;
        if (kind == ValueKind.Nullable)
        {
            Inner = Of(((INamedTypeSymbol)type).TypeArguments[0]);
        }
    }

    /// <summary>The value type of a Nullable.</summary>
    public ValueShape? Inner { get; }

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
        if (display == "System.Type")
        {
            return ValueKind.TypeTable;
        }
        if (display == "Tessera.Lua.LuaFunction")
        {
            return ValueKind.Function;
        }
        if (display == "Tessera.Lua.LuaTable")
        {
            return ValueKind.Table;
        }
        if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
        {
            var inner = Classify(nullable.TypeArguments[0]);
            return inner is ValueKind.Unsupported or ValueKind.Nullable ? ValueKind.Unsupported : ValueKind.Nullable;
        }
        if (type.TypeKind == TypeKind.Delegate && type is INamedTypeSymbol { DelegateInvokeMethod: { } invoke }
            && invoke.Parameters.All(p => p.RefKind == RefKind.None && Classify(p.Type) != ValueKind.Unsupported)
            && (invoke.ReturnsVoid || (!invoke.ReturnsByRef && Classify(invoke.ReturnType) != ValueKind.Unsupported)))
        {
            return ValueKind.Delegate;
        }
        if (type.TypeKind is TypeKind.Class or TypeKind.Interface && type is not IArrayTypeSymbol && !type.IsStatic)
        {
            return ValueKind.Object;
        }
        if (type.TypeKind == TypeKind.Struct && !type.IsRefLikeType && type is INamedTypeSymbol)
        {
            return type.IsUnmanagedType ? ValueKind.Value : ValueKind.Struct;
        }
        return ValueKind.Unsupported;
    }

    /// <summary>Nil is a valid value of this type (it arrives as null).</summary>
    public bool AcceptsNil => Kind is ValueKind.String or ValueKind.Bytes or ValueKind.Function or ValueKind.Delegate or ValueKind.Table or ValueKind.Object or ValueKind.Any or ValueKind.Nullable or ValueKind.TypeTable;

    /// <summary>Lower is tried first among overloads of the same arity.</summary>
    public int Specificity => Kind switch
    {
        ValueKind.Integral or ValueKind.Boolean or ValueKind.Enum or ValueKind.Char => 0,
        ValueKind.String or ValueKind.Object or ValueKind.Struct or ValueKind.Value or ValueKind.Table or ValueKind.Function or ValueKind.Delegate => 1,
        ValueKind.Nullable => Inner!.Specificity + 1,
        ValueKind.TypeTable => 1,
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
        ValueKind.Value => $"global::Tessera.Lua.LuaValue<{TypeName}>.Is(L, {index})",
        ValueKind.TypeTable => $"(global::Tessera.Lua.LuaStack.IsNil(L, {index}) || global::Tessera.Lua.LuaHost.ToType(L, {index}) is not null)",
        ValueKind.Nullable => $"(global::Tessera.Lua.LuaStack.IsNil(L, {index}) || {Inner!.Check(index)})",
        _ => "true",
    };

    /// <summary>C# expression reading the slot (after <see cref="Check"/> passed).</summary>
    public string Read(string index, string where = "Lua") => Kind switch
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
        ValueKind.Value => $"(*global::Tessera.Lua.LuaValue<{TypeName}>.Pointer(L, {index}))",
        ValueKind.TypeTable => $"global::Tessera.Lua.LuaHost.ToType(L, {index})",
        ValueKind.Nullable => $"(global::Tessera.Lua.LuaStack.IsNil(L, {index}) ? ({TypeName})null : ({TypeName}){Inner!.Read(index, where)})",
        ValueKind.Delegate => DelegateRead(index, where),
        _ => $"global::Tessera.Lua.LuaStack.ToAny(L, {index})",
    };

    // A Lua function becomes a delegate made by the binding's wrapper for this delegate type; the host hands back the
    // same delegate for the same function, so removing a listener given twice works.
    private string DelegateRead(string index, string where) =>
        $"global::Tessera.Lua.LuaStack.ToDelegate<{TypeName}>(L, {index}, static f => {WrapperName}(f, {Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(where, true)}))";

    /// <summary>The name of the binding's static method that wraps a Lua function as this delegate type.</summary>
    public string WrapperName => "Wrap_" + TypeWriter.Identifier(TypeName.Replace("global::", ""));

    /// <summary>The wrapper method's source: checks the state is open, pushes the arguments, calls, reads the result.</summary>
    public string WrapperSource()
    {
        var invoke = Invoke!;
        var sb = new System.Text.StringBuilder();
        var names = invoke.Parameters.Select((p, i) => "a" + i).ToList();
        sb.AppendLine();
        sb.AppendLine($"    private static {TypeName} {WrapperName}(global::Tessera.Lua.LuaFunction f, string where) => new {TypeName}(({string.Join(", ", names)}) =>");
        sb.AppendLine("    {");
        sb.AppendLine("        if (!f.IsAlive)").AppendLine("        {");
        sb.AppendLine($"            f.ReportOutlived(\"{Type.ToDisplayString()}\", where);");
        sb.AppendLine(invoke.ReturnsVoid ? "            return;" : "            return default;");
        sb.AppendLine("        }");
        sb.AppendLine("        int handler = f.BeginCall(out nint L);");
        for (int i = 0; i < invoke.Parameters.Length; i++)
        {
            sb.AppendLine("        " + Of(invoke.Parameters[i].Type).Push(names[i]));
        }
        if (invoke.ReturnsVoid)
        {
            sb.AppendLine($"        f.EndCall(handler, {names.Count});");
        }
        else
        {
            sb.AppendLine($"        return f.EndCall<{invoke.ReturnType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)}>(handler, {names.Count});");
        }
        sb.AppendLine("    });");
        return sb.ToString();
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
        ValueKind.Value => $"global::Tessera.Lua.LuaValue<{TypeName}>.Push(L, {value});",
        ValueKind.Nullable => $"if (({value}).HasValue) {{ {Inner!.Push($"({value}).Value")} }} else {{ global::Tessera.Lua.Native.LuaApi.lua_pushnil(L); }}",
        _ => $"global::Tessera.Lua.LuaHost.Push(L, {value});",
    };

    /// <summary>
    /// The types that have annotations in the file being written, set for the duration of one generator run on its
    /// thread: any other type is annotated as its nearest annotated base, or as any.
    /// </summary>
    [System.ThreadStatic]
    internal static System.Collections.Generic.HashSet<ITypeSymbol>? Annotated;

    private string AnnotatedName()
    {
        if (Annotated is null)
        {
            return Type is INamedTypeSymbol n0 ? TypeWriter.LuaNameOf(n0) : Type.Name;
        }
        for (var t = Type as INamedTypeSymbol; t is not null; t = t.BaseType)
        {
            if (Annotated.Contains(t))
            {
                return TypeWriter.LuaNameOf(t);
            }
        }
        return "any";
    }

    private string FunctionType()
    {
        var invoke = Invoke!;
        var args = string.Join(", ", invoke.Parameters.Select(p => TypeWriter.LuaParam(p.Name) + ": " + Of(p.Type).LuaType));
        return invoke.ReturnsVoid ? $"fun({args})" : $"fun({args}): {Of(invoke.ReturnType).LuaType}";
    }

    /// <summary>The type for the Lua language server.</summary>
    public string LuaType => Kind switch
    {
        ValueKind.Integral or ValueKind.Enum => "integer",
        ValueKind.Floating => "number",
        ValueKind.Boolean => "boolean",
        ValueKind.String or ValueKind.Bytes or ValueKind.Char => "string",
        ValueKind.Function => "function",
        ValueKind.Delegate => FunctionType(),
        ValueKind.Table => "table",
        ValueKind.TypeTable => "table",
        ValueKind.Object or ValueKind.Struct or ValueKind.Value => AnnotatedName(),
        ValueKind.Nullable => Inner!.LuaType + "?",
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
        ValueKind.TypeTable => "type",
        ValueKind.Object or ValueKind.Struct or ValueKind.Value => Type.Name,
        ValueKind.Nullable => Inner!.Display + " or nil",
        _ => "any",
    };
}
