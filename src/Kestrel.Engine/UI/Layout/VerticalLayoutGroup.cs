/*
 * Makes axis 1 the direction in which the inherited code stacks children.
 */
namespace Kestrel.Engine;

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => true;
}
