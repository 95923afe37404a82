/*
 * Sample types for the harder binding cases: inheritance through an unbound class, generic
 * methods, ref and out parameters, events, indexers, operators and script values held by .NET
 * code. Wheel derives from Part through the unbound Gear, and Machine stores parts and raises
 * events and a Signal. Keeper and Callbacks take Lua tables and functions directly. The static
 * members Part.Made and Machine.Reset are shared by every Lua state in the process, so a test that
 * uses them must set or detach them itself.
 */
using System.Diagnostics.CodeAnalysis;
using Kestrel.Lua;

[assembly: LuaBindType(typeof(System.Collections.Generic.Queue<string>), "Text.Queue", Hide = ["Clear"])]
[assembly: LuaBindType(typeof(Kestrel.Signal<int>), "Kestrel.IntSignal")]

namespace Kestrel
{
    [LuaBind]
    public class Part
    {
        public string Label = "";
        public virtual string Kind() => "part";
        [SuppressMessage("Usage", "CA2211", Justification = "The binding's case of a static field that scripts write.")]
        public static int Made;
    }

    // Not bound: its members go into the class of the bound type below it.
    public class Gear : Part
    {
        public int Teeth { get; set; } = 12;
        public override string Kind() => "gear";
    }

    [LuaBind]
    public sealed class Wheel : Gear
    {
        public double Size = 1;
        public string Repeat(int n) => string.Concat(Enumerable.Repeat(Label, n));
        /// <summary>
        /// Hides Gear's method and does not override it: a call through a Part or Gear reference
        /// still gives "gear", while a script's Wheel handle must give "wheel".
        /// </summary>
        public new string Kind() => "wheel";
    }

    [LuaBind]
    public sealed class Machine
    {
        readonly List<Part> m_parts = [];
        /// <summary>
        /// Gives the first part in order of adding that is a T or derives from it, or null when
        /// there is none.
        /// </summary>
        public T? Find<T>() where T : class => m_parts.OfType<T>().FirstOrDefault();
        /// <summary>
        /// The constraints decide which classes a script may pass: Bag is not a Part, so it is
        /// refused with an error.
        /// </summary>
        public T Add<T>(string label = "") where T : Part, new() { var p = new T { Label = label }; m_parts.Add(p); return p; }
        /// <summary>
        /// With one Wheel and one Part stored, CountOf(Part, true) is 1, because the types must be
        /// equal, and CountOf(Part, false) is 2, because a Wheel is also a Part.
        /// </summary>
        public int CountOf<T>(bool exact) where T : Part => m_parts.Count(p => exact ? p.GetType() == typeof(T) : p is T);
        /// <summary>
        /// Returns the machine's own list, not a copy, so C# callers that change it change the
        /// machine; PartArray returns a new array.
        /// </summary>
        public List<Part> Parts() => m_parts;
        public Part[] PartArray() => [.. m_parts];
        public int Sum(IReadOnlyList<int> values) => values.Sum();
        public string[] Upper(string[] words) => words.Select(w => w.ToUpperInvariant()).ToArray();
        /// <summary>
        /// The half is set for odd numbers too: 10 gives true and 5, 7 gives false and 3.
        /// </summary>
        public static bool TryHalf(int n, out int half) { half = n / 2; return n % 2 == 0; }
        public static void Swap(ref string a, ref string b) => (a, b) = (b, a);
        public static string Join(string separator, params object?[] parts) => string.Join(separator, parts);
        public static int Total(params int[] values) => values.Sum();
        public Signal<int> Changed { get; } = new();
        public event Action<string>? Named;
        /// <summary>
        /// Static, so a handler stays attached beyond its test unless it is removed.
        /// </summary>
        public static event Action? Reset;
        public void Name(string name) => Named?.Invoke(name);
        public static void ResetAll() => Reset?.Invoke();
        public int Last;
    }

