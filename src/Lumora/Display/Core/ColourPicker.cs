using Lumora.Engine;

namespace Lumora.Display.Core;

/// <summary>The launcher's current firework colour: a fixed entry of the list or a random one per launch.</summary>
public sealed class ColourPicker : Behaviour
{
    public Color _fireworkColour = Color.White;
    public bool _fireworkColourRandom = true;
    public Color[] _colourList = [];

    protected override void Start() => RandomColour();

    public void RandomColour()
    {
        // an empty list keeps the colour it has
        if (_colourList.Length == 0) return;
        _fireworkColour = _colourList[Rng.Range(0, _colourList.Length - 1)];
    }

    /// <summary>-1 turns random colours on and draws one; any other value fixes that entry of the list.</summary>
    public void SelectColour(int userSelect)
    {
        if (userSelect == -1)
        {
            _fireworkColourRandom = true;
            RandomColour();
            return;
        }
        if ((uint)userSelect >= (uint)_colourList.Length) return;
        _fireworkColourRandom = false;
        _fireworkColour = _colourList[userSelect];
    }
}
