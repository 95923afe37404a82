/*
 * Makes axis 0 the direction in which the inherited code lines up children.
 */
namespace Kestrel.Engine;

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => false;
}
