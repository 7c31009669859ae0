/*
 * Lifts its object 1.5 units a second while shrinking it from 1.2 to 0.05, and destroys it after
 * six seconds.
 */
using System.Numerics;
using Lumora.Engine;

namespace Lumora.Content;

public sealed class Rise : Behaviour
{
    private float _age;
    protected override void Update()
    {
        _age += Time.DeltaTime;
        Transform.Position += new Vector3(0, Time.DeltaTime * 1.5f, 0);
        Transform.LocalScale = new Vector3(MathF.Max(0.05f, 1.2f - _age * 0.2f));
        if (_age > 6f) Destroy(GameObject);
    }
}
