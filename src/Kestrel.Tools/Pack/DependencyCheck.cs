/*
 * Checks the planned bundles before they are relied on: first that each dependency names a known
 * bundle, then, by a depth-first walk, that no chain of dependencies leads back to itself.
 */
namespace Kestrel.Tools.Pack;

/// <summary>Every dependency must name a bundle of the pack, and the relation must be acyclic (the host relies on it).</summary>
public static class DependencyCheck
{
    public static void Run(IReadOnlyList<BundlePlan> plans)
    {
        // Throws on a duplicate name, so bundle names must be unique by now.
        var byName = plans.ToDictionary(p => p.Name, StringComparer.Ordinal);
        foreach (var plan in plans)
            foreach (var d in plan.Dependencies)
                if (!byName.ContainsKey(d.Bundle))
                    throw new PackException($"{d.Origin}: bundle '{plan.Name}' depends on '{d.Bundle}', which is not a bundle of this game");

        // Depth-first search; 1 = on the current path, 2 = done.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<(string Bundle, string Origin)>();
        // Starting in name order keeps the reported cycle independent of the order of the plans.
        foreach (var plan in plans.OrderBy(p => p.Name, StringComparer.Ordinal)) Visit(plan, "", byName, state, path);
    }

    static void Visit(BundlePlan plan, string origin, Dictionary<string, BundlePlan> byName, Dictionary<string, int> state, List<(string, string)> path)
    {
        state.TryGetValue(plan.Name, out var s);
        if (s == 2) return;
        if (s == 1)
        {
            // Drops the path leading into the cycle. For a -> b -> a, the cycle holds b and the
            // closing a, each with the file that named it.
            var start = path.FindIndex(p => p.Item1 == plan.Name);
            var cycle = path.Skip(start).Skip(1).Append((plan.Name, origin)).ToList();
            var text = plan.Name + string.Concat(cycle.Select(c => $" -> {c.Item1} (named in {c.Item2})"));
            throw new PackException($"{cycle[^1].Item2}: dependency cycle {text}");
        }
        state[plan.Name] = 1;
        path.Add((plan.Name, origin));
        foreach (var d in plan.Dependencies) Visit(byName[d.Bundle], d.Origin, byName, state, path);
        path.RemoveAt(path.Count - 1);
        state[plan.Name] = 2;
    }
}
