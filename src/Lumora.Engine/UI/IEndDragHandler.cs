/*
 * Declares the callback that receives pointer data when a drag ends.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
