/*
 * Selects what fixes a grid's shape; Flexible is the zero default.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
