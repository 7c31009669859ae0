using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>One level entry of a game's level file.</summary>
[DataRecord]
public abstract class LevelRecord
{
    public int level;
    public float score;
}
