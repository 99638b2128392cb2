using System.Globalization;

namespace Tessera.Lua.Modules.Ffi;

/// <summary>Parses the C declarations that ffi.cdef takes, and the type names ffi.new, ffi.cast and the like take.</summary>
/// <remarks>
/// The subset: functions with scalar, pointer and string parameters and results (variadic too), structs and unions of
/// scalars, pointers, fixed arrays and other structs, typedefs, enums, and the stdint.h names. Preprocessor lines,
/// storage classes, qualifiers and __attribute__ are skipped. Anything else stops with the line, column and declaration.
/// </remarks>
internal sealed class CDeclParser
{
    private readonly FfiTypes types;
    private readonly string text;
    private readonly List<Token> tokens = [];
    private int index;
    private int declStart;

    private readonly record struct Token(string Text, bool IsIdent, bool IsNumber, int Offset, int Line, int Column, CType? Type = null);

    // Calling conventions mean nothing on the 64-bit platforms, so they are dropped as the text is read.
    private static readonly HashSet<string> CallingConventions = new(StringComparer.Ordinal)
    {
        "__cdecl", "_cdecl", "__stdcall", "_stdcall", "__fastcall", "_fastcall", "__thiscall", "__vectorcall", "__ptr32", "__ptr64",
    };

    private readonly IReadOnlyList<object>? parameters;
    private int nextParameter;
    private string? asmLabel;        // the symbol name given by __asm__("name") in the declaration being read
    private bool specifiersConstRecord; // the last specifiers named a const struct or union

    /// <param name="parameters">What each "$" in the text stands for: a string (a name), a long (a number) or a
    /// <see cref="CType"/>.</param>
    public CDeclParser(FfiTypes types, string text, IReadOnlyList<object>? parameters = null)
    {
        this.types = types;
        this.text = text;
        this.parameters = parameters;
        Tokenize();
        if (parameters != null && nextParameter < parameters.Count)
        {
            throw new CDeclException($"{parameters.Count - nextParameter} parameter(s) left over for '$' in '{text}'");
        }
    }

