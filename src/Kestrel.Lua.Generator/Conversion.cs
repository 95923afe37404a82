/*
 * Sorts .NET types by how they cross the Lua stack and writes the C# expressions that test, read
 * and push them. Of is the entry point: it unwraps lists and nullables by calling itself on their
 * element and leaves other types to KindOf, which returns to Of for the parameters of a delegate.
 * Test, Read, Push and Rank then switch on the resulting Kind, and for a Nullable they defer to
 * Element. DelegateHelper must be set before Read is called on a Delegate, and ListHelper before
 * Read or Push on a List. The text they return expects a variable L in scope.
 */
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator
{
    /// <summary>
    /// Test, Read, Push and Rank end in a default case that treats a Kind without a case of its own
    /// as an arbitrary value, so a new member compiles even where nobody handled it. Unsupported
    /// lands in those defaults too; check for it before asking for text.
    /// </summary>
    internal enum Kind { Unsupported, Bool, Integer, Float, String, Bytes, Enum, Function, Table, Any, Delegate, Object, Value, List, TypeArgument, Type, Nullable, Char }

    /// <summary>How one .NET type crosses the Lua stack, as C# text for the emitted wrappers.</summary>
    internal sealed class Conversion
    {
        /// <summary>
        /// Shares its name with the enum: in the methods below a bare Kind is this field, while
        /// Kind.Bool still resolves to the enum member.
        /// </summary>
        public readonly Kind Kind;
        public readonly ITypeSymbol Type;
        /// <summary>
        /// Namespaces are written out from global::, so the emitted text needs no using directives;
        /// types with a keyword keep it, as in int or int?.
        /// </summary>
        public readonly string Name;
        /// <summary>
        /// The method that turns a checked LuaFunction into this delegate type; Read emits a call
        /// to it by this name.
        /// </summary>
        public string DelegateHelper = "";

        /// <summary>For lists: how one element crosses, and the helper pair (push, read) emitted for this list type.</summary>
        public Conversion? Element;
        /// <summary>
        /// A prefix, not a whole name: with "Ints" Read emits IntsRead(L, 2) and Push emits
        /// IntsPush(L, value).
        /// </summary>
        public string ListHelper = "";
        /// <summary>
        /// Looks at the type alone, so it is true for byte[] as well, whose Kind is Bytes and not
        /// List.
        /// </summary>
        public bool IsArray => Type is IArrayTypeSymbol;

        Conversion(Kind kind, ITypeSymbol type)
        {
            Kind = kind;
            Type = type;
            Name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        }

        /// <summary>
        /// Lists come first because KindOf would class List&lt;int&gt; as a plain Object. For
        /// example, int?[] becomes a List whose Element is a Nullable whose Element is an Integer.
        /// A type that cannot cross is returned with Kind.Unsupported.
        /// </summary>
        public static Conversion Of(ITypeSymbol type, Compilation compilation, bool allowDelegates = true)
        {
            // "LuaFunction?" and "LuaFunction" cross the same way.
            if (type.IsReferenceType) type = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated);
            var element = ListElement(type);
            if (element != null)
            {
                var e = Of(element, compilation, allowDelegates);
                // Nested lists stop here, so int[][] is Unsupported. byte[][] passes, because its
                // element is Bytes rather than List.
                if (e.Kind == Kind.Unsupported || e.Kind == Kind.List || e.Kind == Kind.TypeArgument) return new Conversion(Kind.Unsupported, type);
                return new Conversion(Kind.List, type) { Element = e };
            }
            // T? of a value that crosses: nil, or the value.
            if (type is INamedTypeSymbol n && n.IsGenericType && n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                var e = Of(n.TypeArguments[0], compilation, false);
                // Element is set just when the Kind becomes Nullable, since Rank, Test, Read and
                // Push dereference it for that Kind. Char is not in the set, so char? is
                // Unsupported.
                bool value = e.Kind == Kind.Bool || e.Kind == Kind.Integer || e.Kind == Kind.Float || e.Kind == Kind.Enum || e.Kind == Kind.Value;
                return new Conversion(value ? Kind.Nullable : Kind.Unsupported, type) { Element = value ? e : null };
            }
            return new Conversion(KindOf(type, compilation, allowDelegates), type);
        }

        /// <summary>The pseudo-argument that names the type of a generic method's instantiation.</summary>
        public static Conversion TypeArgument(ITypeSymbol typeParameter) => new Conversion(Kind.TypeArgument, typeParameter);

        /// <summary>A conversion that takes any Lua value, for overload tests of arguments whose type is still open.</summary>
        public static Conversion Open(ITypeSymbol type) => new Conversion(Kind.Any, type);

        /// <summary>
        /// Compared with the display string of the generic definition, so the spelling must match
        /// to the letter, T included. Other collections, such as HashSet&lt;T&gt;, are not
        /// unwrapped and cross as objects.
        /// </summary>
        static readonly string[] ListTypes =
        {
            "System.Collections.Generic.List<T>", "System.Collections.Generic.IList<T>", "System.Collections.Generic.IReadOnlyList<T>",
            "System.Collections.Generic.IReadOnlyCollection<T>", "System.Collections.Generic.ICollection<T>", "System.Collections.Generic.IEnumerable<T>",
        };

        /// <summary>
        /// Returns null for a type that is not treated as a list. byte[] is turned away so that it
        /// crosses whole as Bytes; KindOf holds the matching test, and the two must change
        /// together.
        /// </summary>
        static ITypeSymbol? ListElement(ITypeSymbol t)
        {
            if (t is IArrayTypeSymbol a)
                return a.Rank == 1 && a.ElementType.SpecialType != SpecialType.System_Byte ? a.ElementType : null;
            if (t is INamedTypeSymbol n && n.IsGenericType && n.TypeArguments.Length == 1
                && System.Array.IndexOf(ListTypes, n.OriginalDefinition.ToDisplayString()) >= 0)
                return n.TypeArguments[0];
            return null;
        }

        /// <summary>
        /// The order of the tests carries meaning: the named Lua types and System.Type must be
        /// caught before the general Object case, and enums before IsValueType, which is true for
        /// them too.
        /// </summary>
        static Kind KindOf(ITypeSymbol t, Compilation compilation, bool allowDelegates)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean: return Kind.Bool;
                case SpecialType.System_SByte:
                case SpecialType.System_Byte:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Int32:
                case SpecialType.System_UInt32:
                case SpecialType.System_Int64:
                case SpecialType.System_UInt64: return Kind.Integer;
                // These share one path through double, so a decimal can lose digits on the way.
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                case SpecialType.System_Decimal: return Kind.Float;
                case SpecialType.System_String: return Kind.String;
                case SpecialType.System_Object: return Kind.Any;
                case SpecialType.System_Char: return Kind.Char;
                case SpecialType.System_Void:
                case SpecialType.System_IntPtr:
                case SpecialType.System_UIntPtr: return Kind.Unsupported;
            }
            // DelegateSupported passes return types in directly, so arrays that Of would have
            // unwrapped can arrive here, and int[] is refused.
            if (t is IArrayTypeSymbol array)
                return array.Rank == 1 && array.ElementType.SpecialType == SpecialType.System_Byte ? Kind.Bytes : Kind.Unsupported;
            // A pointer cannot be a generic argument, as IsValue<...> and CheckValue<...> would
            // require, and an Error type is a name the compiler could not resolve.
            if (t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer || t.TypeKind == TypeKind.TypeParameter
                || t.TypeKind == TypeKind.Dynamic || t.TypeKind == TypeKind.Error || t.IsRefLikeType)
                return Kind.Unsupported;
            // The wrappers are compiled into this assembly and must be able to name the type: its
            // own internal types pass, a private nested one does not.
            if (!compilation.IsSymbolAccessibleWithin(t, compilation.Assembly)) return Kind.Unsupported;
            // Of deals with T? before calling this method; what arrives here is the return type of
            // a delegate, so Func<int?> is refused.
            if (t is INamedTypeSymbol named && named.IsGenericType && named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
                return Kind.Unsupported;
            var full = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
            if (full == "Kestrel.Lua.LuaFunction") return Kind.Function;
            if (full == "Kestrel.Lua.LuaTable") return Kind.Table;
            if (full == "System.Type") return Kind.Type;
            if (t.TypeKind == TypeKind.Enum) return Kind.Enum;
            if (t.TypeKind == TypeKind.Delegate)
                return allowDelegates && DelegateSupported((INamedTypeSymbol)t, compilation) ? Kind.Delegate : Kind.Unsupported;
            if (t.IsValueType) return Kind.Value;
            return Kind.Object;
        }

        /// <summary>
        /// Passing false for allowDelegates bars delegates inside delegates: Action&lt;int&gt; is
        /// supported, Action&lt;Action&gt; is not. It also ends the recursion for a delegate that
        /// takes itself as a parameter.
        /// </summary>
        static bool DelegateSupported(INamedTypeSymbol d, Compilation compilation)
        {
            var invoke = d.DelegateInvokeMethod;
            if (invoke == null || invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) return false;
            // Arguments reach the function through the state's value conversions, results come back through them.
            foreach (var p in invoke.Parameters)
                if (p.RefKind != RefKind.None || Of(p.Type, compilation, false).Kind == Kind.Unsupported) return false;
            // The result is judged by KindOf, which does not unwrap lists: Func<int[]> is refused,
            // while Func<List<int>> passes as an Object.
            return invoke.ReturnsVoid || KindOf(invoke.ReturnType, compilation, false) != Kind.Unsupported;
        }

        /// <summary>Earlier overloads are tried first: the more particular a Lua type test, the lower.</summary>
        public int Rank
        {
            // With overloads taking int, double and object the ranks are 3, 4 and 9, so the
            // integer test runs before the wider number test and the catch-all comes last.
            get
            {
                switch (Kind)
                {
                    case Kind.Object:
                    case Kind.Value: return 1;
                    case Kind.Bool:
                    case Kind.Function:
                    case Kind.Table:
                    case Kind.List:
                    case Kind.TypeArgument:
                    case Kind.Type: return 2;
                    case Kind.Delegate: // a LuaFunction overload, which its holder releases, goes first
                    case Kind.Integer:
                    case Kind.Enum:
                    case Kind.String:
                    case Kind.Char:
                    case Kind.Bytes: return 3;
                    case Kind.Float: return 4;
                    // Takes the element's place in the order, so int? ranks 3 just like int
                    // although its test also accepts nil.
                    case Kind.Nullable: return Element!.Rank;
                    default: return 9;
                }
            }
        }

        /// <summary>
        /// Builds a boolean expression. The index text is pasted in as given, twice for some kinds,
        /// so it must have no side effects. An int? at "2" gives (LuaStack.IsNil(L, 2) ||
        /// LuaStack.IsInteger(L, 2)).
        /// </summary>
        public string Test(string index)
        {
            switch (Kind)
            {
                case Kind.Bool: return $"LuaStack.IsBoolean(L, {index})";
                case Kind.Integer: return $"LuaStack.IsInteger(L, {index})";
                case Kind.Float:
                case Kind.Enum: return $"LuaStack.IsNumber(L, {index})";
                case Kind.String:
                case Kind.Bytes: return $"LuaStack.IsString(L, {index})";
                case Kind.Char: return $"LuaStack.IsChar(L, {index})";
                case Kind.Function:
                case Kind.Delegate: return $"LuaStack.IsFunction(L, {index})";
                // A list is recognised by being a table, without a look at its elements, so int[]
                // and string[] produce the same test.
                case Kind.Table:
                case Kind.List: return $"LuaStack.IsTable(L, {index})";
                case Kind.TypeArgument: return $"LuaStack.IsType(L, {index})";
                case Kind.Type: return $"(LuaStack.IsType(L, {index}) || LuaStack.IsNil(L, {index}))";
                case Kind.Nullable: return $"(LuaStack.IsNil(L, {index}) || {Element!.Test(index)})";
                // "is" yields false for null, so nil needs a test of its own to be accepted for a
                // reference type.
                case Kind.Object: return $"(LuaStack.ObjectAt(L, {index}) is {Name} || LuaStack.IsNil(L, {index}))";
                case Kind.Value: return $"LuaStack.IsValue<{Name}>(L, {index})";
                default: return $"LuaStack.IsAny(L, {index})";
            }
        }

        public string Read(string index)
        {
            switch (Kind)
            {
                case Kind.Bool: return $"LuaStack.CheckBoolean(L, {index})";
                case Kind.Integer:
                case Kind.Enum: return $"({Name})LuaStack.CheckInteger(L, {index})";
                case Kind.Float: return $"({Name})LuaStack.CheckNumber(L, {index})";
                case Kind.String: return $"LuaStack.CheckString(L, {index})";
                case Kind.Char: return $"LuaStack.CheckChar(L, {index})";
                case Kind.Bytes: return $"LuaStack.CheckBytes(L, {index})";
                case Kind.Function: return $"LuaStack.CheckFunction(L, {index})";
                case Kind.Table: return $"LuaStack.CheckTable(L, {index})";
                case Kind.Delegate: return $"{DelegateHelper}(LuaStack.CheckFunction(L, {index}))";
                case Kind.List: return $"{ListHelper}Read(L, {index})";
                case Kind.TypeArgument: return $"LuaStack.CheckType(L, {index})";
                case Kind.Type: return $"LuaStack.CheckTypeOrNil(L, {index})";
                // Both branches are cast to the nullable type to give the conditional one type.
                // For int? at 2: (LuaStack.IsNil(L, 2) ? (int?)null :
                // (int?)(int)LuaStack.CheckInteger(L, 2)).
                case Kind.Nullable: return $"(LuaStack.IsNil(L, {index}) ? ({Name})null : ({Name}){Element!.Read(index)})";
                // "as" gives null both for nil and for an object of another type, so NullOrThrow
                // receives both cases.
                case Kind.Object: return $"(LuaStack.ObjectAt(L, {index}) as {Name} ?? LuaStack.NullOrThrow<{Name}>(L, {index}))";
                case Kind.Value: return $"LuaStack.CheckValue<{Name}>(L, {index})";
                default: return $"LuaStack.CheckAny(L, {index})";
            }
        }

        /// <summary>
        /// The casts below bind tighter than binary operators, so value should be a simple or
        /// parenthesised expression: a + b would turn into (long)a + b.
        /// </summary>
        public string Push(string value)
        {
            switch (Kind)
            {
                case Kind.Bool: return $"LuaStack.PushBoolean(L, {value})";
                case Kind.Integer:
                case Kind.Enum: return $"LuaStack.PushInteger(L, (long){value})";
                case Kind.Float: return $"LuaStack.PushNumber(L, (double){value})";
                case Kind.String: return $"LuaStack.PushString(L, {value})";
                case Kind.Char: return $"LuaStack.PushChar(L, {value})";
                case Kind.Bytes: return $"LuaStack.PushBytes(L, {value})";
                case Kind.List: return $"{ListHelper}Push(L, {value})";
                // Emits a block where the other cases emit a call, so the result is usable as a
                // statement but not inside an expression. The local nv makes sure value is
                // evaluated once.
                case Kind.Nullable: return $"{{ var nv = {value}; if (nv.HasValue) {Element!.Push("nv.Value")}; else LuaStack.PushNil(L); }}";
                case Kind.Object:
                    // A variable of an interface type may hold a boxed struct at run time, so it
                    // takes the general push.
                    return Type.TypeKind == TypeKind.Class ? $"LuaStack.PushObject(L, {value})" : $"LuaStack.PushAny(L, {value})";
                default: return $"LuaStack.PushAny(L, {value})";
            }
        }
    }
}
