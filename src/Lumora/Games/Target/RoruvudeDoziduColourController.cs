using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Games.Target;

/// <summary>
/// The Target game's colour table, shared by targets and fireworks: a colour code is the index of an
/// entry, and each entry gives that code's colour, firework shape and queue picture.
/// </summary>
public sealed class RoruvudeDoziduColourController : Behaviour
{
    /// <summary>One colour of the table.</summary>
    public sealed class TargetFireworks
    {
        public Mesh? _fireworkMesh;
        public int _fireworkColourCode;
        public Color _fireworkColour = Color.White;
        public Sprite? _fireworkSprite;
    }

    public static RoruvudeDoziduColourController? instance;

    public List<TargetFireworks> _FireworksList = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>A code drawn uniformly from the whole table.</summary>
    public int RandomColour() => _FireworksList.Count == 0 ? 0 : Rng.Range(0, _FireworksList.Count - 1);

    public Color GetColour(int code) => Entry(code)?._fireworkColour ?? Color.White;

    public Mesh? GetMesh(int code) => Entry(code)?._fireworkMesh;

    public Sprite? GetSprite(int code) => Entry(code)?._fireworkSprite;

    private TargetFireworks? Entry(int code) => (uint)code < (uint)_FireworksList.Count ? _FireworksList[code] : null;
}
