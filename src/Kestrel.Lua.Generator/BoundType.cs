/*
 * Reads the Roslyn symbols of a type and builds the model of what scripts can use on it. Collect
 * walks from the type up to its nearest bound base and turns the public members it meets into
 * MethodGroup, Callable and Member objects. Callable and Generic each convert one signature and
 * give null when it cannot be bound, with a reason that Skip records unless that is null too.
 * Delegate and list conversions go through Use, so that equal types on one BoundType share a
 * helper. Ordering the overloads comes last, once the groups are complete.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator
{
    internal sealed class Param
    {
        /// <summary>
        /// For a params parameter this is the conversion of one element, not of the array.
        /// </summary>
        public Conversion Conversion = null!;
        /// <summary>
        /// Callable stores an in parameter as None, because the caller passes it like a plain
        /// value.
        /// </summary>
        public RefKind RefKind;
        public bool IsParams;
        /// <summary>
        /// Null for the type argument that Generic puts first, which matches no declared parameter.
        /// </summary>
        public IParameterSymbol? Symbol;

        /// <summary>The handles read for it are released once the call returns: a table, function or any-value
        /// argument (or a list of them) that the member does not keep ([LuaKeep]).</summary>
        public bool Releases;

        /// <summary>Takes a Lua argument (out parameters only give a result).</summary>
        public bool IsInput => RefKind != RefKind.Out;
    }

    internal sealed class Callable
    {
        public IMethodSymbol Method = null!;
        /// <summary>
        /// In declaration order, out parameters included. A generic method has its type argument in
        /// front, so declared parameter k sits at k + 1.
        /// </summary>
        public List<Param> Parameters = new List<Param>();
        /// <summary>
        /// Null for a constructor or a void method. For a generic method it is the Return of the
        /// first variant.
        /// </summary>
        public Conversion? Return;
        /// <summary>Lua arguments that must be given (the type argument of a generic method counts).</summary>
        public int Required;
        /// <summary>A generic method: one concrete callable per bound type that fits its type parameter.</summary>
        public List<(INamedTypeSymbol Type, Callable Call)>? Variants;

        /// <summary>
        /// Filtered anew at each use, so it follows later changes to Parameters.
        /// </summary>
        public IEnumerable<Param> Inputs => Parameters.Where(p => p.IsInput);
        public int InputCount => Inputs.Count();
        public bool HasParams => Parameters.Any(p => p.IsParams);
        /// <summary>
        /// Breaks ties in Order between overloads of equal input count; the lower sum goes first.
        /// </summary>
        public int Rank => Inputs.Sum(p => p.Conversion.Rank);
    }

    /// <summary>
    /// Overloads that share one Lua name and are all static or all instance. Event and indexer
    /// accessors and constructors use it too, under names such as add_Changed, get_Item and New.
    /// </summary>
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

    /// <summary>
    /// What scripts see of one bound type: its methods, fields and properties, with those inherited from base types
    /// that are not bound themselves; members of the nearest bound base are found through the base's class at run time.
    /// </summary>
    internal sealed class BoundType
    {
        public INamedTypeSymbol Type = null!;
        /// <summary>
        /// The nearest base class that is bound itself, or null when the walk up meets none.
        /// </summary>
        public INamedTypeSymbol? Base;
        public string LuaName = "";
        public string Name = "";
        public List<MethodGroup> Methods = new List<MethodGroup>();
        public List<MethodGroup> Operators = new List<MethodGroup>();
        /// <summary>
        /// Stays null until a constructor has been bound, so a group that exists has at least one
        /// overload.
        /// </summary>
        public MethodGroup? Constructors;
        public List<Member> Members = new List<Member>();
        /// <summary>
        /// A helper's number is its position in this list, and likewise in Lists, so entries must
        /// not be removed or reordered.
        /// </summary>
        public List<Conversion> Delegates = new List<Conversion>();
        public List<Conversion> Lists = new List<Conversion>();
        /// <summary>Public members scripts will not see, each with the reason, for the build's diagnostics.</summary>
        public List<(ISymbol Symbol, string Reason)> Skipped = new List<(ISymbol, string)>();

        public bool IsStruct => Type.IsValueType;

        /// <summary>
        /// Also decides which operators Collect takes; others are passed over without a diagnostic.
        /// Inequality and the greater-than forms need no entry, as Lua derives them from __eq, __lt
        /// and __le.
        /// </summary>
        static readonly Dictionary<string, string> Metamethods = new Dictionary<string, string>
        {
            { "op_Addition", "__add" }, { "op_Subtraction", "__sub" }, { "op_Multiply", "__mul" }, { "op_Division", "__div" },
            { "op_UnaryNegation", "__unm" }, { "op_Equality", "__eq" }, { "op_LessThan", "__lt" }, { "op_LessThanOrEqual", "__le" },
        };

        /// <summary>
        /// Throws for a name outside the table, so it is meant for groups from Operators, which
        /// Collect fills only with listed names.
        /// </summary>
        public static string Metamethod(MethodGroup g) => Metamethods[g.Name];

        /// <summary>
        /// The set of bound types must be complete before the call, since it decides where the walk
        /// ends and which classes a generic method can take. An entry in hidden is either a bare
        /// member name or a full signature as Signature writes it.
        /// </summary>
        public static BoundType Collect(INamedTypeSymbol type, string luaName, Compilation compilation,
            ICollection<INamedTypeSymbol> boundTypes, ICollection<string> hidden)
        {
            var bound = new BoundType
            {
                Type = type,
                LuaName = luaName,
                Name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
            };
            // The walk goes from derived to base, so the first declaration seen wins and an
            // override or a hiding member keeps the base one out.
            var seenSignatures = new HashSet<string>();
            var seenMembers = new HashSet<string>();
            // Keyed by s: or i: and the name, because a static and an instance method of one name
            // are called differently and need separate groups.
            var groups = new Dictionary<string, MethodGroup>();
            var operators = new Dictionary<string, MethodGroup>();

            // With onlyKnownGroups set, a method is added only if its name already has a group,
            // which lets the second walk extend groups without copying the rest of the base.
            void AddMethod(IMethodSymbol m, bool onlyKnownGroups)
            {
                // A static abstract interface member has no body to call through the interface
                // itself.
                if (m.IsAbstract && m.IsStatic) return;
                var gk = (m.IsStatic ? "s:" : "i:") + m.Name;
                if (onlyKnownGroups && !groups.ContainsKey(gk)) return;
                // Move(int, ref float) on an instance gives i:Move, arity 0 and (None int,Ref
                // float). Ref kinds and arity count because C# lets overloads differ by them; the
                // return type is left out because it cannot tell overloads apart.
                var key = gk + "`" + m.Arity + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + " " + p.Type.ToDisplayString())) + ")";
                // The key is taken before conversion, so a signature that cannot be bound is
                // reported once and not tried again on a base type.
                if (!seenSignatures.Add(key)) return;
                string? why;
                Callable? call;
                if (m.ReturnsByRef || m.ReturnsByRefReadonly) { call = null; why = "it returns by reference"; }
                else if (m.IsGenericMethod && m.TypeParameters.Length != 1) { call = null; why = "only generic methods of one type parameter are bound"; }
                else call = m.IsGenericMethod ? Generic(m, compilation, bound, boundTypes, out why) : Callable(m, compilation, bound, out why);
                if (call == null) { bound.Skip(m, why); return; }
                // The group is made only after the call has converted, so no empty group reaches
                // Methods.
                if (!groups.TryGetValue(gk, out var group))
                {
                    group = new MethodGroup { Name = m.Name, IsStatic = m.IsStatic };
                    groups.Add(gk, group);
                    bound.Methods.Add(group);
                }
                group.Overloads.Add(call);
            }

            // Adds without checking for duplicates; the event and indexer cases do that through
            // seenMembers first. Indexers on different parameter types become overloads of one
            // get_Item group.
            void AddAccessor(string name, IMethodSymbol accessor)
            {
                var call = Callable(accessor, compilation, bound, out var why);
                if (call == null) { bound.Skip(accessor, why); return; }
                var key = (accessor.IsStatic ? "s:" : "i:") + name;
                if (!groups.TryGetValue(key, out var group))
                {
                    group = new MethodGroup { Name = name, IsStatic = accessor.IsStatic };
                    groups.Add(key, group);
                    bound.Methods.Add(group);
                }
                group.Overloads.Add(call);
            }

            INamedTypeSymbol? stop = null;
            for (var t = type; t != null && !Stops(t); t = t.BaseType)
            {
                // The type itself is usually among the bound types, so it is exempt from the test;
                // otherwise the walk would end before reading a single member.
                if (!SymbolEqualityComparer.Default.Equals(t, type) && boundTypes.Contains(t)) { stop = t; break; }
                foreach (var symbol in t.GetMembers())
                {
                    if (symbol.DeclaredAccessibility != Accessibility.Public || Hidden(symbol) || hidden.Contains(symbol.Name)
                        || hidden.Contains(Signature(symbol))) continue;
                    // A public member can still be out of reach, for example inside a type
                    // internal to another assembly, and generated code could not name it.
                    if (!compilation.IsSymbolAccessibleWithin(symbol, compilation.Assembly)) continue;
                    switch (symbol)
                    {
                        case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                            AddMethod(m, false);
                            break;
                        case IMethodSymbol o when o.MethodKind == MethodKind.UserDefinedOperator && Metamethods.ContainsKey(o.Name):
                            if (!seenSignatures.Add("op:" + o.ToDisplayString())) break;
                            var oc = Callable(o, compilation, bound, out var owhy);
                            if (oc == null) { bound.Skip(o, owhy); break; }
                            if (!operators.TryGetValue(o.Name, out var og))
                            {
                                og = new MethodGroup { Name = o.Name, IsStatic = true };
                                operators.Add(o.Name, og);
                                bound.Operators.Add(og);
                            }
                            og.Overloads.Add(oc);
                            break;
                        // Constructors are not inherited, so those of base types met on the walk
                        // are ignored.
                        case IMethodSymbol c when c.MethodKind == MethodKind.Constructor && SymbolEqualityComparer.Default.Equals(t, type):
                            // No instance can be created directly from these kinds of type.
                            if (type.IsAbstract || type.IsStatic || type.TypeKind == TypeKind.Interface) break;
                            var ctor = Callable(c, compilation, bound, out var cwhy);
                            if (ctor == null) { bound.Skip(c, cwhy); break; }
                            if (bound.Constructors == null) bound.Constructors = new MethodGroup { Name = "New", IsStatic = true };
                            bound.Constructors.Overloads.Add(ctor);
                            break;
                        case IEventSymbol ev:
                            // An event is seen by scripts as add_Name(fn) and remove_Name(fn).
                            if (!seenMembers.Add((ev.IsStatic ? "s:" : "i:") + "event " + ev.Name)) break;
                            if (Public(ev.AddMethod)) AddAccessor("add_" + ev.Name, ev.AddMethod!);
                            if (Public(ev.RemoveMethod)) AddAccessor("remove_" + ev.Name, ev.RemoveMethod!);
                            break;
                        case IPropertySymbol ix when ix.IsIndexer:
                            // this[i] is seen by scripts as get_Item(i) and set_Item(i, value).
                            if (ix.IsStatic || ix.Parameters.Length != 1 || ix.ReturnsByRef || ix.ReturnsByRefReadonly)
                            {
                                bound.Skip(ix, "only instance indexers of one parameter that return by value are bound");
                                break;
                            }
                            // Keyed by parameter type, so this[int] and this[string] are both
                            // bound while an overridden this[int] counts once.
                            if (!seenMembers.Add("i:this[" + ix.Parameters[0].Type.ToDisplayString() + "]")) break;
                            if (Public(ix.GetMethod)) AddAccessor("get_Item", ix.GetMethod!);
                            // An init accessor can only run while the object is being created, so
                            // it is not offered as a setter.
                            if (Public(ix.SetMethod) && !ix.SetMethod!.IsInitOnly) AddAccessor("set_Item", ix.SetMethod);
                            break;
                        case IPropertySymbol p when p.Parameters.Length == 0 && !p.ReturnsByRef && !p.ReturnsByRefReadonly:
                            if (!seenMembers.Add((p.IsStatic ? "s:" : "i:") + p.Name)) break;
                            var pc = Conversion.Of(p.Type, compilation);
                            // The name is already marked as seen here, so a base property of that
                            // name does not take the place of one that cannot be converted.
                            if (pc.Kind == Kind.Unsupported) { bound.Skip(p, Cannot("its type", p.Type)); break; }
                            bound.Members.Add(new Member
                            {
                                Name = p.Name,
                                IsStatic = p.IsStatic,
                                Conversion = bound.Use(pc),
                                CanRead = Public(p.GetMethod),
                                CanWrite = Public(p.SetMethod) && !p.SetMethod!.IsInitOnly,
                            });
                            break;
                        // Reached by properties that return by reference, as the case above turns
                        // them away; this one only records the reason.
                        case IPropertySymbol rp when rp.Parameters.Length == 0:
                            if (seenMembers.Add((rp.IsStatic ? "s:" : "i:") + rp.Name)) bound.Skip(rp, "it returns by reference");
                            break;
                        case IFieldSymbol f when !f.IsImplicitlyDeclared:
                            // A constant is read through the class, so it shares the static
                            // prefix.
                            if (!seenMembers.Add((f.IsStatic || f.IsConst ? "s:" : "i:") + f.Name)) break;
                            var fc = Conversion.Of(f.Type, compilation);
                            if (fc.Kind == Kind.Unsupported) { bound.Skip(f, Cannot("its type", f.Type)); break; }
                            bound.Members.Add(new Member
                            {
                                Name = f.Name,
                                IsStatic = f.IsStatic || f.IsConst,
                                Conversion = bound.Use(fc),
                                CanRead = true,
                                CanWrite = !f.IsReadOnly && !f.IsConst,
                            });
                            break;
                    }
                }
            }
            // Null when the walk reached the end of the chain without meeting a bound base.
            bound.Base = stop;
            // A method name declared here hides the base class's group in Lua, so the group keeps the base overloads too.
            for (var t = stop; t != null && !Stops(t); t = t.BaseType)
                foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
                    if (m.MethodKind == MethodKind.Ordinary && m.DeclaredAccessibility == Accessibility.Public && !Hidden(m)
                        && compilation.IsSymbolAccessibleWithin(m, compilation.Assembly))
                        AddMethod(m, true);

            // Has to follow both walks, since the second one appends base overloads to the groups.
            foreach (var g in bound.Methods) Order(g);
            foreach (var g in bound.Operators) Order(g);
            if (bound.Constructors != null) Order(bound.Constructors);
            return bound;
        }

        /// <summary>The member as scripts would name it, with its parameter types: "New(string)", "CopyTo(System.Span&lt;float&gt;)".
        /// Diagnostics name members so, and a Hide list may name one overload so.</summary>
        public static string Signature(ISymbol symbol)
        {
            // Anything but a method is known by its name alone. Parameters are given by type only,
            // so M(int) and M(ref int) share one signature and one hide entry covers both.
            if (!(symbol is IMethodSymbol m)) return symbol.Name;
            var name = m.MethodKind == MethodKind.Constructor ? "New" : m.Name;
            return name + "(" + string.Join(", ", m.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
        }

        /// <summary>
        /// Looks only at the outermost kind, so for a list the caller must pass the element's
        /// conversion.
        /// </summary>
        static bool MayHoldHandle(Conversion c) => c.Kind == Kind.Function || c.Kind == Kind.Table || c.Kind == Kind.Any;

        static bool Kept(IParameterSymbol p) => p.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Kestrel.Lua.LuaKeepAttribute");

        /// <summary>
        /// False for a missing accessor as well, so a property with a public getter and a private
        /// setter comes out as read only.
        /// </summary>
        static bool Public(IMethodSymbol? accessor) => accessor != null && accessor.DeclaredAccessibility == Accessibility.Public;

        /// <summary>
        /// For M(int), M(int, int), M(params) and M(int, params) the first two sort by count as 1
        /// and 2. The last two use the negated counts -1 and -2, so M(int, params) comes before
        /// M(params).
        /// </summary>
        static void Order(MethodGroup g)
        {
            // Stable: fewer and more particular parameters first; overloads with a params array after all others,
            // the one with more fixed parameters first among them.
            g.Overloads = g.Overloads.Select((c, i) => (c, i))
                .OrderBy(x => x.c.HasParams ? 1 : 0).ThenBy(x => x.c.HasParams ? -x.c.InputCount : x.c.InputCount)
                .ThenBy(x => x.c.Rank).ThenBy(x => x.i)
                .Select(x => x.c).ToList();
        }

        /// <summary>"its type System.IntPtr has no Lua conversion"; null for a span or a pointer, which cannot leave the
        /// native stack at all, so members taking or giving one are left out by rule, without a diagnostic.</summary>
        static string? Cannot(string what, ITypeSymbol type) =>
            StackOnly(type) ? null : what + " " + type.ToDisplayString() + " has no Lua conversion";

        /// <summary>
        /// An array is judged by its element, so an array of pointers counts as well.
        /// </summary>
        static bool StackOnly(ITypeSymbol t) =>
            t.IsRefLikeType || t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer
            || (t is IArrayTypeSymbol a && StackOnly(a.ElementType));

        /// <summary>Records a member left out; a null reason is a rule of the binding, not worth a diagnostic.</summary>
        void Skip(ISymbol symbol, string? reason)
        {
            // Callers can pass on whatever reason they got, since null is dropped here.
            if (reason != null) Skipped.Add((symbol, reason));
        }

        /// <summary>
        /// Converts one closed signature. A null result with a null reason means the method is left
        /// out by rule; with a reason it is reported.
        /// </summary>
        static Callable? Callable(IMethodSymbol m, Compilation compilation, BoundType bound, out string? why)
        {
            why = null;
            var call = new Callable { Method = m };
            int inputs = 0;
            foreach (var p in m.Parameters)
            {
                // A ref readonly parameter stands for an address (LoadUnsafe reads past it), which no Lua value has.
                if (p.RefKind == RefKind.RefReadOnlyParameter) return null;
                var param = new Param { RefKind = p.RefKind == RefKind.In ? RefKind.None : p.RefKind, Symbol = p };
                if (p.IsParams)
                {
                    // Only a one-dimensional array counts as params here. A params span leaves
                    // element null, and since Cannot gives no reason for a span, the method is
                    // dropped without a diagnostic.
                    var element = p.Type is IArrayTypeSymbol array && array.Rank == 1 ? Conversion.Of(array.ElementType, compilation) : null;
                    if (element == null || element.Kind == Kind.Unsupported || element.Kind == Kind.List)
                    {
                        why = Cannot("params parameter '" + p.Name + "' of type", p.Type);
                        return null;
                    }
                    param.IsParams = true;
                    param.Conversion = bound.Use(element);
                }
                else
                {
                    var conv = Conversion.Of(p.Type, compilation);
                    if (conv.Kind == Kind.Unsupported) { why = Cannot("parameter '" + p.Name + "' of type", p.Type); return null; }
                    param.Conversion = bound.Use(conv);
                }
                // A list is judged by its element, while a params conversion is already that of
                // the element. Ref and out parameters are never marked, and neither is one with
                // the keep attribute.
                param.Releases = param.IsInput && param.RefKind == RefKind.None && MayHoldHandle(param.IsParams || param.Conversion.Kind != Kind.List ? param.Conversion : param.Conversion.Element!) && !Kept(p);
                call.Parameters.Add(param);
                if (!param.IsInput) continue;
                inputs++;
                // Ends up as the position of the last input that must be given. For F(int a, out
                // int b, int c, int d = 0) the inputs a, c and d count 1, 2 and 3, and Required
                // stays at 2.
                if (!p.IsOptional && !p.IsParams) call.Required = inputs;
            }
            if (m.MethodKind != MethodKind.Constructor && !m.ReturnsVoid)
            {
                var r = Conversion.Of(m.ReturnType, compilation);
                if (r.Kind == Kind.Unsupported) { why = Cannot("its return type", m.ReturnType); return null; }
                call.Return = bound.Use(r);
            }
            return call;
        }

        /// <summary>
        /// A generic method takes its type argument first, as a bound class (its table or Lua name); the wrapper
        /// switches over the bound types that fit the constraints, each a closed call of its own.
        /// </summary>
        static Callable? Generic(IMethodSymbol m, Compilation compilation, BoundType bound, ICollection<INamedTypeSymbol> boundTypes, out string? why)
        {
            // AddMethod has already turned away methods with any other number of type parameters.
            var tp = m.TypeParameters[0];
            var variants = new List<(INamedTypeSymbol, Callable)>();
            // Stands if no candidate passes Fits; once one does but cannot be converted, its own
            // reason takes over.
            why = "no bound class fits its type parameter " + tp.Name;
            foreach (var candidate in boundTypes)
            {
                if (!Fits(tp, candidate, compilation)) continue;
                var closed = Callable(m.Construct(candidate), compilation, bound, out var closedWhy);
                // One class that fails does not rule out the method. The last failure's reason is
                // reported only if no variant is left.
                if (closed != null) variants.Add((candidate, closed));
                else why = closedWhy;
            }
            if (variants.Count == 0) return null;
            why = null;
            // The outer call describes the Lua signature, while each variant is a complete call
            // for one class. Releases stays false on the outer parameters; the variants carry
            // their own.
            var call = new Callable { Method = m, Variants = variants, Return = variants[0].Item2.Return };
            call.Parameters.Add(new Param { Conversion = Conversion.TypeArgument(tp) });
            // Starts at 1 for the class argument. Get(string name, int n = 0) with one type
            // parameter therefore needs 2 Lua arguments, the class and name.
            int inputs = 1;
            call.Required = 1;
            var shape = variants[0].Item2;
            for (int k = 0; k < m.Parameters.Length; k++)
            {
                var p = m.Parameters[k];
                // Callable adds exactly one Param per declared parameter or fails, so index k
                // matches in both lists.
                var closed = shape.Parameters[k];
                // A parameter that names the type parameter changes with each variant, so it gets
                // an open conversion in place of the first variant's closed one.
                var open = Mentions(p.Type, tp);
                call.Parameters.Add(new Param
                {
                    Conversion = open ? Conversion.Open(p.Type) : closed.Conversion,
                    RefKind = p.RefKind, IsParams = closed.IsParams, Symbol = p,
                });
                if (p.RefKind == RefKind.Out) continue;
                inputs++;
                if (!p.IsOptional && !p.IsParams) call.Required = inputs;
            }
            return call;
        }

        /// <summary>
        /// Searches array elements and type arguments to any depth, so a dictionary from string to
        /// lists of T counts.
        /// </summary>
        static bool Mentions(ITypeSymbol t, ITypeParameterSymbol tp)
        {
            if (SymbolEqualityComparer.Default.Equals(t, tp)) return true;
            if (t is IArrayTypeSymbol a) return Mentions(a.ElementType, tp);
            return t is INamedTypeSymbol n && n.TypeArguments.Any(x => Mentions(x, tp));
        }

        /// <summary>
        /// Checks the constraints by hand before Construct is called, since a closed call that
        /// breaks one would not compile in the generated code.
        /// </summary>
        static bool Fits(ITypeParameterSymbol tp, INamedTypeSymbol c, Compilation compilation)
        {
            if (c.IsStatic || c.IsRefLikeType || c.TypeKind == TypeKind.Enum || c.IsUnboundGenericType) return false;
            if (tp.HasReferenceTypeConstraint && !c.IsReferenceType) return false;
            if (tp.HasValueTypeConstraint && !c.IsValueType) return false;
            // Such a method is bound for no class, not even for a struct that would qualify.
            if (tp.HasUnmanagedTypeConstraint) return false;
            // A value type can always be created without arguments, so only classes are checked
            // for a public parameterless constructor.
            if (tp.HasConstructorConstraint && !c.IsValueType
                && (c.IsAbstract || !c.InstanceConstructors.Any(k => k.Parameters.Length == 0 && k.DeclaredAccessibility == Accessibility.Public)))
                return false;
            foreach (var ct in tp.ConstraintTypes)
            {
                // A constraint that refers to the type parameter itself, such as T : IComparable
                // of T, is refused and not worked out per candidate.
                if (Mentions(ct, tp)) return false;
                if (!InheritsOrImplements(c, ct)) return false;
            }
            return true;
        }

        /// <summary>
        /// Starts with the class itself, so a class satisfies a constraint naming it. Interfaces
        /// must match exactly; variance is not considered.
        /// </summary>
        static bool InheritsOrImplements(INamedTypeSymbol c, ITypeSymbol target)
        {
            for (ITypeSymbol? t = c; t != null; t = t.BaseType)
                if (SymbolEqualityComparer.Default.Equals(t, target)) return true;
            return c.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, target));
        }

        /// <summary>Gives a delegate or list conversion its helper, one per type.</summary>
        Conversion Use(Conversion c)
        {
            if (c.Kind == Kind.Delegate)
            {
                // The stored conversion is returned in place of the argument, because only that
                // one has the helper name. Callers must therefore keep the result and not what
                // they passed in.
                var known = Delegates.FirstOrDefault(d => SymbolEqualityComparer.Default.Equals(d.Type, c.Type));
                if (known != null) return known;
                c.DelegateHelper = "ToDelegate" + Delegates.Count;
                Delegates.Add(c);
            }
            else if (c.Kind == Kind.List)
            {
                var known = Lists.FirstOrDefault(d => SymbolEqualityComparer.Default.Equals(d.Type, c.Type));
                if (known != null) return known;
                // The element goes first so that its helper is in the list before the outer one is
                // numbered. For a new list of lists the inner becomes List0 and the outer List1;
                // numbering the outer first would give both the name List0.
                c.Element = Use(c.Element!);
                c.ListHelper = "List" + Lists.Count;
                Lists.Add(c);
            }
            return c;
        }

        /// <summary>
        /// Members declared on these root types are not collected, but an override such as ToString
        /// on a type below them is.
        /// </summary>
        static bool Stops(INamedTypeSymbol t) =>
            t.SpecialType == SpecialType.System_Object || t.SpecialType == SpecialType.System_ValueType
            || t.SpecialType == SpecialType.System_Enum || t.SpecialType == SpecialType.System_MulticastDelegate
            || t.SpecialType == SpecialType.System_Delegate;

        /// <summary>
        /// Compares attributes by full name and looks only at those on the symbol itself, so an
        /// override does not take over the mark of its base. Members left out this way get no entry
        /// in Skipped.
        /// </summary>
        static bool Hidden(ISymbol s) => s.GetAttributes().Any(a =>
        {
            var n = a.AttributeClass?.ToDisplayString();
            return n == "Kestrel.Lua.LuaHideAttribute" || n == "System.ObsoleteAttribute";
        });
    }
}
