/*
 * Turns the collected BoundType model into Markdown text and wraps that text in an assembly
 * attribute. Class and Enum each build one section; Class sends constructors and methods through
 * Line, and LuaType words a conversion as a script writer would see it. Names must hold the bound
 * types and enums before a section is built, because a type it lacks is shown by its .NET name as
 * a handle, and such an enum as a plain integer. No state is kept here between calls, so sections
 * can then be built in any order.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator
{
    /// <summary>
    /// What scripts can reach of one bound type, as a Markdown section of the Lua API reference. The sections travel as
    /// assembly metadata ("Kestrel.Lua.Api:" + Lua name), so a tool can write the reference from the built assembly.
    /// </summary>
    internal static class ApiText
    {
        public const string MetadataPrefix = "Kestrel.Lua.Api:";

        /// <summary>The Lua names of the bound types and enums, for naming argument and result types.</summary>
        public sealed class Names
        {
            /// <summary>
            /// The default comparer ignores nullable annotations, so a type is found whether or not
            /// its use is marked nullable.
            /// </summary>
            readonly Dictionary<ITypeSymbol, string> m_names = new Dictionary<ITypeSymbol, string>(SymbolEqualityComparer.Default);
            /// <summary>
            /// Adding a type again replaces its name instead of throwing.
            /// </summary>
            public void Add(ITypeSymbol type, string luaName) => m_names[type] = luaName;
            public string? Of(ITypeSymbol type) => m_names.TryGetValue(type, out var n) ? n : null;
        }

        /// <summary>
        /// The global:: prefix makes the name resolve whatever namespaces surround it. The section
        /// text holds line breaks, so it has to pass through Emitter.Literal to become a string
        /// literal.
        /// </summary>
        public static string Attribute(string luaName, string text) =>
            "[assembly: global::System.Reflection.AssemblyMetadata(" + Emitter.Literal(MetadataPrefix + luaName) + ", " + Emitter.Literal(text) + ")]\n";

        public static string Enum(INamedTypeSymbol type, string luaName, IEnumerable<IFieldSymbol> fields)
        {
            var sb = new StringBuilder();
            sb.Append("## ").Append(luaName).Append("\n\n");
            sb.Append("Enum (.NET `").Append(type.ToDisplayString()).Append("`): a table of integers.\n\n");
            sb.Append("| Name | Value |\n|---|---|\n");
            // Rows keep the order of the fields passed in, and the invariant culture keeps the
            // numbers independent of the build machine.
            foreach (var f in fields)
                sb.Append("| `").Append(luaName).Append('.').Append(f.Name).Append("` | ")
                    .Append(System.Convert.ToString(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture)).Append(" |\n");
            return sb.ToString();
        }

        public static string Class(BoundType b, Names names)
        {
            var sb = new StringBuilder();
            var t = b.Type;
            var kind = t.IsValueType ? "Struct" : t.IsStatic ? "Static class" : t.IsAbstract ? "Abstract class" : "Class";
            sb.Append("## ").Append(b.LuaName).Append("\n\n");
            sb.Append(kind).Append(" (.NET `").Append(t.ToDisplayString()).Append("`)");
            // Inherited members are only pointed to here, since a bound base has its own section.
            if (b.Base != null) sb.Append("; it also has every member of ").Append(TypeName(b.Base, names));
            sb.Append(".\n");
            var self = Self(b.LuaName);

            // Static members come first, then ordinal name order, so neither declaration order nor
            // culture changes the table.
            var members = b.Members.OrderBy(m => m.IsStatic ? 0 : 1).ThenBy(m => m.Name, System.StringComparer.Ordinal).ToList();
            if (members.Count > 0)
            {
                sb.Append("\n| Field or property | Type | Access |\n|---|---|---|\n");
                foreach (var m in members)
                    sb.Append("| `").Append(m.IsStatic ? b.LuaName : self).Append('.').Append(m.Name).Append("` | ")
                        .Append(Cell(LuaType(m.Conversion, names))).Append(" | ")
                        .Append(m.CanRead && m.CanWrite ? "read, write" : m.CanRead ? "read" : "write").Append(" |\n");
            }

            var lines = new List<string>();
            // A constructor's Callable has no Return, so the type's own Lua name is passed as the
            // result to print.
            if (b.Constructors != null)
                foreach (var c in b.Constructors.Overloads) lines.Add(Line(b.LuaName + ".New", c, names, b.LuaName));
            // A static method is shown with a dot on the class and an instance method with a colon
            // on the example object, as in Kestrel.Button.Find() against button:Click().
            foreach (var g in b.Methods)
                foreach (var c in g.Overloads)
                    lines.Add(Line((g.IsStatic ? b.LuaName + "." : self + ":") + g.Name, c, names, null));
            if (lines.Count > 0)
            {
                sb.Append("\nFunctions (`:` calls take the object first):\n\n");
                foreach (var l in Sorted(lines)) sb.Append("- ").Append(l).Append('\n');
            }

            if (b.Operators.Count > 0)
            {
                // Operands are given by type alone, so a unary minus shows one type in the
                // brackets and an addition two.
                var ops = new List<string>();
                foreach (var g in b.Operators)
                    foreach (var c in g.Overloads)
                        ops.Add("`" + BoundType.Metamethod(g) + "`(" + string.Join(", ", c.Inputs.Select(p => LuaType(p.Conversion, names))) + ")"
                            + (c.Return != null ? " → " + LuaType(c.Return, names) : ""));
                sb.Append("\nOperators: ").Append(string.Join("; ", Sorted(ops))).Append(".\n");
            }
            return sb.ToString();
        }

        /// <summary>
        /// Overloads whose differing .NET types share one Lua name give identical text, which
        /// Distinct prints once.
        /// </summary>
        static IEnumerable<string> Sorted(List<string> lines) => lines.Distinct().OrderBy(l => l, System.StringComparer.Ordinal);

        /// <summary>"button" for "Kestrel.Button": the name an instance goes by in the examples.</summary>
        static string Self(string luaName)
        {
            // Without a dot LastIndexOf gives -1, so the substring starts at 0 and keeps the whole
            // name. A name ending in a dot leaves nothing and falls back to obj.
            var last = luaName.Substring(luaName.LastIndexOf('.') + 1);
            return last.Length == 0 ? "obj" : char.ToLowerInvariant(last[0]) + last.Substring(1);
        }

        /// <summary>
        /// Results are listed as Lua receives them, the constructed or returned value first and
        /// then the ref and out parameters. A bool TryGet(string key, out int value) takes only key
        /// and gives boolean, value: integer.
        /// </summary>
        static string Line(string head, Callable c, Names names, string? constructed)
        {
            var args = new List<string>();
            int index = 0;
            foreach (var p in c.Parameters)
            {
                if (!p.IsInput) continue;
                // Counts inputs alone, as Required does, so an out parameter cannot shift the
                // optional marks. With Required 1, the second input gets the question mark.
                index++;
                var name = p.Symbol?.Name ?? (p.Conversion.Kind == Kind.TypeArgument ? "class" : "arg" + index);
                var type = LuaType(p.Conversion, names);
                if (p.IsParams) args.Add("...: " + type);
                else args.Add(name + (index > c.Required ? "?" : "") + ": " + type);
            }
            var results = new List<string>();
            // The Return of a generic method comes from its first variant and would name just that
            // one class, so the open return type is tried first.
            if (constructed != null) results.Add(constructed);
            else if (c.Return != null)
                results.Add(c.Variants != null ? Open(c.Method.ReturnType) ?? LuaType(c.Return, names) : LuaType(c.Return, names));
            foreach (var p in c.Parameters)
                if (p.RefKind == RefKind.Out || p.RefKind == RefKind.Ref)
                    results.Add((p.Symbol?.Name ?? "out") + ": " + LuaType(p.Conversion, names));
            var text = "`" + head + "(" + string.Join(", ", args) + ")`";
            return results.Count > 0 ? text + " → " + string.Join(", ", results) : text;
        }

        /// <summary>A type of a generic method that names its type parameter: the object, or a sequence of them.</summary>
        static string? Open(ITypeSymbol t)
        {
            if (t is ITypeParameterSymbol) return "object of that class";
            if (t is IArrayTypeSymbol a) return Open(a.ElementType) is string e ? "{" + e + "}" : null;
            // A generic type of one argument reads as a sequence, so List of T gives {object of
            // that class}. With two arguments, or one that does not lead to the type parameter,
            // the result is null and the caller words the type itself.
            if (t is INamedTypeSymbol n && n.IsGenericType && n.TypeArguments.Length == 1) return Open(n.TypeArguments[0]) is string l ? "{" + l + "}" : null;
            return null;
        }

        /// <summary>
        /// A bare pipe would end the table cell early.
        /// </summary>
        static string Cell(string text) => text.Replace("|", "\\|");

        static string TypeName(ITypeSymbol type, Names names)
        {
            // The annotation is dropped so that the printed .NET name carries no question mark.
            var bound = names.Of(type.WithNullableAnnotation(NullableAnnotation.NotAnnotated));
            return bound != null ? "`" + bound + "`" : "`" + type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString() + "` (handle)";
        }

        public static string LuaType(Conversion c, Names names)
        {
            switch (c.Kind)
            {
                case Kind.Bool: return "boolean";
                case Kind.Integer: return "integer";
                case Kind.Float: return "number";
                case Kind.String: return "string";
                case Kind.Char: return "string (one character)";
                case Kind.Bytes: return "string (bytes)";
                case Kind.Enum: return names.Of(c.Type) is string e ? "integer (" + e + ")" : "integer";
                case Kind.Function: return "function";
                case Kind.Delegate: return "function";
                case Kind.Table: return "table";
                case Kind.Any: return Open(c.Type) ?? "any";
                // Recurses into the element, so a list of nullable integers reads {integer or
                // nil}.
                case Kind.List: return "{" + LuaType(c.Element!, names) + "}";
                case Kind.TypeArgument:
                case Kind.Type: return "class";
                case Kind.Nullable: return LuaType(c.Element!, names) + " or nil";
                // Line puts the whole call in backticks, and a nested pair would break that code
                // span, so those from TypeName are removed.
                default: return TypeName(c.Type, names).Replace("`", "");
            }
        }
    }
}
