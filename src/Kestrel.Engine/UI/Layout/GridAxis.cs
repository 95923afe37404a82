/*
 * Selects whether GridLayoutGroup fills its cells by rows or by columns.
 */
namespace Kestrel.Engine;

public enum GridAxis { Horizontal, Vertical }
