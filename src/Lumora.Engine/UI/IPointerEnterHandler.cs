/*
 * Declares the callback that receives pointer data when the pointer enters.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
