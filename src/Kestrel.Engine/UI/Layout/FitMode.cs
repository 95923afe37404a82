/*
 * Selects which measured content size ContentSizeFitter applies to an axis, if any.
 */
namespace Kestrel.Engine;

public enum FitMode { Unconstrained, MinSize, PreferredSize }
