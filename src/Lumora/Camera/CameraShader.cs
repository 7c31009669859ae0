using Lumora.Engine;

namespace Lumora.Cameras;

/// <summary>On the scene camera: the material its finished picture goes through (none: unchanged).</summary>
public sealed class CameraShader : Behaviour
{
    private PostMaterial? _mat;

    public PostMaterial? Mat
    {
        get => _mat;
        set
        {
            _mat = value;
            var cam = GetComponent<Engine.Camera>();
            if (cam is not null) cam.PostMaterial = value;
        }
    }
}
