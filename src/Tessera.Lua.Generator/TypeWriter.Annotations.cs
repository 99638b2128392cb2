using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tessera.Lua.Generator;

/// <summary>The language-server annotations of methods, operators and indexers.</summary>
internal sealed partial class TypeWriter
{
    private void WriteMethodAnnotations(string name, bool isStatic, List<Overload> overloads, StringBuilder functions)
    {
        for (int i = 0; i < overloads.Count; i++)
        {
            var o = overloads[i];
            var inputs = o.LuaInputs.ToList();
            var args = string.Join(", ", inputs.Select(p => (p.Parameter.IsParams ? "..." : LuaParam(p.Parameter.Name)) + (p.Parameter.IsOptional ? "?" : "") + ": " + p.Shape.LuaType + (p.Parameter.IsParams ? "[]" : "")));
            var results = new List<string>();
            if (o.Returns is not null)
            {
                results.Add(o.Returns.LuaType);
            }
            results.AddRange(o.Parameters.Where(p => p.Parameter.RefKind is RefKind.Ref or RefKind.Out).Select(p => p.Shape.LuaType));
            if (i < overloads.Count - 1)
            {
                functions.Append("---@overload fun(").Append(isStatic ? "" : "self: " + luaName + (inputs.Count > 0 ? ", " : "")).Append(args).Append(')');
                if (results.Count > 0)
                {
                    functions.Append(": ").Append(string.Join(", ", results));
                }
                functions.Append('\n');
                continue;
            }
            foreach (var p in inputs)
            {
                functions.Append("---@param ").Append(p.Parameter.IsParams ? "..." : LuaParam(p.Parameter.Name)).Append(p.Parameter.IsOptional ? "? " : " ").Append(p.Shape.LuaType).Append('\n');
            }
            foreach (var r in results)
            {
                functions.Append("---@return ").Append(r).Append('\n');
            }
            functions.Append("function ").Append(luaName).Append(isStatic ? "." : ":").Append(name).Append('(')
                .Append(string.Join(", ", inputs.Select(p => p.Parameter.IsParams ? "..." : LuaParam(p.Parameter.Name)))).Append(") end\n");
        }
    }

    // Operators and indexers as the language server spells them.
    private void WriteOperatorAnnotations(string name, List<Overload> overloads, Role role)
    {
        foreach (var o in overloads)
        {
            var inputs = o.LuaInputs.ToList();
            if (role == Role.IndexGet && o.Returns is not null)
            {
                fields.Append($"---@field [{inputs[0].Shape.LuaType}] {o.Returns.LuaType}\n");
                continue;
            }
            if (role != Role.Operator || o.Returns is null)
            {
                continue;
            }
            var op = name.Substring(2);
            if (op is "eq" or "lt" or "le")
            {
                continue;
            }
            if (inputs.Count == 1)
            {
                fields.Append($"---@operator {op}: {o.Returns.LuaType}\n");
            }
            else if (SymbolEqualityComparer.Default.Equals(inputs[0].Parameter.Type, type))
            {
                fields.Append($"---@operator {op}({inputs[1].Shape.LuaType}): {o.Returns.LuaType}\n");
            }
        }
    }
}
