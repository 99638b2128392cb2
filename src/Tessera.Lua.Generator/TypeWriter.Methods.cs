using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tessera.Lua.Generator;

/// <summary>Methods, constructors, operators, indexers and events: overload choice and the generated C functions.</summary>
internal sealed partial class TypeWriter
{
    private enum Role
    {
        Method,
        Operator,
        IndexGet,
        IndexSet,
        Event,
    }

    private static string? Metamethod(string operatorName) => operatorName switch
    {
        "op_Addition" => "__add",
        "op_Subtraction" => "__sub",
        "op_Multiply" => "__mul",
        "op_Division" => "__div",
        "op_Modulus" => "__mod",
        "op_UnaryNegation" => "__unm",
        "op_Equality" => "__eq",
        "op_LessThan" => "__lt",
        "op_LessThanOrEqual" => "__le",
        _ => null,
    };

    private static string OperatorToken(string operatorName) => operatorName switch
    {
        "op_Addition" => "+",
        "op_Subtraction" => "-",
        "op_Multiply" => "*",
        "op_Division" => "/",
        "op_Modulus" => "%",
        "op_UnaryNegation" => "-",
        "op_Equality" => "==",
        "op_LessThan" => "<",
        _ => "<=",
    };

    // One wrapper per delegate type the binding turns Lua functions into.
    private readonly Dictionary<string, ValueShape> wrappers = new();

    private string Read(ValueShape shape, string index, string where)
    {
        if (shape.Kind == ValueKind.Delegate && !wrappers.ContainsKey(shape.TypeName))
        {
            wrappers[shape.TypeName] = shape;
        }
        return shape.Read(index, where);
    }

    private sealed class Overload
    {
        public Overload(IMethodSymbol method, List<(IParameterSymbol Parameter, ValueShape Shape)> parameters, ValueShape? returns)
        {
            Method = method;
            Parameters = parameters;
            Returns = returns;
        }

        public IMethodSymbol Method { get; }
        public List<(IParameterSymbol Parameter, ValueShape Shape)> Parameters { get; }
        public ValueShape? Returns { get; }
        public IEnumerable<(IParameterSymbol Parameter, ValueShape Shape)> LuaInputs => Parameters.Where(p => p.Parameter.RefKind != RefKind.Out);
        public bool HasParams => Parameters.Count > 0 && Parameters[Parameters.Count - 1].Parameter.IsParams;
        // Lua passes nothing for trailing nils, so trailing parameters that accept nil may be left out too.
        public int Required
        {
            get
            {
                var inputs = LuaInputs.ToList();
                int required = 0;
                for (int i = 0; i < inputs.Count; i++)
                {
                    if (!inputs[i].Parameter.IsOptional && !inputs[i].Parameter.IsParams && !inputs[i].Shape.AcceptsNil)
                    {
                        required = i + 1;
                    }
                }
                return required;
            }
        }

        public bool MayBeLeftOut(int index) => index >= Required;

        public bool AnyLeftOut => LuaInputs.Any(p => p.Parameter.IsOptional);
        public int Maximum => HasParams ? int.MaxValue : LuaInputs.Count();
        public int Score => LuaInputs.Sum(p => p.Shape.Specificity) + (HasParams ? 100 : 0);
        public string Signature => "(" + string.Join(", ", LuaInputs.Select(p => p.Parameter.IsParams ? p.Shape.Display + "..." : p.Shape.Display)) + ")";
    }

