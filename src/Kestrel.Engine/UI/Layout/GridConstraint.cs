/*
 * Selects whether GridLayoutGroup holds its column count, row count or neither.
 */
namespace Kestrel.Engine;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
