using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The old ember store's file record ("fs-embers.dat").</summary>
[DataRecord]
public sealed class Ember
{
    public int _ember;
}
