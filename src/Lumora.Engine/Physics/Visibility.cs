using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// Once a frame, after the late updates: which mesh renderers some enabled camera (whose culling mask
/// takes their layer) can see. A renderer that was seen and is now seen by none calls
/// OnBecameInvisible on its object's behaviours, once per transition. With no camera at all (a scene
/// switch) nothing is judged.
/// </summary>
internal static class Visibility
{
    private static readonly List<MeshRenderer> Scratch = new(256);
    private static Vector4[] _planes = new Vector4[24];
    private static bool _hooked;

    static Visibility() => World.Resetting += static () => { _hooked = false; Scratch.Clear(); };

    /// <summary>Joins the frame once renderers exist (the world drops its subscribers on reset).</summary>
    internal static void Ensure()
    {
        if (_hooked) return;
        _hooked = true;
        World.Render += Check;
    }

    internal static void Check()
    {
        var cams = Camera.LiveCameras;
        int camCount = cams.Count;
        if (camCount == 0 || MeshRenderer.Live.Count == 0) return;
        if (_planes.Length < camCount * 6) _planes = new Vector4[camCount * 6];
        for (int c = 0; c < camCount; c++) Planes(cams[c].ViewProjectionMatrix, _planes, c * 6);

        // handlers may switch renderers off or on: walk a copy
        Scratch.Clear();
        Scratch.AddRange(MeshRenderer.Live);
        for (int i = 0; i < Scratch.Count; i++)
        {
            var r = Scratch[i];
            if (!r.IsActiveAndEnabled || r.Mesh is null) continue;
            bool seen = Seen(r, cams, camCount);
            byte before = r._seen;
            r._seen = seen ? (byte)1 : (byte)2;
            if (before == 1 && !seen) Send(r.GameObject);
        }
        Scratch.Clear();
    }

    private static bool Seen(MeshRenderer r, List<Camera> cams, int camCount)
    {
        r.Mesh!.GetBoundingSphere(out var lc, out float lr);
        var t = r.Transform;
        var center = Vector3.Transform(lc, t.LocalToWorldMatrix);
        var s = t.LossyScale;
        float radius = lr * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        int layer = r.GameObject.Layer;
        for (int c = 0; c < camCount; c++)
        {
            if (!Layers.InMask(layer, cams[c].CullingMask)) continue;
            bool inside = true;
            for (int p = 0; p < 6 && inside; p++)
            {
                var pl = _planes[c * 6 + p];
                if (pl.X * center.X + pl.Y * center.Y + pl.Z * center.Z + pl.W < -radius) inside = false;
            }
            if (inside) return true;
        }
        return false;
    }

    /// <summary>The six planes of a view-projection's frustum, normals inward, unit length.</summary>
    internal static void Planes(in Matrix4x4 m, Vector4[] planes, int at)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[at] = Unit(c4 + c1);
        planes[at + 1] = Unit(c4 - c1);
        planes[at + 2] = Unit(c4 + c2);
        planes[at + 3] = Unit(c4 - c2);
        planes[at + 4] = Unit(c4 + c3);
        planes[at + 5] = Unit(c4 - c3);

        static Vector4 Unit(Vector4 p)
        {
            float l = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            return l > 1e-12f ? p / l : p;
        }
    }

    private static void Send(GameObject go)
    {
        // what the calls change (a copy back to its pool, an emitter's settings) waits for the emitters' step
        Particles.ParticleEmitter.CompleteStep();
        var list = go.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
            if (list[i] is Behaviour b && b._caps.BecameInvisible && b.IsActiveAndEnabled) b.CallBecameInvisible();
    }
}
