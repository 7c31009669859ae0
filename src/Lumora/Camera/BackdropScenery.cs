using Lumora.Engine;

namespace Lumora.Cameras;

/// <summary>Hides the scene's own backdrop (sky, landscape) while the camera or a gallery picture fills the
/// background, and shows it again when neither does.</summary>
public sealed class BackdropScenery : Behaviour
{
    public PhoneCamera? _phoneCamera;
    public GameObject[] _scenery = [];

    protected override void LateUpdate()
    {
        var cam = _phoneCamera;
        var bg = cam?.background;
        bool covered = bg is not null && bg.Color.a > 0.5f;
        for (int i = 0; i < _scenery.Length; i++)
        {
            var s = _scenery[i];
            if (s is not null && s.ActiveSelf == covered) s.SetActive(!covered);
        }
    }
}
