/*
 * Picks how GridLayoutGroup derives its column count in Arrange.
 */
namespace Throng.Engine.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
