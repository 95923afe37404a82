/*
 * Generates the Lua wrapper classes of a compilation and a LuaBindings class whose Register method
 * calls them in turn. Generate collects the wanted types from the assembly's own marked types and
 * from its assembly-level attributes, drops open generics and duplicates, sorts bases first and
 * walks the list once. Enums become a RegisterEnum call inside Register; other types go through
 * BoundType.Collect and Emitter.Class into a source of their own. The sorted order is the order of
 * registration at run time, so a change to the sort changes what the generated code does.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Kestrel.Lua.Generator
{
    /// <summary>
    /// Emits Lua wrappers for the types marked [LuaBind] in this assembly and those named by
    /// [assembly: LuaBindType(typeof(...))], plus Kestrel.Lua.Generated.LuaBindings.Register(LuaState).
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class LuaBindGenerator : IIncrementalGenerator
    {
        static readonly DiagnosticDescriptor NeedsUnsafe = new DiagnosticDescriptor(
            "KLUA001", "Lua bindings need unsafe code",
            "Lua bindings take the addresses of their C functions: set <AllowUnsafeBlocks>true</AllowUnsafeBlocks> in this project",
            "Kestrel.Lua", DiagnosticSeverity.Error, true);

        /// <summary>
        /// {0} receives the Lua name, a dot and the member's signature, {1} the reason recorded in
        /// BoundType.Skipped. Being a warning, it leaves the rest of the type bound.
        /// </summary>
        static readonly DiagnosticDescriptor NotBound = new DiagnosticDescriptor(
            "KLUA002", "A public member of a Lua-bound type is not bound",
            "{0} is not bound for Lua: {1}; mark it [LuaHide], or name it in the Hide list of its LuaBindType, if scripts need not see it",
            "Kestrel.Lua", DiagnosticSeverity.Warning, true);

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            // Depends on the whole compilation, so Generate runs again whenever the compilation
            // changes, not just when a bound type does.
            context.RegisterSourceOutput(context.CompilationProvider, Generate);
        }

        static void Generate(SourceProductionContext context, Compilation compilation)
        {
            var bindAttribute = compilation.GetTypeByMetadataName("Kestrel.Lua.LuaBindAttribute");
            var typeAttribute = compilation.GetTypeByMetadataName("Kestrel.Lua.LuaBindTypeAttribute");
            // A project in which either attribute cannot be resolved gets neither sources nor
            // diagnostics.
            if (bindAttribute == null || typeAttribute == null) return;

            var wanted = new List<(INamedTypeSymbol Type, string LuaName, string[] Hidden)>();
            // Shared by both loops, so the first entry wins: if a type is marked [LuaBind] and
            // also named by a LuaBindType, the latter's name and Hide list have no effect.
            var seen = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
            foreach (var type in Types(compilation.Assembly.GlobalNamespace))
            {
                var a = type.GetAttributes().FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.AttributeClass, bindAttribute));
                if (a == null || OpenGeneric(type) || !seen.Add(type)) continue;
                var name = a.ConstructorArguments.Length > 0 ? a.ConstructorArguments[0].Value as string : null;
                wanted.Add((type, name ?? DefaultName(type), new string[0]));
            }
            foreach (var a in compilation.Assembly.GetAttributes())
            {
                if (!SymbolEqualityComparer.Default.Equals(a.AttributeClass, typeAttribute) || a.ConstructorArguments.Length == 0) continue;
                // typeof(int[]) yields an array symbol, not a named type, so it is passed over
                // without a diagnostic, as is typeof(List<>).
                if (!(a.ConstructorArguments[0].Value is INamedTypeSymbol type) || OpenGeneric(type) || !seen.Add(type)) continue;
                var name = a.ConstructorArguments.Length > 1 ? a.ConstructorArguments[1].Value as string : null;
                // The IsNull test must come before Values is read: for Hide = null that array is
                // uninitialised and enumerating it would throw.
                var hide = a.NamedArguments.Where(n => n.Key == "Hide" && !n.Value.IsNull)
                    .SelectMany(n => n.Value.Values.Select(v => v.Value as string)).Where(v => v != null).Select(v => v!).ToArray();
                wanted.Add((type, name ?? DefaultName(type), hide));
            }
            // Comes before the unsafe check, so a project that binds nothing is not asked to allow
            // unsafe code. It gets no LuaBindings class either.
            if (wanted.Count == 0) return;
            // Stops before adding sources, so the project sees this one error instead of a compile
            // error for each unsafe wrapper.
            if (compilation.Options is CSharpCompilationOptions options && !options.AllowUnsafe)
            {
                context.ReportDiagnostic(Diagnostic.Create(NeedsUnsafe, Location.None));
                return;
            }

            // Bases register before the classes that inherit their members.
            wanted = wanted.Select((w, i) => (w, i)).OrderBy(x => Depth(x.w.Type)).ThenBy(x => x.i).Select(x => x.w).ToList();
            // Keeps the sorted order. Enums are left out because no wrapper class is emitted for
            // them.
            var boundTypes = wanted.Where(w => w.Type.TypeKind != TypeKind.Enum).Select(w => w.Type).ToList();
            var boundSet = new HashSet<INamedTypeSymbol>(boundTypes, SymbolEqualityComparer.Default);

            var register = new StringBuilder(Emitter.Header);
            register.Append("    internal static class LuaBindings\n    {\n");
            register.Append("        /// <summary>Registers every class and enum bound in this assembly with a state.</summary>\n");
            register.Append("        public static void Register(LuaState state)\n        {\n");
            // Keeps class names and source names distinct where Sanitize gives two types the same
            // text. Enums do not use up a number.
            int index = 0;
            foreach (var (type, luaName, hidden) in wanted)
            {
                if (type.TypeKind == TypeKind.Enum)
                {
                    // Names and values are emitted as two parallel arrays, so both must be built
                    // from this one filtered list.
                    var fields = type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.HasConstantValue).ToList();
                    // The unchecked cast lets unsigned members beyond the range of long compile:
                    // 18446744073709551615UL is registered as -1. Invariant culture keeps the
                    // digits and the minus sign valid as C#.
                    register.Append("            state.RegisterEnum(").Append(Emitter.Literal(luaName)).Append(", new string[] { ")
                        .Append(string.Join(", ", fields.Select(f => Emitter.Literal(f.Name)))).Append(" }, new long[] { ")
                        .Append(string.Join(", ", fields.Select(f => "unchecked((long)" + System.Convert.ToString(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture) + (IsUnsigned(type) ? "UL" : "L") + ")")))
                        .Append(" });\n");
                    continue;
                }
                var className = "Lua_" + Sanitize(type.ToDisplayString()) + "_" + index++;
                var bound = BoundType.Collect(type, luaName, compilation, new SetView(boundSet, boundTypes), new HashSet<string>(hidden));
                context.AddSource(className + ".g.cs", SourceText.From(Emitter.Class(bound, className), Encoding.UTF8));
                // Members of a type from another assembly have no source location, so their
                // warnings fall back to Location.None.
                foreach (var (symbol, reason) in bound.Skipped)
                    context.ReportDiagnostic(Diagnostic.Create(NotBound, symbol.Locations.FirstOrDefault(l => l.IsInSource) ?? Location.None,
                        luaName + "." + BoundType.Signature(symbol), reason));
                register.Append("            ").Append(className).Append(".Register(state);\n");
            }
            register.Append("        }\n    }\n}\n");
            // Added after the loop, once each registration call has been appended. Source names
            // must be unique within a generator; the wrappers' names start with "Lua_", so they
            // cannot clash with this one.
            context.AddSource("LuaBindings.g.cs", SourceText.From(register.ToString(), Encoding.UTF8));
        }

        // Only closed types can be bound: typeof(List<string>), not List<T>.
        static bool OpenGeneric(INamedTypeSymbol t)
        {
            // Walks outward because a nested type can be open through its container:
            // Outer<T>.Inner has no type parameter of its own.
            for (var c = t; c != null; c = c.ContainingType)
                if (c.IsUnboundGenericType || c.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter)) return true;
            return false;
        }

        /// <summary>
        /// Counts base classes: object and interfaces give 0, a class directly under object 1, its
        /// subclass 2. A base is thus shallower than its subclasses, and sorting by depth puts it
        /// first.
        /// </summary>
        static int Depth(INamedTypeSymbol t)
        {
            int d = 0;
            for (var b = t.BaseType; b != null; b = b.BaseType) d++;
            return d;
        }

        /// <summary>The bound types in registration order, with a fast membership test.</summary>
        sealed class SetView : ICollection<INamedTypeSymbol>
        {
            /// <summary>
            /// Both must hold the same types: Contains asks the set, while Count, enumeration and
            /// CopyTo follow the list to preserve its order. The view copies neither, so writes
            /// through it are refused.
            /// </summary>
            readonly HashSet<INamedTypeSymbol> _set;
            readonly List<INamedTypeSymbol> _list;
            public SetView(HashSet<INamedTypeSymbol> set, List<INamedTypeSymbol> list) { _set = set; _list = list; }
            public int Count => _list.Count;
            public bool IsReadOnly => true;
            public bool Contains(INamedTypeSymbol item) => _set.Contains(item);
            public IEnumerator<INamedTypeSymbol> GetEnumerator() => _list.GetEnumerator();
            System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
            public void Add(INamedTypeSymbol item) => throw new System.NotSupportedException();
            public void Clear() => throw new System.NotSupportedException();
            public void CopyTo(INamedTypeSymbol[] array, int arrayIndex) => _list.CopyTo(array, arrayIndex);
            public bool Remove(INamedTypeSymbol item) => throw new System.NotSupportedException();
        }

        static bool IsUnsigned(INamedTypeSymbol e)
        {
            // Decides the suffix of the emitted literal: 200 in a byte enum is written 200UL, in
            // an int enum 200L.
            var u = e.EnumUnderlyingType?.SpecialType;
            return u == SpecialType.System_Byte || u == SpecialType.System_UInt16 || u == SpecialType.System_UInt32 || u == SpecialType.System_UInt64;
        }

        /// <summary>
        /// Starting from the assembly's own global namespace, this reaches the types declared in
        /// the project, nested ones included, but none from its references.
        /// </summary>
        static IEnumerable<INamedTypeSymbol> Types(INamespaceSymbol ns)
        {
            foreach (var member in ns.GetMembers())
            {
                if (member is INamespaceSymbol child)
                    foreach (var t in Types(child)) yield return t;
                else if (member is INamedTypeSymbol type)
                    foreach (var t in WithNested(type)) yield return t;
            }
        }

        static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol type)
        {
            yield return type;
            foreach (var nested in type.GetTypeMembers())
                foreach (var t in WithNested(nested)) yield return t;
        }

        /// <summary>Namespace, then containing types, then the name: "Kestrel.LuaHelper", "KZTools.ResourceManager", "PageEffect".</summary>
        static string DefaultName(INamedTypeSymbol type)
        {
            // Built from the inside out by inserting at the front. Type arguments use their symbol
            // names, not C# keywords: Dictionary<string, int> becomes
            // "System.Collections.Generic.Dictionary_String_Int32".
            var parts = new List<string>();
            for (var t = type; t != null; t = t.ContainingType)
                parts.Insert(0, t.Name + (t.IsGenericType ? "_" + string.Join("_", t.TypeArguments.Select(a => a.Name)) : ""));
            if (!type.ContainingNamespace.IsGlobalNamespace) parts.Insert(0, type.ContainingNamespace.ToDisplayString());
            return string.Join(".", parts);
        }

        /// <summary>
        /// Makes a display string fit for an identifier: "Game.Box&lt;int&gt;" becomes
        /// "Game_Box_int_". Different inputs can meet in one result, as "A.B" and "A_B" do, so the
        /// caller appends a counter.
        /// </summary>
        static string Sanitize(string s)
        {
            var sb = new StringBuilder(s.Length);
            foreach (var c in s) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
            return sb.ToString();
        }
    }
}
