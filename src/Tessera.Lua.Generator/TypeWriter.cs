using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tessera.Lua.Generator;

/// <summary>Writes the binding class and the annotations of one exported type.</summary>
internal sealed class TypeWriter
{
    private readonly INamedTypeSymbol type;
    private readonly bool wholeType;
    private readonly string ns;
    private readonly string typeName;
    private readonly string luaName;
    private readonly string bindingClass;
    private readonly StringBuilder body = new();
    private readonly StringBuilder helpers = new();
    private readonly StringBuilder fields = new();
    private readonly StringBuilder create = new();
    private readonly StringBuilder annotations = new();
    private readonly List<(string, string, Location?)> skipped = new();
    private readonly IReadOnlyCollection<INamedTypeSymbol> exportedTypes;
    private readonly IReadOnlyList<BlackListEntry> blackList;
    private readonly INamedTypeSymbol objectType;

    public TypeWriter(INamedTypeSymbol type, bool wholeType, string assemblyName, IReadOnlyCollection<INamedTypeSymbol> exportedTypes,
        IReadOnlyList<BlackListEntry> blackList, INamedTypeSymbol objectType)
    {
        this.type = type;
        this.wholeType = wholeType;
        this.exportedTypes = exportedTypes;
        this.blackList = blackList;
        this.objectType = objectType;
        ns = LuaBindingGenerator.SanitizeNamespace(assemblyName);
        typeName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        luaName = LuaNameOf(type);
        bindingClass = Identifier(type.ToDisplayString()) + "_Lua";
    }

    /// <summary>The global name of the type's table in Lua.</summary>
    public string LuaName => luaName;

    /// <summary>The export name, else the C# name; a closed generic adds its type arguments ("List_Int32").</summary>
    public static string LuaNameOf(INamedTypeSymbol type)
    {
        var name = LuaBindingGenerator.ExportName(type);
        if (name is not null)
        {
            return name;
        }
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        return type.Name + "_" + string.Join("_", type.TypeArguments.Select(a => a is INamedTypeSymbol n ? LuaNameOf(n) : Identifier(a.Name)));
    }

