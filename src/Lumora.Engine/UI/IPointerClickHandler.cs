/*
 * Declares the callback that receives pointer data for a click.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