    private Overload? Prepare(IMethodSymbol method)
    {
        var parameters = new List<(IParameterSymbol, ValueShape)>();
        foreach (var p in method.Parameters)
        {
            var t = p.IsParams && p.Type is IArrayTypeSymbol array ? array.ElementType : p.Type;
            var shape = ValueShape.Of(t);
            if (shape.Kind == ValueKind.Unsupported || p.RefKind == RefKind.In || p.RefKind == RefKind.RefReadOnlyParameter || (p.IsParams && p.Type is not IArrayTypeSymbol))
            {
                Skip(method, $"parameter '{p.Name}' of type {p.Type.ToDisplayString()} cannot come from Lua");
                return null;
            }
            parameters.Add((p, shape));
        }
        ValueShape? returns = null;
        if (!method.ReturnsVoid && method.MethodKind != MethodKind.Constructor)
        {
            returns = ValueShape.Of(method.ReturnType);
            if (returns.Kind == ValueKind.Unsupported || method.ReturnsByRef || method.ReturnsByRefReadonly)
            {
                Skip(method, $"its result of type {method.ReturnType.ToDisplayString()} cannot go to Lua");
                return null;
            }
        }
        else if (method.MethodKind == MethodKind.Constructor)
        {
            returns = ValueShape.Of(type);
        }
        return new Overload(method, parameters, returns);
    }

    private static List<Overload> Order(IEnumerable<Overload?> overloads) => overloads.Where(o => o is not null).Select(o => o!)
        .OrderBy(o => o.HasParams ? 1 : 0).ThenBy(o => o.Score).ThenBy(o => o.Required).ToList();

    // A generic method whose type parameters are all types of its parameters is bound once with each type parameter
    // replaced by its constraint; one whose type parameter cannot be inferred takes a type table first and is bound
    // once per exported type that satisfies its constraints.
    private INamedTypeSymbol? InferredSubstitute(ITypeParameterSymbol parameter)
    {
        if (parameter.HasValueTypeConstraint || parameter.HasUnmanagedTypeConstraint || parameter.HasConstructorConstraint)
        {
            return null;
        }
        var constraint = parameter.ConstraintTypes.OfType<INamedTypeSymbol>().FirstOrDefault(c => c.TypeKind is TypeKind.Class or TypeKind.Interface);
        if (parameter.ConstraintTypes.Length > 1 || parameter.ConstraintTypes.Any(c => c is not INamedTypeSymbol || ContainsTypeParameter(c)))
        {
            return null;
        }
        return constraint ?? objectType;
    }

    private static bool ContainsTypeParameter(ITypeSymbol t) =>
        t is ITypeParameterSymbol || t is INamedTypeSymbol n && n.TypeArguments.Any(ContainsTypeParameter) || t is IArrayTypeSymbol a && ContainsTypeParameter(a.ElementType);