    public GeneratedType Write()
    {
        var exportedBase = ExportedBase();
        annotations.Append("---@class ").Append(luaName);
        if (exportedBase is not null)
        {
            annotations.Append(" : ").Append(LuaNameOf(exportedBase));
        }
        annotations.Append('\n');
        var functions = new StringBuilder();

        if (type.TypeKind == TypeKind.Enum)
        {
            foreach (var field in type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue))
            {
                create.Append($"\n            .Constant(\"{field.Name}\", {Convert.ToInt64(field.ConstantValue, CultureInfo.InvariantCulture)}L)");
                annotations.Append($"---@field {field.Name} integer\n");
            }
        }
        else
        {
            var members = CollectMembers(exportedBase);
            foreach (var group in members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary).GroupBy(m => (m.IsStatic, Name: LuaBindingGenerator.ExportName(m) ?? m.Name)))
            {
                WriteMethodGroup(group.Key.Name, group.Key.IsStatic, group.ToList(), functions);
            }
            var constructors = members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Constructor).ToList();
            if (constructors.Count > 0 && !type.IsAbstract && !type.IsStatic && type.TypeKind != TypeKind.Delegate)
            {
                WriteMethodGroup("New", isStatic: true, constructors, functions);
            }
            foreach (var group in members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.UserDefinedOperator).GroupBy(m => Metamethod(m.Name)))
            {
                if (group.Key is not null)
                {
                    WriteMethodGroup(group.Key, isStatic: true, group.ToList(), functions, Role.Operator);
                }
            }
            var indexers = members.OfType<IPropertySymbol>().Where(p => p.IsIndexer && p.Parameters.Length == 1).ToList();
            WriteMethodGroup("get_Item", isStatic: false, indexers.Select(p => p.GetMethod).Where(m => m is { DeclaredAccessibility: Accessibility.Public }).Select(m => m!).ToList(), functions, Role.IndexGet);
            WriteMethodGroup("set_Item", isStatic: false, indexers.Select(p => p.SetMethod).Where(m => m is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }).Select(m => m!).ToList(), functions, Role.IndexSet);
            foreach (var e in members.OfType<IEventSymbol>())
            {
                if (e.AddMethod is { } add && e.RemoveMethod is { } remove)
                {
                    WriteMethodGroup("add_" + e.Name, e.IsStatic, new List<IMethodSymbol> { add }, functions, Role.Event);
                    WriteMethodGroup("remove_" + e.Name, e.IsStatic, new List<IMethodSymbol> { remove }, functions, Role.Event);
                }
            }
            foreach (var property in members.OfType<IPropertySymbol>())
            {
                WriteProperty(property, functions);
            }
            foreach (var field in members.OfType<IFieldSymbol>())
            {
                WriteField(field, functions);
            }
        }

        if (ValueShape.Of(type).Kind == ValueKind.Value)
        {
            create.Append($"\n            .Value(global::Tessera.Lua.LuaValue<{typeName}>.Key)");
        }
        foreach (var wrapper in wrappers.Values)
        {
            helpers.Append(wrapper.WrapperSource());
        }
        annotations.Append(fields).Append(luaName).Append(" = {}\n").Append(functions);
        var source = new StringBuilder();
        source.AppendLine("// <auto-generated/>");
        source.AppendLine("#nullable disable");
        source.AppendLine("#pragma warning disable CS0618, CS0612, CS0162");
        source.AppendLine($"namespace {ns}.LuaGenerated;").AppendLine();
        source.AppendLine($"internal static unsafe class {bindingClass}").AppendLine("{");
        source.AppendLine("    public static global::Tessera.Lua.LuaTypeBinding Create() =>");
        source.Append($"        new global::Tessera.Lua.LuaTypeBinding(typeof({typeName}), \"{luaName}\")").Append(create).AppendLine(";");
        source.Append(body).Append(helpers);
        source.AppendLine("}");
        int depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }
        return new GeneratedType(type.ToDisplayString(), typeName, bindingClass + ".gen.cs", bindingClass, depth, source.ToString(), annotations.ToString(), skipped.ToImmutableArray());
    }

    private INamedTypeSymbol? ExportedBase()
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (exportedTypes.Contains(t, SymbolEqualityComparer.Default))
            {
                return t;
            }
        }
        return null;
    }

    // Public members of the type and of its bases up to the nearest exported one (which brings its own binding).
    private List<ISymbol> CollectMembers(INamedTypeSymbol? exportedBase)
    {
        var result = new List<ISymbol>();
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t.SpecialType != SpecialType.System_Object && !SymbolEqualityComparer.Default.Equals(t, exportedBase); t = t.BaseType)
        {
            foreach (var member in t.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor })
                {
                    continue;
                }
                if (LuaBindingGenerator.HasAttribute(member, LuaBindingGenerator.Hide) || blackList.Any(b => b.Covers(member)))
                {
                    continue;
                }
                if (!CanCall(member))
                {
                    continue;
                }
                if (!wholeType && !LuaBindingGenerator.HasAttribute(member, "Tessera.Lua.LuaExportAttribute"))
                {
                    continue;
                }
                if (member is IMethodSymbol { MethodKind: MethodKind.Constructor } && !SymbolEqualityComparer.Default.Equals(t, type))
                {
                    continue;
                }
                if (member.IsOverride && !SymbolEqualityComparer.Default.Equals(t, type))
                {
                    continue;
                }
                var key = member.Kind + ":" + member.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
                if (member is IMethodSymbol m)
                {
                    key = "M:" + m.Name + "`" + m.Arity + "(" + string.Join(",", m.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
                }
                if (seen.Add(key))
                {
                    result.Add(member);
                }
            }
        }
        return result;
    }

    // Members the compiler would refuse to call from generated code, or that make no sense from a script.
    private bool CanCall(ISymbol member)
    {
        if (member is not IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.UserDefinedOperator } && member is not IPropertySymbol { IsIndexer: true }
            && !member.CanBeReferencedByName)
        {
            return false;
        }
        if (member.IsStatic && member.IsAbstract || member.IsStatic && member.IsVirtual)
        {
            return false;
        }
        foreach (var attribute in member.GetAttributes())
        {
            var name = attribute.AttributeClass?.ToDisplayString();
            if (name == "System.ObsoleteAttribute" && attribute.ConstructorArguments.Length > 1 && attribute.ConstructorArguments[1].Value is true)
            {
                return false;
            }
            if (name is "System.Diagnostics.CodeAnalysis.ExperimentalAttribute" or "System.Runtime.Versioning.RequiresPreviewFeaturesAttribute"
                or "System.Runtime.CompilerServices.CompilerFeatureRequiredAttribute")
            {
                Skip(member, "it is experimental or needs a compiler feature");
                return false;
            }
        }
        if (member is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor && HasRequiredMembers(ctor.ContainingType)
            && !ctor.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.Diagnostics.CodeAnalysis.SetsRequiredMembersAttribute"))
        {
            Skip(member, "the type has required members this constructor does not set");
            return false;
        }
        // A delegate is called from Lua through Invoke; its other members are machinery.
        if (type.TypeKind == TypeKind.Delegate && member.Name != "Invoke")
        {
            return false;
        }
        return true;
    }

    private static bool HasRequiredMembers(INamedTypeSymbol t)
    {
        for (var b = t; b is not null; b = b.BaseType)
        {
            if (b.GetMembers().Any(m => m is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true }))
            {
                return true;
            }
        }
        return false;
    }

    private void Skip(ISymbol member, string reason) => skipped.Add(($"{type.Name}.{member.Name}", reason, member.Locations.FirstOrDefault()));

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

    private static string TypeArguments(IMethodSymbol method) => method.IsGenericMethod
        ? "<" + string.Join(", ", method.TypeArguments.Select(t => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat))) + ">"
        : "";

    private static string CSharpName(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private static readonly HashSet<string> LuaKeywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil", "not", "or",
        "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>A parameter name the Lua parser accepts.</summary>
    internal static string LuaParam(string name) => LuaKeywords.Contains(name) ? name + "_" : name;

    internal static string Identifier(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text)
        {
            sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        }
        return sb.ToString();
    }
}
