using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>One game's progress entry.</summary>
[DataRecord]
public sealed class GameInfo
{
    public string game = "";
    public int level;
    public int score;
}
