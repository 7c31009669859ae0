using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The unlock store's file record ("button_data.dat").</summary>
[DataRecord]
public sealed class FireworkButtons
{
    public string _ID = "";
    public int _embersAvailable;
    public int _embersEarned;
    public List<string> _buttonRef = new();
}

/// <summary>One game's progress entry.</summary>
[DataRecord]
public sealed class GameInfo
{
    public string game = "";
    public int level;
    public int score;
}

/// <summary>The progress store's file record ("player_game_data.dat").</summary>
[DataRecord]
public sealed class GamesList
{
    public List<GameInfo> games = new();
}

/// <summary>The old ember store's file record ("fs-embers.dat").</summary>
[DataRecord]
public sealed class Ember
{
    public int _ember;
}

/// <summary>The advert switch's file record ("fs-ad.dat").</summary>
[DataRecord]
public sealed class Adverts
{
    public bool _enabled;
}

/// <summary>One level entry of a game's level file.</summary>
[DataRecord]
public abstract class LevelRecord
{
    public int level;
    public float score;
}

[DataRecord] public sealed class VezidiriDurivirLevel : LevelRecord { }
[DataRecord] public sealed class FireworkInvadersLevel : LevelRecord { }
[DataRecord] public sealed class FireworkTowerLevel : LevelRecord { }
