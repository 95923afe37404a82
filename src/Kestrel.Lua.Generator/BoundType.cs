using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator
{
    internal sealed class Callable
    {
        public IMethodSymbol Method = null!;
        public List<Conversion> Parameters = new List<Conversion>();
        public Conversion? Return;
        public int Required;
        /// <summary>The last parameter is a params array: it takes every argument from its position on.</summary>
        public bool HasParams;
        public int Rank => Parameters.Sum(p => p.Rank);
    }

    internal sealed class MethodGroup
    {
        public string Name = "";
        public bool IsStatic;
        public List<Callable> Overloads = new List<Callable>();
    }

    internal sealed class Member
    {
        public string Name = "";
        public bool IsStatic;
        public Conversion Conversion = null!;
        public bool CanRead;
        public bool CanWrite;
    }

    /// <summary>What scripts see of one bound type: its methods (with inherited ones), fields and properties.</summary>
    internal sealed class BoundType
    {
        public INamedTypeSymbol Type = null!;
        public string LuaName = "";
        public string Name = "";
        public List<MethodGroup> Methods = new List<MethodGroup>();
        public MethodGroup? Constructors;
        public List<Member> Members = new List<Member>();
        public List<Conversion> Delegates = new List<Conversion>();
        public List<Conversion> Arrays = new List<Conversion>();

        public bool IsStruct => Type.IsValueType;

        public static BoundType Collect(INamedTypeSymbol type, string luaName, Compilation compilation)
        {
            var bound = new BoundType
            {
                Type = type,
                LuaName = luaName,
                Name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
            };
            var seenSignatures = new HashSet<string>();
            var seenMembers = new HashSet<string>();
            var groups = new Dictionary<string, MethodGroup>();

            for (var t = type; t != null && !Stops(t); t = t.BaseType)
            {
                foreach (var symbol in t.GetMembers())
                {
                    if (symbol.DeclaredAccessibility != Accessibility.Public || Hidden(symbol)) continue;
                    if (!compilation.IsSymbolAccessibleWithin(symbol, compilation.Assembly)) continue;
                    switch (symbol)
                    {
                        case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                            if (m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly || (m.IsAbstract && m.IsStatic)) break;
                            var key = (m.IsStatic ? "s:" : "i:") + m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
                            if (!seenSignatures.Add(key)) break;
                            bound.AddToGroup(groups, m.Name, Callable(m, compilation, bound));
                            break;
                        case IMethodSymbol c when c.MethodKind == MethodKind.Constructor && SymbolEqualityComparer.Default.Equals(t, type):
                            if (type.IsAbstract || type.IsStatic || type.TypeKind == TypeKind.Interface) break;
                            var ctor = Callable(c, compilation, bound);
                            if (ctor == null) break;
                            if (bound.Constructors == null) bound.Constructors = new MethodGroup { Name = "New", IsStatic = true };
                            bound.Constructors.Overloads.Add(ctor);
                            break;
                        case IPropertySymbol ix when ix.IsIndexer && ix.Parameters.Length == 1 && !ix.IsStatic && !ix.ReturnsByRef && !ix.ReturnsByRefReadonly:
                            // this[i] is seen by scripts as get_Item(i) and set_Item(i, value).
                            if (!seenMembers.Add("i:this[" + ix.Parameters[0].Type.ToDisplayString() + "]")) break;
                            if (ix.GetMethod != null && ix.GetMethod.DeclaredAccessibility == Accessibility.Public)
                                bound.AddToGroup(groups, "get_Item", Callable(ix.GetMethod, compilation, bound));
                            if (ix.SetMethod != null && ix.SetMethod.DeclaredAccessibility == Accessibility.Public && !ix.SetMethod.IsInitOnly)
                                bound.AddToGroup(groups, "set_Item", Callable(ix.SetMethod, compilation, bound));
                            break;
                        case IPropertySymbol p when !p.IsIndexer && p.Parameters.Length == 0 && !p.ReturnsByRef && !p.ReturnsByRefReadonly:
                            if (!seenMembers.Add((p.IsStatic ? "s:" : "i:") + p.Name)) break;
                            var pc = Conversion.Of(p.Type, compilation);
                            if (pc.Kind == Kind.Unsupported) break;
                            pc = bound.Use(pc);
                            bound.Members.Add(new Member
                            {
                                Name = p.Name,
                                IsStatic = p.IsStatic,
                                Conversion = pc,
                                CanRead = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public,
                                CanWrite = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly,
                            });
                            break;
                        case IFieldSymbol f when !f.IsImplicitlyDeclared:
                            if (!seenMembers.Add((f.IsStatic || f.IsConst ? "s:" : "i:") + f.Name)) break;
                            var fc = Conversion.Of(f.Type, compilation);
                            if (fc.Kind == Kind.Unsupported) break;
                            fc = bound.Use(fc);
                            bound.Members.Add(new Member
                            {
                                Name = f.Name,
                                IsStatic = f.IsStatic || f.IsConst,
                                Conversion = fc,
                                CanRead = true,
                                CanWrite = !f.IsReadOnly && !f.IsConst,
                            });
                            break;
                    }
                }
            }
            foreach (var g in bound.Methods) Order(g);
            if (bound.Constructors != null) Order(bound.Constructors);
            return bound;
        }

        void AddToGroup(Dictionary<string, MethodGroup> groups, string name, Callable? call)
        {
            if (call == null) return;
            bool isStatic = call.Method.IsStatic;
            var key = (isStatic ? "s:" : "i:") + name;
            if (!groups.TryGetValue(key, out var group))
            {
                group = new MethodGroup { Name = name, IsStatic = isStatic };
                groups.Add(key, group);
                Methods.Add(group);
            }
            group.Overloads.Add(call);
        }

        static void Order(MethodGroup g)
        {
            // Stable: fewer and more particular parameters first.
            g.Overloads = g.Overloads.Select((c, i) => (c, i)).OrderBy(x => x.c.Parameters.Count).ThenBy(x => x.c.Rank).ThenBy(x => x.i)
                .Select(x => x.c).ToList();
        }

        static Callable? Callable(IMethodSymbol m, Compilation compilation, BoundType bound)
        {
            var call = new Callable { Method = m };
            foreach (var p in m.Parameters)
            {
                if (p.RefKind != RefKind.None) return null;
                var conv = Conversion.Of(p.Type, compilation);
                if (conv.Kind == Kind.Unsupported || p.IsParams && conv.Kind != Kind.Array) return null;
                call.Parameters.Add(bound.Use(conv));
                if (p.IsParams) call.HasParams = true;
                else if (!p.IsOptional) call.Required = call.Parameters.Count;
            }
            if (m.MethodKind != MethodKind.Constructor && !m.ReturnsVoid)
            {
                var r = Conversion.Of(m.ReturnType, compilation);
                if (r.Kind == Kind.Unsupported) return null;
                call.Return = bound.Use(r);
            }
            return call;
        }

        /// <summary>Gives a delegate conversion its converter helper, one per delegate type.</summary>
        Conversion Use(Conversion c)
        {
            if (c.Kind == Kind.Array)
            {
                var seen = Arrays.FirstOrDefault(a => SymbolEqualityComparer.Default.Equals(a.Type, c.Type));
                if (seen != null) return seen;
                c.ArrayHelper = "Array" + Arrays.Count;
                Arrays.Add(c);
                return c;
            }
            if (c.Kind != Kind.Delegate) return c;
            var known = Delegates.FirstOrDefault(d => SymbolEqualityComparer.Default.Equals(d.Type, c.Type));
            if (known != null) return known;
            c.DelegateHelper = "ToDelegate" + Delegates.Count;
            Delegates.Add(c);
            return c;
        }

        static bool Stops(INamedTypeSymbol t) =>
            t.SpecialType == SpecialType.System_Object || t.SpecialType == SpecialType.System_ValueType
            || t.SpecialType == SpecialType.System_Enum || t.SpecialType == SpecialType.System_MulticastDelegate
            || t.SpecialType == SpecialType.System_Delegate;

        static bool Hidden(ISymbol s) => s.GetAttributes().Any(a =>
        {
            var n = a.AttributeClass?.ToDisplayString();
            return n == "Kestrel.Lua.LuaHideAttribute" || n == "System.ObsoleteAttribute";
        });
    }
}
