using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Display.Core;

/// <summary>A picture standing in the scene, always facing the camera: a spawner's marker in delayed mode.</summary>
public sealed class IconSprite : Behaviour
{
    internal static readonly List<IconSprite> Live = new();

    public Sprite? Sprite;
    public Color Color = Color.White;
    /// <summary>Height in world units.</summary>
    public float Size = 1.2f;

    protected override void OnEnable()
    {
        Live.Add(this);
        IconSpriteRenderer.EnsureRegistered();
    }

    protected override void OnDisable() => Live.Remove(this);
}
