/*
 * Compares the PbReference entries with the functions that the live Lua modules expose, module by
 * module. The module list is pinned first, then each module is required in a state without
 * fixtures and its sorted function names are matched against the listed ones, leaving out three
 * metamethod names.
 */
using Kestrel.Lua.Pb;

namespace Kestrel.Lua.Tests.Pb;

public sealed class PbReferenceTests
{
    [Fact]
    public void The_reference_names_every_function_of_every_module_and_nothing_else()
    {
        using var s = new PbState(loadFixtures: false);
        var modules = PbReference.Entries.Select(e => e.Module).Distinct().ToList();
        Assert.Equal(["pb", "pb.buffer", "pb.slice", "pb.conv", "pb.io", "pb.unsafe"], modules);
        foreach (var module in modules)
        {
            var found = s.Run($$"""
                local names = {}
                for k, v in pairs(require '{{module}}') do
                  if type(v) == 'function' and k ~= '__gc' and k ~= '__index' and k ~= '__call' then names[#names + 1] = k end
                end
                table.sort(names)
                return table.concat(names, ' ')
                """)[0];
            // Ordinal order agrees with table.sort on plain ASCII names, where a culture-aware
            // sort might not. Duplicates are kept, so a name listed twice fails too.
            var listed = string.Join(' ', PbReference.Entries.Where(e => e.Module == module).Select(e => e.Name).Order(StringComparer.Ordinal));
            Assert.Equal(listed, found);
        }
    }
}
