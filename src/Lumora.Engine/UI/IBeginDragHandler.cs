/*
 * Declares the callback that receives pointer data when a drag begins.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
