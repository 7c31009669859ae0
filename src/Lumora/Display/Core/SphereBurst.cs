using Lumora.Engine;

namespace Lumora.Display.Core;

/// <summary>
/// A plain burst: a coloured sphere that grows from its start size to its end size and fades out over
/// its lifetime, restarting on every spawn. Takes the firework's colour like a burst emitter does.
/// </summary>
public sealed class SphereBurst : Behaviour
{
    public Color startColour = Color.White;
    public float startSize = 0.2f;
    public float endSize = 4f;
    public float lifetime = 1f;
    public MeshRenderer? _renderer;

    private float _age;

    public bool IsPlaying => _age < lifetime;

    protected override void Awake() => _renderer ??= GetComponent<MeshRenderer>();

    protected override void OnEnable() => Restart();

    private void OnSpawn() => Restart();

    public void Restart()
    {
        _age = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (_age >= lifetime) return;
        _age += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float t = lifetime > 0f ? Math.Clamp(_age / lifetime, 0f, 1f) : 1f;
        float size = startSize + (endSize - startSize) * t;
        Transform.LocalScale = new System.Numerics.Vector3(size, size, size);
        if (_renderer is null) return;
        // darkened as well as faded, so it also dims where blending is not drawn
        float k = 1f - t;
        var c = new Color(startColour.r * k, startColour.g * k, startColour.b * k, startColour.a * k);
        _renderer.Color = c;
        _renderer.Emission = new Color(c.r * 0.4f, c.g * 0.4f, c.b * 0.4f, 1f);
        _renderer.Enabled = t < 1f;
    }
}
