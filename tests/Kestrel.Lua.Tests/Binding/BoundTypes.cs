/*
 * Sample types whose members give the binding tests one case each: overloads, default arguments,
 * arrays, enums, structs, inheritance and statics. LuaBind marks a type for binding under its
 * namespace, while the assembly attributes bind framework types under a chosen Lua name. Some
 * types carry no mark on purpose, so that tests can reach them through a bound relative. Expected
 * values in the tests depend on the exact results here.
 */
using Kestrel.Lua;

// AppendFormat has generic overloads of two and three type parameters, which bindings do not take.
[assembly: LuaBindType(typeof(System.Text.StringBuilder), "Text.StringBuilder", Hide = ["AppendFormat"])]
[assembly: LuaBindType(typeof(List<string>), "Collections.StringList")]

namespace Kestrel
{
    /// <summary>
    /// The gap before 5 makes a value differ from its position, so a test can tell which of them
    /// crosses.
    /// </summary>
    [LuaBind]
    public enum Mode { Idle, Running = 5 }

    [LuaBind]
    public class Counter
    {
        public int Count;
        /// <summary>
        /// The @ is only C# syntax for using a keyword as a name; scripts write c.event.
        /// </summary>
        public string @event = "";
        public string Name { get; set; } = "";
        public int ReadOnlyValue => 7;
        public Mode Mode { get; set; }
        public static string Label { get; set; } = "";
        public Action<string>? Callback;
        public byte[] Stored = [];

        public Counter() { }
        public Counter(string name) => Name = name;

        /// <summary>
        /// The only overload that changes Count; it returns the new total. Arguments pick the
        /// overload: Add(3) comes here, Add(1.5, 2) gives 3.5 and Add('a', 'b') gives "ab".
        /// </summary>
        public int Add(int n) => Count += n;
        public double Add(double a, double b) => a + b;
        public string Add(string a, string b) => a + b;
        public string Greet(string who = "world", int times = 1) => string.Concat(Enumerable.Repeat("hello " + who, times));
        public void Fail(string message) => throw new InvalidOperationException(message);
        public int Apply(Func<int, int, int> f, int a, int b) => f(a, b);
        public void Fire(string s) => Callback?.Invoke(s);
        /// <summary>
        /// A Lua string crosses as bytes in both directions, so 'abc' comes back as 'cba'.
        /// </summary>
        public byte[] Reverse(byte[] b) => b.Reverse().ToArray();
        public Counter Self() => this;
        public Counter[] Pair() => [this, new Counter("b")];
        public static double Sum(double a, double b) => a + b;
        /// <summary>
        /// Null and empty give different answers, -1 and 0, so a test can see that nil arrives as
        /// null.
        /// </summary>
        public int Total(int[] items) => items == null ? -1 : items.Sum();
        public string[] Words(string text) => text.Split(' ');
        public Mode[] Modes() => [Mode.Running, Mode.Idle];
        /// <summary>
        /// Null parts are spelled out, since string.Join would leave them empty: Join(',', nil, 2)
        /// gives "nil,2".
        /// </summary>
        public string Join(string separator, params object?[] parts) => string.Join(separator, parts.Select(p => p?.ToString() ?? "nil"));
        public int CountAll(params int[] items) => items.Length;
        [LuaHide] public void Secret() { }
    }

    /// <summary>
    /// Not bound itself; scripts reach Id through Circle.
    /// </summary>
    public class Shape
    {
        public virtual string Kind() => "shape";
        public int Id { get; set; }
    }

    [LuaBind]
    public class Circle : Shape
    {
        public override string Kind() => "circle";
        public double Radius;
    }

    public class BigCircle : Circle;

    [LuaBind]
    public struct Point
    {
        public double X, Y;
        public readonly double Length() => Math.Sqrt(X * X + Y * Y);
        /// <summary>
        /// Changes the struct in place, so the script's handle must keep the changed value: (3, 4)
        /// scaled by 2 then has length 10.
        /// </summary>
        public void Scale(double k) { X *= k; Y *= k; }
    }
}

namespace KZTools
{
    [LuaBind]
    public static class Tools
    {
        public const string Version = "1.0";
        public static int Twice(int x) => 2 * x;
        public static void Collect() => GC.Collect();
    }
}

// Open generic types cannot be bound; the generator leaves them out.
[LuaBind]
public class Holder<T>
{
    public T? Value;
}

[LuaBind]
public class GlobalWidget
{
    public string Page = "main";
}

namespace Kestrel
{
    /// <summary>Closes its state from inside a script's call, as a logout does.</summary>
    [LuaBind]
    public class Closer(Lua.LuaState state)
    {
        /// <summary>
        /// Runs while the calling script is still executing in the state it disposes.
        /// </summary>
        public void Close() => state.Dispose();
    }
}
