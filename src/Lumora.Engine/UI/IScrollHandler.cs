/*
 * Declares the callback that receives pointer data for a scroll.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public interface IScrollHandler { void OnScroll(PointerEventData e); }
