using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Shell;

/// <summary>Sets the engine's target frame rate when it starts.</summary>
public sealed class FPSTarget : Behaviour
{
    public int frameRate = 60;

    protected override void Start() => Application.TargetFrameRate = frameRate;
}
