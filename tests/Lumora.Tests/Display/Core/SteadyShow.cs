using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Tests.Display.Core;

/// <summary>A show on the loaded display scene for allocation checks: a firework of each section with
/// several, launched in turn across the sky every 20 frames.</summary>
internal sealed class SteadyShow
{
    private readonly FireworkController _launcher;
    private readonly List<GameObject> _show = [];
    private readonly Camera _camera;

    public int Launched { get; private set; }

    public int Kinds => _show.Count;

    public SteadyShow()
    {
        _launcher = FireworkController.instance!;
        _launcher._nothingSelected = false;
        foreach (var s in _launcher._fireworkTypesList)
            if (s._firework.Length > 2) _show.Add(s._firework[1]);
        _camera = Camera.Main!;
    }

    /// <summary>Steps the world and returns the bytes the calling thread allocated meanwhile.</summary>
    public long Run(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            if (f % 20 == 0)
            {
                _launcher._currentFirework = _show[Launched % _show.Count];
                float x = 0.2f + 0.6f * (Launched * 37 % 11) / 10f;
                _launcher.InstantiateRandomFirework(_camera.ViewportToWorldPoint(new Vector3(x, 0.65f, 15f)));
                Launched++;
            }
            World.Step(1f / 60f);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
