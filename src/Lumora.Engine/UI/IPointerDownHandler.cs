/*
 * Declares the callback that receives pointer data for a press.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
