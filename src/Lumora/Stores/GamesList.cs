using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The progress store's file record ("player_game_data.dat").</summary>
[DataRecord]
public sealed class GamesList
{
    public List<GameInfo> games = new();
}
