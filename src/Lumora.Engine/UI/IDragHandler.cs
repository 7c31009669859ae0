/*
 * Declares the callback that receives pointer data during a drag.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public interface IDragHandler { void OnDrag(PointerEventData e); }
