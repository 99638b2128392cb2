using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tessera.Lua.Generator;

/// <summary>Properties and fields: getters and setters called from the native index functions, and the self check.</summary>
internal sealed partial class TypeWriter
{
    private void WriteProperty(IPropertySymbol property, StringBuilder functions)
    {
        if (property.IsIndexer)
        {
            return;
        }
        var shape = ValueShape.Of(property.Type);
        if (shape.Kind == ValueKind.Unsupported || property.ReturnsByRef || property.ReturnsByRefReadonly)
        {
            Skip(property, $"its type {property.Type.ToDisplayString()} cannot cross to Lua");
            return;
        }
        var name = LuaBindingGenerator.ExportName(property) ?? property.Name;
        bool canRead = property.GetMethod is { DeclaredAccessibility: Accessibility.Public };
        bool canWrite = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
        WriteAccessors(name, property.IsStatic, shape, canRead ? property.Name : null, canWrite ? property.Name : null);
        fields.Append($"---@field {name} {shape.LuaType}\n");
    }

    private void WriteField(IFieldSymbol field, StringBuilder functions)
    {
        if (field.IsImplicitlyDeclared)
        {
            return;
        }
        var shape = ValueShape.Of(field.Type);
        if (shape.Kind == ValueKind.Unsupported)
        {
            Skip(field, $"its type {field.Type.ToDisplayString()} cannot cross to Lua");
            return;
        }
        var name = LuaBindingGenerator.ExportName(field) ?? field.Name;
        if (field.IsConst && shape.Kind is ValueKind.Integral or ValueKind.Enum)
        {
            create.Append($"\n            .Constant(\"{name}\", {Convert.ToInt64(field.ConstantValue, CultureInfo.InvariantCulture)}L)");
        }
        else
        {
            WriteAccessors(name, field.IsStatic || field.IsConst, shape, field.Name, field.IsReadOnly || field.IsConst ? null : field.Name);
        }
        fields.Append($"---@field {name} {shape.LuaType}\n");
    }

    private void WriteAccessors(string name, bool isStatic, ValueShape shape, string? getMember, string? setMember)
    {
        var id = Identifier(name);
        var owner = isStatic ? typeName : "self";
        if (getMember is not null)
        {
            // Called by the native index function: it catches what the getter throws, like a method does.
            WriteEntry($"G_{id}", $"{luaName}.{name}");
            body.AppendLine($"    private static int G_{id}_Body(nint L)").AppendLine("    {");
            if (!isStatic)
            {
                body.AppendLine("        " + SelfCheck(name));
            }
            body.AppendLine($"        var value = {owner}.{CSharpName(getMember)};");
            body.AppendLine("        " + shape.Push("value"));
            body.AppendLine("        return 1;").AppendLine("    }");
            create.Append(isStatic ? $"\n            .StaticGetter(\"{name}\", &G_{id})" : $"\n            .Getter(\"{name}\", &G_{id})");
        }
        if (setMember is not null)
        {
            // Called by the native newindex function with the value at index 3; on a value type it writes into the
            // value Lua holds.
            WriteEntry($"P_{id}", $"{luaName}.{name}");
            body.AppendLine($"    private static int P_{id}_Body(nint L)").AppendLine("    {");
            if (!isStatic)
            {
                body.AppendLine("        " + SelfCheck(name));
            }
            body.AppendLine($"        if (!({shape.Check("3")})) return global::Tessera.Lua.LuaStack.NoOverload(L, \"{luaName}\", \"{name}\", 3, \"{shape.Display}\");");
            body.AppendLine($"        {owner}.{CSharpName(setMember)} = {Read(shape, "3", $"{luaName}.{name}")};");
            body.AppendLine("        return 0;").AppendLine("    }");
            create.Append(isStatic ? $"\n            .StaticSetter(\"{name}\", &P_{id})" : $"\n            .Setter(\"{name}\", &P_{id})");
        }
    }

    // The object at index 1 as this exact type, checked inline (no shared generic code on the call path). Only types
    // that can be scene objects or components are checked for having been destroyed.
    private string SelfCheck(string member)
    {
        // A value type's members work on the value Lua holds, so setters and mutating methods write back.
        if (ValueShape.Of(type).Kind == ValueKind.Value)
        {
            return $"var selfp = global::Tessera.Lua.LuaValue<{typeName}>.Pointer(L, 1); if (selfp == null) return global::Tessera.Lua.LuaStack.SelfError(L, \"{luaName}\", \"{member}\"); ref {typeName} self = ref *selfp;";
        }
        if (type.IsValueType)
        {
            return $"var selfo = global::Tessera.Lua.LuaHost.ToClrObject(L, 1); if (selfo is not {typeName}) return global::Tessera.Lua.LuaStack.SelfError(L, \"{luaName}\", \"{member}\"); ref {typeName} self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{typeName}>(selfo);";
        }
        var destroyed = MayBeDestroyed ? " || global::Tessera.Lua.LuaHost.IsDestroyed(self)" : "";
        return $"if (global::Tessera.Lua.LuaHost.ToClrObject(L, 1) is not {typeName} self{destroyed}) return global::Tessera.Lua.LuaStack.SelfError(L, \"{luaName}\", \"{member}\");";
    }

    private bool MayBeDestroyed
    {
        get
        {
            if (type.TypeKind == TypeKind.Interface || !type.IsSealed)
            {
                return true;
            }
            for (var t = type.BaseType; t is not null; t = t.BaseType)
            {
                var name = t.ToDisplayString();
                if (name is "Tessera.Engine.Scene.Component" or "Tessera.Engine.Scene.SceneObject")
                {
                    return true;
                }
            }
            return type.ToDisplayString() == "Tessera.Engine.Scene.SceneObject";
        }
    }
}
