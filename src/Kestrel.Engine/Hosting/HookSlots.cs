using System.Runtime.CompilerServices;

namespace Kestrel.Engine;

/// <summary>
/// Where a behaviour stands in each hook list (-1: not in it). Held inline in the behaviour rather than as an
/// array of its own, which would be one more object per behaviour.
/// </summary>
[InlineArray(3)]
internal struct HookSlots
{
    int m_first;

    public static HookSlots None
    {
        get
        {
            var s = default(HookSlots);
            ((Span<int>)s).Fill(-1);
            return s;
        }
    }
}
