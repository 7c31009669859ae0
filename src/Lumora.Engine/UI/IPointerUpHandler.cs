/*
 * Declares the callback that receives pointer data for a release.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
