using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The advert switch's file record ("fs-ad.dat").</summary>
[DataRecord]
public sealed class Adverts
{
    public bool _enabled;
}