    public class Signal<T>
    {
        readonly List<Action<T>> m_listeners = [];
        public void AddListener(Action<T> listener) => m_listeners.Add(listener);
        /// <summary>
        /// Removes the first equal delegate and does nothing if there is none. Removal from Lua
        /// therefore works only if the same function yields an equal delegate each time.
        /// </summary>
        public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);
        public void RemoveAllListeners() => m_listeners.Clear();
        public int ListenerCount => m_listeners.Count;
        /// <summary>
        /// Goes through a copy, so a listener may add or remove listeners during the call without
        /// breaking the loop.
        /// </summary>
        public void Invoke(T value) { foreach (var l in m_listeners.ToArray()) l(value); }
    }

    [LuaBind]
    public sealed class Bag
    {
        readonly Dictionary<string, string> m_named = [];
        readonly List<double> m_items = [1, 2, 3];
        /// <summary>
        /// Valid indexes run from 0 to 2; setting replaces an item and never grows the list. Index
        /// 9 throws, which scripts see as a Lua error.
        /// </summary>
        public double this[int i] { get => m_items[i]; set => m_items[i] = value; }
        public int Count => m_items.Count;
    }

    [LuaBind]
    public struct Vec
    {
        public double X, Y;
        public Vec(double x, double y) { X = x; Y = y; }
        public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);
        public static Vec operator *(Vec a, double k) => new(a.X * k, a.Y * k);
        /// <summary>
        /// The mirrored order is a separate operator, so that 2 * a works as well as a * 2.
        /// </summary>
        public static Vec operator *(double k, Vec a) => new(a.X * k, a.Y * k);
        public static Vec operator -(Vec a) => new(-a.X, -a.Y);
        public static bool operator ==(Vec a, Vec b) => a.X == b.X && a.Y == b.Y;
        public static bool operator !=(Vec a, Vec b) => !(a == b);
        /// <summary>
        /// An object of another type compares as unequal and does not throw.
        /// </summary>
        public override readonly bool Equals(object? o) => o is Vec v && v == this;
        public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    }
}

namespace Kestrel
{
    [LuaBind]
    public static class Callbacks
    {
        // Nullable annotations do not change how a value crosses.
        public static object? Run(LuaFunction? f, LuaTable? t) => f?.Call(t)?[0];
    }
}

namespace Kestrel
{
    /// <summary>Takes script values the ways bound members do: read and let go, or kept past the call.</summary>
    [LuaBind]
    public sealed class Keeper
    {
        /// <summary>
        /// Handles owned by this object; each stays referenced until Clear disposes it.
        /// </summary>
        readonly List<LuaReference> m_kept = [];

        public static object? Echo(object? value) => value;
        public static int Size(LuaTable? t) => t?.Length ?? -1;
        public static int Count(object?[] items) => items.Length;
        /// <summary>
        /// Shows the .NET type each argument arrives as: a table, a function and 1 give
        /// "LuaTable,LuaFunction,Int64".
        /// </summary>
        public static string Kinds(params object?[] items) => string.Join(",", items.Select(i => i?.GetType().Name ?? "nil"));
        public static int Letters(char[] letters, char extra) => letters.Length + (extra == '!' ? 1 : 0);
        public static string? Key(Mode? mode) => mode?.ToString();
        public static string TypeNames(Type[] types) => string.Join(",", types.Select(t => t.Name));

        /// <summary>
        /// LuaKeep leaves the handle alive after the call, so the keeper takes over its disposal.
        /// Values that are not Lua references are ignored.
        /// </summary>
        public void Keep([LuaKeep] object value)
        {
            if (value is LuaReference r) m_kept.Add(r);
        }

        public void KeepTable([LuaKeep] LuaTable t) => m_kept.Add(t);

        /// <summary>t.name of each kept table, read after the calls that handed them over.</summary>
        public string Names() => string.Join(",", m_kept.OfType<LuaTable>().Select(t => t["name"]));

        public void Clear()
        {
            // Dispose before emptying the list, which is where the keeper finds its handles.
            foreach (var r in m_kept) r.Dispose();
            m_kept.Clear();
        }
    }
}