    private void Tokenize()
    {
        int i = 0, line = 1, lineStart = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                line++;
                lineStart = ++i;
                continue;
            }
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                while (i < text.Length && text[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
            {
                int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? text.Length : end + 2;
                for (int k = i; k < end; k++)
                {
                    if (text[k] == '\n')
                    {
                        line++;
                        lineStart = k + 1;
                    }
                }
                i = end;
                continue;
            }
            if (c == '#' && text.AsSpan(lineStart, i - lineStart).IsWhiteSpace())
            {
                while (i < text.Length && text[i] != '\n') i++;
                continue;
            }
            int start = i;
            if (char.IsLetter(c) || c == '_')
            {
                while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '_')) i++;
                if (!CallingConventions.Contains(text[start..i]))
                {
                    tokens.Add(new Token(text[start..i], true, false, start, line, start - lineStart + 1));
                }
                continue;
            }
            if (c == '$')
            {
                i++;
                tokens.Add(Substitute(start, line, start - lineStart + 1));
                continue;
            }
            if (char.IsDigit(c))
            {
                while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '.')) i++;
                tokens.Add(new Token(text[start..i], false, true, start, line, start - lineStart + 1));
                continue;
            }
            if (c == '.' && text.AsSpan(i).StartsWith("..."))
            {
                i += 3;
                tokens.Add(new Token("...", false, false, start, line, start - lineStart + 1));
                continue;
            }
            if (c == '<' && i + 1 < text.Length && text[i + 1] == '<' || c == '>' && i + 1 < text.Length && text[i + 1] == '>')
            {
                i += 2;
                tokens.Add(new Token(text[start..i], false, false, start, line, start - lineStart + 1));
                continue;
            }
            if (c == '"')
            {
                i++;
                while (i < text.Length && text[i] != '"') i += text[i] == '\\' ? 2 : 1;
                i = Math.Min(i + 1, text.Length);
                tokens.Add(new Token(text[start..i], false, false, start, line, start - lineStart + 1));
                continue;
            }
            i++;
            tokens.Add(new Token(c.ToString(), false, false, start, line, start - lineStart + 1));
        }
    }

    private Token Substitute(int offset, int line, int column)
    {
        if (parameters == null || nextParameter >= parameters.Count)
        {
            throw new CDeclException($"missing parameter for '$' at line {line} column {column}");
        }
        return parameters[nextParameter++] switch
        {
            string name => new Token(name, true, false, offset, line, column),
            long number => new Token(number.ToString(System.Globalization.CultureInfo.InvariantCulture), false, true, offset, line, column),
            CType type => new Token(type.Name, false, false, offset, line, column, type),
            var other => throw new CDeclException($"cannot use a {other.GetType().Name} for '$'"),
        };
    }

    private Token? Peek(int ahead = 0) => index + ahead < tokens.Count ? tokens[index + ahead] : null;

    private bool At(string s) => Peek() is { } t && t.Text == s;

    private bool Accept(string s)
    {
        if (At(s))
        {
            index++;
            return true;
        }
        return false;
    }

    private CDeclException Error(string what)
    {
        Token? t = Peek();
        int end = text.IndexOf(';', t?.Offset ?? text.Length);
        string decl = text[Math.Min(declStart, text.Length)..(end < 0 ? text.Length : end + 1)].Trim();
        decl = System.Text.RegularExpressions.Regex.Replace(decl, @"\s+", " ");
        if (decl.Length > 80)
        {
            decl = decl[..77] + "...";
        }
        string where = t is { } tok ? $"line {tok.Line} column {tok.Column} near '{tok.Text}'"
            : tokens.Count > 0 ? $"line {tokens[^1].Line} column {tokens[^1].Column + tokens[^1].Text.Length} (the end of the input)"
            : "the end of the input";
        return new CDeclException($"{what} at {where} in declaration '{decl}'");
    }

    private void Expect(string s)
    {
        if (!Accept(s))
        {
            throw Error($"'{s}' expected");
        }
    }

    private string ExpectIdent()
    {
        if (Peek() is { IsIdent: true } t)
        {
            index++;
            return t.Text;
        }
        throw Error("identifier expected");
    }

    /// <summary>Parses the whole text as declarations, adding what they declare.</summary>
    public void ParseDeclarations()
    {
        while (index < tokens.Count)
        {
            declStart = tokens[index].Offset;
            if (Accept(";"))
            {
                continue;
            }
            bool isTypedef = false;
            CType baseType = ParseSpecifiers(ref isTypedef, allowTypedef: true);
            if (Accept(";"))
            {
                continue;
            }
            while (true)
            {
                asmLabel = null;
                var (name, type) = ParseDeclarator(baseType, requireName: true);
                SkipAttributes();
                if (isTypedef)
                {
                    types.Typedefs[name!] = type;
                }
                else if (types.Symbols.TryAdd(name!, type) && asmLabel != null)
                {
                    // A symbol declared again keeps its first declaration, as a C compiler's first prototype would.
                    types.SymbolNames[name!] = asmLabel;
                }
                if (Accept(","))
                {
                    continue;
                }
                Expect(";");
                break;
            }
        }
    }

    /// <summary>Parses a type name such as "int[?]", "struct point *" or "const char *".</summary>
    public CType ParseTypeName()
    {
        declStart = 0;
        bool isTypedef = false;
        CType baseType = ParseSpecifiers(ref isTypedef, allowTypedef: false);
        var (name, type) = ParseDeclarator(baseType, requireName: false);
        if (name != null || index < tokens.Count)
        {
            throw Error("unexpected text after the type");
        }
        return type;
    }

    private static readonly HashSet<string> Ignored = new(StringComparer.Ordinal)
    {
        "extern", "static", "inline", "__inline", "__inline__", "volatile", "__volatile__", "register", "restrict",
        "__restrict", "__restrict__", "__extension__", "auto",
    };

    private void SkipAttributes()
    {
        while (Peek() is { } t && (t.Text is "__attribute__" or "__asm__" or "__asm" or "asm" or "__declspec"))
        {
            index++;
            if (t.Text != "__attribute__" && t.Text != "__declspec" && Peek(1) is { } label && label.Text.StartsWith('"') && Peek(2) is { Text: ")" })
            {
                asmLabel = label.Text.Trim('"');
            }
            SkipParens();
        }
    }

    private void SkipParens()
    {
        Expect("(");
        int depth = 1;
        while (depth > 0)
        {
            if (Peek() == null)
            {
                throw Error("unclosed '('");
            }
            string s = tokens[index++].Text;
            depth += s == "(" ? 1 : s == ")" ? -1 : 0;
        }
    }

    private CType ParseSpecifiers(ref bool isTypedef, bool allowTypedef)
    {
        bool isConst = false, signed = false, unsigned = false, sawAny = false;
        int shorts = 0, longs = 0;
        string? basic = null;
        CType? named = null;
        while (Peek() is { } t)
        {
            string s = t.Text;
            if (s == "typedef" && allowTypedef) { isTypedef = true; index++; continue; }
            if (s == "const" || s == "__const") { isConst = true; index++; continue; }
            if (Ignored.Contains(s)) { index++; continue; }
            if (s is "__attribute__" or "__declspec") { SkipAttributes(); continue; }
            if (s == "signed" || s == "__signed__") { signed = true; sawAny = true; index++; continue; }
            if (s == "unsigned") { unsigned = true; sawAny = true; index++; continue; }
            if (s == "short") { shorts++; sawAny = true; index++; continue; }
            if (s == "long") { longs++; sawAny = true; index++; continue; }
            if (s is "int" or "char" or "void" or "float" or "double" or "_Bool" or "bool")
            {
                if (basic != null || named != null)
                {
                    throw Error($"two types named in one declaration ('{basic ?? named!.Name}' and '{s}')");
                }
                basic = s;
                sawAny = true;
                index++;
                continue;
            }
            if (s is "struct" or "union")
            {
                index++;
                named = ParseRecord(s);
                sawAny = true;
                continue;
            }
            if (s == "enum")
            {
                index++;
                named = ParseEnum();
                sawAny = true;
                continue;
            }
            if (t.Type != null && basic == null && named == null)
            {
                named = t.Type;
                sawAny = true;
                index++;
                continue;
            }
            if (t.IsIdent && basic == null && named == null && !signed && !unsigned && shorts == 0 && longs == 0
                && types.Typedefs.TryGetValue(s, out var td))
            {
                named = td;
                sawAny = true;
                index++;
                continue;
            }
            break;
        }
        if (!sawAny)
        {
            throw Error(Peek() is { IsIdent: true } id ? $"unknown type '{id.Text}'" : "type expected");
        }
        CType result;
        if (named != null)
        {
            result = named;
        }
        else
        {
            result = basic switch
            {
                "void" => types.Void,
                "_Bool" or "bool" => types.Bool,
                "float" => types.Float,
                "double" when longs > 0 => throw Error("long double is not supported"),
                "double" => types.Double,
                "char" => unsigned ? types.UInt8 : signed ? types.Int8 : types.Char,
                _ when shorts > 0 => unsigned ? types.UInt16 : types.Int16,
                _ when longs > 0 => unsigned ? types.UInt64 : types.Int64,
                _ => unsigned ? types.UInt32 : types.Int32,
            };
        }
        specifiersConstRecord = isConst && result.Kind is CKind.Struct or CKind.Union;
        return types.WithConst(result, isConst);
    }

    private CType ParseRecord(string keyword)
    {
        string? tag = Peek() is { IsIdent: true } t ? t.Text : null;
        if (tag != null)
        {
            index++;
        }
        string key = tag != null ? $"{keyword} {tag}" : "";
        CType? existing = tag != null ? types.Tags.GetValueOrDefault(key) : null;
        if (!At("{"))
        {
            if (tag == null)
            {
                throw Error($"{keyword} tag or body expected");
            }
            if (existing == null)
            {
                existing = types.Add(new CType { Kind = keyword == "struct" ? CKind.Struct : CKind.Union, Name = key, Tag = key, Complete = false });
                types.Tags[key] = existing;
            }
            return existing;
        }
        if (existing is { Complete: true })
        {
            throw Error($"attempt to redefine '{key}'");
        }
        Expect("{");
        CType record = existing ?? types.Add(new CType
        {
            Kind = keyword == "struct" ? CKind.Struct : CKind.Union,
            Name = tag != null ? key : $"{keyword} {(keyword == "struct" ? "" : "")}<anonymous {types.All.Count}>",
            Tag = tag != null ? key : null,
        });
        if (tag != null)
        {
            types.Tags[key] = record;
        }
        var fields = new List<CField>();
        int offset = 0, size = 0, align = 1;
        long bitPos = 0; // the next free bit, for bit fields; ordinary members start at a whole byte after it
        bool union = record.Kind == CKind.Union;
        while (!Accept("}"))
        {
            bool td = false;
            CType memberBase = ParseSpecifiers(ref td, allowTypedef: false);
            offset = (int)((bitPos + 7) / 8);
            if (At(":"))
            {
                // An unnamed bit field: padding only.
                index++;
                PlaceBits(memberBase, CheckBitWidth(memberBase, null), ref bitPos, ref size, ref align, union, named: false, out _, out _);
                Expect(";");
                continue;
            }
            if (Accept(";"))
            {
                // An anonymous struct or union member: its fields become ours.
                if (memberBase.Kind is not (CKind.Struct or CKind.Union) || memberBase.Fields == null)
                {
                    throw Error("member name expected");
                }
                Place(memberBase, ref offset, ref size, ref align, union, out int at);
                bitPos = union ? 0 : offset * 8L;
                fields.AddRange(memberBase.Fields.Select(f => f with { Offset = f.Offset + at }));
                continue;
            }
            while (true)
            {
                var (name, type) = ParseDeclarator(memberBase, requireName: true);
                if (Accept(":"))
                {
                    int width = CheckBitWidth(type, name);
                    PlaceBits(type, width, ref bitPos, ref size, ref align, union, named: true, out int unit, out int bit);
                    if (width > 0)
                    {
                        fields.Add(new CField(name!, type, unit, bit, width));
                    }
                }
                else
                {
                    if (type.Kind == CKind.Function || (!type.Complete && type.Kind is CKind.Struct or CKind.Union) || type.Kind == CKind.Void)
                    {
                        throw Error($"member '{name}' has incomplete type '{type.Name}'");
                    }
                    offset = (int)((bitPos + 7) / 8);
                    Place(type, ref offset, ref size, ref align, union, out int at);
                    bitPos = union ? 0 : offset * 8L;
                    fields.Add(new CField(name!, type, at));
                }
                if (Accept(","))
                {
                    continue;
                }
                Expect(";");
                break;
            }
        }
        record.Fields = fields;
        record.Align = align;
        record.Size = (size + align - 1) / align * align;
        record.Complete = true;
        return record;
    }

    private int CheckBitWidth(CType type, string? name)
    {
        if (!type.IsInteger)
        {
            throw Error($"bit field '{name ?? "(unnamed)"}' must have an integer type, not '{type.Name}'");
        }
        long width = ParseConstant();
        if (width < 0 || width > type.Size * 8 || (width == 0 && name != null))
        {
            throw Error($"invalid width {width} for bit field '{name ?? "(unnamed)"}' of type '{type.Name}'");
        }
        return (int)width;
    }

    /// <summary>Lays out a bit field as the platform's C compiler does: in the next bits free, unless it would
    /// cross a boundary of its type's size, when it starts at the next such boundary; a width of 0 only moves to
    /// the next boundary. The field is read and written through the unit of its type's size holding it.</summary>
    private static void PlaceBits(CType type, int width, ref long bitPos, ref int size, ref int align, bool union, bool named, out int unit, out int bit)
    {
        int unitBits = type.Size * 8;
        long start = union ? 0 : bitPos;
        if (width == 0 || start / unitBits != (start + width - 1) / unitBits)
        {
            start = (start + unitBits - 1) / unitBits * unitBits;
        }
        if (named)
        {
            align = Math.Max(align, type.Align);
        }
        unit = (int)(start / unitBits * type.Size);
        bit = (int)(start - unit * 8L);
        long end = start + width;
        size = Math.Max(size, (int)((end + 7) / 8));
        if (!union)
        {
            bitPos = end;
        }
    }

    private static void Place(CType type, ref int offset, ref int size, ref int align, bool union, out int at)
    {
        align = Math.Max(align, type.Align);
        if (union)
        {
            at = 0;
            size = Math.Max(size, type.Size);
            return;
        }
        at = (offset + type.Align - 1) / type.Align * type.Align;
        offset = at + type.Size;
        size = offset;
    }

    private CType ParseEnum()
    {
        string? tag = Peek() is { IsIdent: true } t ? t.Text : null;
        if (tag != null)
        {
            index++;
        }
        string key = $"enum {tag}";
        if (!Accept("{"))
        {
            if (tag == null)
            {
                throw Error("enum tag or body expected");
            }
            return types.Tags.TryGetValue(key, out var known) ? known : Register(key);
        }
        CType e = tag != null && types.Tags.TryGetValue(key, out var found) ? found : Register(tag != null ? key : "enum <anonymous>");
        long next = 0;
        while (!Accept("}"))
        {
            string name = ExpectIdent();
            if (Accept("="))
            {
                next = ParseConstant();
            }
            types.Constants[name] = next;
            next++;
            if (!Accept(","))
            {
                Expect("}");
                break;
            }
        }
        return e;

        CType Register(string name)
        {
            var type = types.Add(new CType { Kind = CKind.Enum, Size = 4, Align = 4, Name = name, Tag = tag != null ? key : null });
            if (tag != null)
            {
                types.Tags[key] = type;
            }
            return type;
        }
    }

    // Integer constant expressions: numbers, enum constants, parentheses, unary minus and ~, and + - * / | & << >>.
    private long ParseConstant() => ParseBinary(0);

    private static int Precedence(string op) => op switch
    {
        "|" => 1, "^" => 2, "&" => 3, "<<" or ">>" => 4, "+" or "-" => 5, "*" or "/" or "%" => 6, _ => -1,
    };

    private long ParseBinary(int minPrec)
    {
        long left = ParseUnary();
        while (Peek() is { } t && Precedence(t.Text) > minPrec)
        {
            string op = t.Text;
            index++;
            long right = ParseBinary(Precedence(op));
            left = op switch
            {
                "|" => left | right, "^" => left ^ right, "&" => left & right, "<<" => left << (int)right, ">>" => left >> (int)right,
                "+" => left + right, "-" => left - right, "*" => left * right,
                "/" => right == 0 ? throw Error("division by zero") : left / right,
                _ => right == 0 ? throw Error("division by zero") : left % right,
            };
        }
        return left;
    }

    private long ParseUnary()
    {
        if (Accept("-")) return -ParseUnary();
        if (Accept("+")) return ParseUnary();
        if (Accept("~")) return ~ParseUnary();
        if (Accept("("))
        {
            long v = ParseConstant();
            Expect(")");
            return v;
        }
        if (Peek() is { IsNumber: true } n)
        {
            index++;
            string digits = n.Text.TrimEnd('u', 'U', 'l', 'L');
            bool ok = digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                ? ulong.TryParse(digits[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong u)
                : digits.Length > 1 && digits[0] == '0'
                    ? TryOctal(digits, out u)
                    : ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out u);
            if (!ok)
            {
                index--;
                throw Error($"invalid number '{n.Text}'");
            }
            return (long)u;
        }
        if (Peek() is { IsIdent: true } id && types.Constants.TryGetValue(id.Text, out long c))
        {
            index++;
            return c;
        }
        throw Error("constant expected");
    }

    private static bool TryOctal(string s, out ulong v)
    {
        v = 0;
        foreach (char c in s)
        {
            if (c < '0' || c > '7')
            {
                return false;
            }
            v = v * 8 + (ulong)(c - '0');
        }
        return true;
    }

    private (string? Name, CType Type) ParseDeclarator(CType baseType, bool requireName)
    {
        CType type = baseType;
        bool constRecord = specifiersConstRecord && baseType.Kind is CKind.Struct or CKind.Union;
        specifiersConstRecord = false;
        // A reference ("&") is the object itself here: there are no reference cdata.
        while (Accept("*") || Accept("&"))
        {
            if (tokens[index - 1].Text == "&")
            {
                continue;
            }
            type = types.PointerTo(type, constRecord);
            constRecord = false;
            while (Peek() is { } q && (q.Text is "const" or "__const" || Ignored.Contains(q.Text)))
            {
                index++;
            }
        }
        SkipAttributes();
        string? name = null;
        int innerPointers = 0;
        if (At("(") && (Peek(1) is { Text: "*" or "&" } || (Peek(1) is { IsIdent: true } p1 && Peek(2) is { Text: ")" } && !types.Typedefs.ContainsKey(p1.Text))))
        {
            // A parenthesised declarator, as in a function pointer "int (*cb)(int)".
            index++;
            while (Accept("*") || Accept("&"))
            {
                innerPointers += tokens[index - 1].Text == "*" ? 1 : 0;
            }
            if (Peek() is { IsIdent: true } inner)
            {
                name = inner.Text;
                index++;
            }
            Expect(")");
        }
        else if (Peek() is { IsIdent: true } id)
        {
            name = id.Text;
            index++;
        }
        if (name == null && requireName && innerPointers == 0)
        {
            throw Error("declaration name expected");
        }
        type = ParseSuffixes(type, parameter: false);
        for (int i = 0; i < innerPointers; i++)
        {
            type = types.PointerTo(type);
        }
        if (requireName && name == null)
        {
            throw Error("declaration name expected");
        }
        return (name, type);
    }

    private CType ParseSuffixes(CType type, bool parameter)
    {
        if (Accept("("))
        {
            var (parameters, variadic) = ParseParameters();
            var fn = types.Add(new CType { Kind = CKind.Function, Element = type, Params = parameters, Variadic = variadic, Size = 0, Align = 1 });
            fn.Name = $"{type.Name} ({FfiTypes.ParamList(fn)})";
            if (type.Kind is CKind.Array or CKind.Function)
            {
                throw Error("a function cannot return an array or a function");
            }
            SkipAttributes();
            return fn;
        }
        var dims = new List<int>();
        while (Accept("["))
        {
            if (Accept("?"))
            {
                dims.Add(-1);
            }
            else if (At("]"))
            {
                dims.Add(parameter ? 0 : -1);
            }
            else
            {
                long n = ParseConstant();
                if (n < 0 || n > int.MaxValue)
                {
                    throw Error($"invalid array size {n}");
                }
                dims.Add((int)n);
            }
            Expect("]");
        }
        for (int i = dims.Count - 1; i >= 0; i--)
        {
            if (i > 0 && dims[i] < 0)
            {
                throw Error("only the first array dimension may be left open");
            }
            type = types.ArrayOf(type, dims[i]);
        }
        return type;
    }

    private (List<CType> Params, bool Variadic) ParseParameters()
    {
        var list = new List<CType>();
        if (Accept(")"))
        {
            return (list, false);
        }
        if (At("void") && Peek(1) is { Text: ")" })
        {
            index += 2;
            return (list, false);
        }
        while (true)
        {
            if (Accept("..."))
            {
                Expect(")");
                return (list, true);
            }
            bool td = false;
            CType pbase = ParseSpecifiers(ref td, allowTypedef: false);
            var (_, ptype) = ParseDeclarator(pbase, requireName: false);
            // Arrays and functions are passed as pointers.
            if (ptype.Kind == CKind.Array)
            {
                ptype = types.PointerTo(ptype.Element!);
            }
            else if (ptype.Kind == CKind.Function)
            {
                ptype = types.PointerTo(ptype);
            }
            list.Add(ptype);
            if (Accept(","))
            {
                continue;
            }
            Expect(")");
            return (list, false);
        }
    }
}