    private static bool Satisfies(ITypeParameterSymbol parameter, INamedTypeSymbol candidate)
    {
        if (candidate.IsStatic || candidate.TypeKind == TypeKind.Delegate
            || parameter.HasReferenceTypeConstraint && !candidate.IsReferenceType
            || parameter.HasValueTypeConstraint && (!candidate.IsValueType || candidate.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            || parameter.HasUnmanagedTypeConstraint && !candidate.IsUnmanagedType
            || parameter.HasConstructorConstraint && (candidate.IsAbstract || !candidate.IsValueType && !candidate.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public)))
        {
            return false;
        }
        foreach (var constraint in parameter.ConstraintTypes)
        {
            if (ContainsTypeParameter(constraint))
            {
                return false;
            }
            bool found = false;
            for (var t = candidate; t is not null && !found; t = t.BaseType)
            {
                found = SymbolEqualityComparer.Default.Equals(t, constraint);
            }
            found |= candidate.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, constraint));
            if (!found)
            {
                return false;
            }
        }
        return true;
    }

    private void WriteMethodGroup(string name, bool isStatic, List<IMethodSymbol> methods, StringBuilder functions, Role role = Role.Method)
    {
        var plain = methods.Where(m => !m.IsGenericMethod).ToList();
        var byType = new List<IMethodSymbol>();
        foreach (var method in methods.Where(m => m.IsGenericMethod))
        {
            bool inferable = method.TypeParameters.All(tp => method.Parameters.Any(p => SymbolEqualityComparer.Default.Equals(p.Type, tp)));
            var substitutes = method.TypeParameters.Select(InferredSubstitute).ToList();
            if (inferable && substitutes.All(t => t is not null))
            {
                plain.Add(method.Construct(substitutes.Select(t => (ITypeSymbol)t!).ToArray()));
            }
            else if (method.TypeParameters.Length == 1 && !inferable)
            {
                byType.Add(method);
            }
            else
            {
                Skip(method, "its type arguments can be neither inferred nor given as one type table");
            }
        }
        var overloads = Order(plain.Select(Prepare));
        var fn = role switch
        {
            Role.Operator => "O_" + Identifier(name),
            Role.IndexGet or Role.IndexSet => "I_" + Identifier(name),
            _ => (isStatic ? "S_" : "M_") + Identifier(name),
        };
        int first = isStatic ? 1 : 2;

        // One body per type argument, reached after the type table is taken off the stack.
        var typed = new List<(INamedTypeSymbol Candidate, string Body, List<Overload> Overloads)>();
        foreach (var candidate in exportedTypes.Where(c => byType.Any(g => Satisfies(g.TypeParameters[0], c))))
        {
            var constructed = Order(byType.Where(g => Satisfies(g.TypeParameters[0], candidate)).Select(g => Prepare(g.Construct(candidate))));
            if (constructed.Count == 0)
            {
                continue;
            }
            var typedBody = $"{fn}_{Identifier(candidate.ToDisplayString())}_Body";
            typed.Add((candidate, typedBody, constructed));
            WriteGroupBody(typedBody, name, isStatic, role, first, constructed);
        }
        if (overloads.Count == 0 && typed.Count == 0)
        {
            return;
        }
        body.AppendLine();
        WriteEntry(fn, $"{luaName}.{name}");
        WriteGroupBody(fn + "_Body", name, isStatic, role, first, overloads, typed.Select(t => (t.Candidate, t.Body)).ToList());
        if (typed.Count > 0)
        {
            overloads.AddRange(typed.SelectMany(t => t.Overloads).GroupBy(o => o.Method.OriginalDefinition, SymbolEqualityComparer.Default).Select(g => g.First()));
        }
        create.Append(role switch
        {
            Role.Operator => $"\n            .Operator(\"{name}\", &{fn})",
            Role.IndexGet => $"\n            .IndexGetter(&{fn})",
            Role.IndexSet => $"\n            .IndexSetter(&{fn})",
            _ => isStatic ? $"\n            .StaticMethod(\"{name}\", &{fn})" : $"\n            .Method(\"{name}\", &{fn})",
        });
        if (role is Role.Operator or Role.IndexGet or Role.IndexSet)
        {
            WriteOperatorAnnotations(name, overloads, role);
            return;
        }
        WriteMethodAnnotations(name, isStatic, overloads, functions);
    }

    private void WriteGroupBody(string bodyName, string name, bool isStatic, Role role, int first, List<Overload> overloads,
        List<(INamedTypeSymbol Candidate, string Body)>? typed = null)
    {
        if (typed is null)
        {
            body.AppendLine();
            body.AppendLine("    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        }
        body.AppendLine($"    private static int {bodyName}(nint L)").AppendLine("    {").AppendLine("        {");
        if (!isStatic)
        {
            body.AppendLine("            " + SelfCheck(name));
        }
        // Lua calls __unm with the operand twice.
        bool unary = role == Role.Operator && overloads.All(o => o.Parameters.Count == 1);
        body.AppendLine(unary ? "            int argc = 1;" : $"            int argc = global::Tessera.Lua.Native.LuaApi.lua_gettop(L) - {first - 1};");
        foreach (var overload in overloads)
        {
            WriteOverload(overload, first, isStatic, $"{luaName}.{name}");
        }
        if (typed is { Count: > 0 })
        {
            body.AppendLine($"            if (argc >= 1 && global::Tessera.Lua.LuaHost.ToType(L, {first}) is {{ }} typeArgument)").AppendLine("            {");
            foreach (var (candidate, typedBody) in typed)
            {
                body.AppendLine($"                if (typeArgument == typeof({candidate.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)})) {{ global::Tessera.Lua.Native.LuaApi.lua_remove(L, {first}); return {typedBody}(L); }}");
            }
            body.AppendLine("            }");
        }
        var expected = string.Join(" or ", overloads.Select(o => o.Signature).Concat(typed is { Count: > 0 } ? new[] { "(type, ...)" } : Array.Empty<string>()));
        if (name == "__eq")
        {
            // Values of different types are not equal; that is no error.
            body.AppendLine("            global::Tessera.Lua.Native.LuaApi.lua_pushboolean(L, 0);").AppendLine("            return 1;");
        }
        else
        {
            body.AppendLine($"            return global::Tessera.Lua.LuaStack.NoOverload(L, \"{luaName}\", \"{name}\", {first}, {SymbolDisplay.FormatLiteral(expected, true)});");
        }
        body.AppendLine("        }").AppendLine("    }");
    }

    private void WriteOverload(Overload o, int first, bool isStatic, string where)
    {
        var inputs = o.LuaInputs.ToList();
        var conditions = new List<string>();
        if (o.HasParams)
        {
            conditions.Add($"argc >= {o.Required}");
        }
        else if (o.Required == o.Maximum)
        {
            conditions.Add($"argc == {o.Required}");
        }
        else
        {
            conditions.Add($"argc >= {o.Required} && argc <= {o.Maximum}");
        }
        // Numbers are checked and read in one step; the value lands in a local the call then uses.
        var preRead = new Dictionary<int, string>();
        overloadCounter++;
        for (int i = 0; i < inputs.Count; i++)
        {
            var (p, shape) = inputs[i];
            if (p.IsParams)
            {
                continue;
            }
            if (!o.MayBeLeftOut(i) && shape.Kind == ValueKind.Value)
            {
                var local = $"v{overloadCounter}_{i}";
                conditions.Add($"global::Tessera.Lua.LuaValue<{shape.TypeName}>.TryGet(L, {first + i}, out {shape.TypeName} {local})");
                preRead[i] = local;
                continue;
            }
            if (!o.MayBeLeftOut(i) && shape.Kind is ValueKind.Integral or ValueKind.Enum or ValueKind.Floating)
            {
                var local = $"n{overloadCounter}_{i}";
                bool integral = shape.Kind != ValueKind.Floating;
                conditions.Add(integral
                    ? $"global::Tessera.Lua.LuaStack.TryGetInteger(L, {first + i}, out long {local})"
                    : $"global::Tessera.Lua.LuaStack.TryGetNumber(L, {first + i}, out double {local})");
                preRead[i] = $"unchecked(({shape.TypeName}){local})";
                continue;
            }
            var check = shape.Check($"{first + i}");
            conditions.Add(o.MayBeLeftOut(i) ? $"(argc <= {i} || {check})" : check);
        }
        if (o.HasParams)
        {
            var shape = inputs[inputs.Count - 1].Shape;
            conditions.Add($"AllFit_{Identifier(shape.TypeName)}(L, {first + inputs.Count - 1})");
            EnsureAllFit(shape);
        }
        body.AppendLine($"            if ({string.Join(" && ", conditions)})").AppendLine("            {");
        var callArgs = new List<string>();
        int luaIndex = 0;
        foreach (var (p, shape) in o.Parameters)
        {
            var local = "p_" + p.Name;
            if (p.RefKind == RefKind.Out)
            {
                body.AppendLine($"                {p.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)} {local};");
                callArgs.Add("out " + local);
                continue;
            }
            int index = first + luaIndex;
            if (p.IsParams)
            {
                body.AppendLine($"                var {local} = new {shape.TypeName}[global::System.Math.Max(0, argc - {luaIndex})];");
                body.AppendLine($"                for (int i = 0; i < {local}.Length; i++) {local}[i] = {Read(shape, $"{index} + i", where)};");
            }
            else if (o.MayBeLeftOut(luaIndex))
            {
                body.AppendLine($"                {p.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)} {local} = argc > {luaIndex} ? {Read(shape, index.ToString(CultureInfo.InvariantCulture), where)} : {DefaultLiteral(p)};");
            }
            else
            {
                var read = preRead.TryGetValue(luaIndex, out var pre) ? pre : Read(shape, index.ToString(CultureInfo.InvariantCulture), where);
                body.AppendLine($"                {p.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)} {local} = {read};");
            }
            callArgs.Add((p.RefKind == RefKind.Ref ? "ref " : "") + local);
            luaIndex++;
        }
        var owner = isStatic ? typeName : "self";
        var call = o.Method.MethodKind switch
        {
            MethodKind.Constructor => $"new {typeName}({string.Join(", ", callArgs)})",
            MethodKind.UserDefinedOperator when callArgs.Count == 1 => $"({OperatorToken(o.Method.Name)}{callArgs[0]})",
            MethodKind.UserDefinedOperator => $"({callArgs[0]} {OperatorToken(o.Method.Name)} {callArgs[1]})",
            MethodKind.PropertyGet => $"self[{callArgs[0]}]",
            MethodKind.PropertySet => $"self[{callArgs[0]}] = {callArgs[1]}",
            MethodKind.EventAdd => $"{owner}.{CSharpName(((IEventSymbol)o.Method.AssociatedSymbol!).Name)} += {callArgs[0]}",
            MethodKind.EventRemove => $"{owner}.{CSharpName(((IEventSymbol)o.Method.AssociatedSymbol!).Name)} -= {callArgs[0]}",
            _ => $"{owner}.{CSharpName(o.Method.Name)}{TypeArguments(o.Method)}({string.Join(", ", callArgs)})",
        };
        int pushed = 0;
        if (o.Returns is not null)
        {
            body.AppendLine($"                var result = {call};");
            body.AppendLine("                " + o.Returns.Push("result"));
            pushed++;
        }
        else
        {
            body.AppendLine($"                {call};");
        }
        foreach (var (p, shape) in o.Parameters.Where(p => p.Parameter.RefKind is RefKind.Ref or RefKind.Out))
        {
            body.AppendLine("                " + shape.Push("p_" + p.Name));
            pushed++;
        }
        body.AppendLine($"                return {pushed};");
        body.AppendLine("            }");
    }

    // The function Lua calls: only the call of the body sits in the try region. Lua API calls made inside a try
    // region are not inlined by the JIT and cost several times more, so the body with its stack reads and pushes is a
    // separate method that is never inlined here.
    private void WriteEntry(string fn, string where)
    {
        body.AppendLine();
        body.AppendLine("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        body.AppendLine($"    private static int {fn}(nint L)").AppendLine("    {");
        body.AppendLine("        try").AppendLine("        {");
        body.AppendLine($"            return {fn}_Body(L);");
        body.AppendLine("        }");
        body.AppendLine("        catch (global::System.Exception ex)").AppendLine("        {");
        body.AppendLine($"            return global::Tessera.Lua.Native.LuaCall.RaiseException(L, ex, \"{where}\");");
        body.AppendLine("        }").AppendLine("    }");
        body.AppendLine();
        body.AppendLine("    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
    }

    private readonly HashSet<string> allFitWritten = new();
    private int overloadCounter;

    private void EnsureAllFit(ValueShape shape)
    {
        var id = Identifier(shape.TypeName);
        if (!allFitWritten.Add(id))
        {
            return;
        }
        helpers.AppendLine();
        helpers.AppendLine($"    private static bool AllFit_{id}(nint L, int from)").AppendLine("    {");
        helpers.AppendLine("        int top = global::Tessera.Lua.Native.LuaApi.lua_gettop(L);");
        helpers.AppendLine($"        for (int i = from; i <= top; i++) {{ if (!({shape.Check("i")})) return false; }}");
        helpers.AppendLine("        return true;").AppendLine("    }");
    }

    private static string DefaultLiteral(IParameterSymbol p)
    {
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue is null)
        {
            return "default";
        }
        var value = p.ExplicitDefaultValue;
        var typeName = p.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        return value switch
        {
            string s => SymbolDisplay.FormatLiteral(s, true),
            bool b => b ? "true" : "false",
            char c => SymbolDisplay.FormatLiteral(c, true),
            float f => $"({typeName}){f.ToString("R", CultureInfo.InvariantCulture)}f",
            double d => $"({typeName}){d.ToString("R", CultureInfo.InvariantCulture)}d",
            _ => $"({typeName})({Convert.ToString(value, CultureInfo.InvariantCulture)})",
        };
    }
}
