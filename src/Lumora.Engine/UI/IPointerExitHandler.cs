/*
 * Declares the callback that receives pointer data when the pointer leaves.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
