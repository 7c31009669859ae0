using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>Each mini-game's highest level and best score, kept in "player_game_data.dat" in the encrypted form.</summary>
public sealed class GamesPersistence : StoreSingleton<GamesPersistence>
{
    public const string FileName = "player_game_data.dat";

    public const string VezidiriDurivir = "VezidiriDurivir";
    public const string AlienInvaders = "AlienInvaders";
    public const string TargetShoot = "TargetShoot";
    public const string TowerDefence = "TowerDefence";

    /// <summary>The entries, in insertion order.</summary>
    public List<GameInfo> gameInfo = new();

    /// <summary>The game whose entry the operations use.</summary>
    public string _gameName = "";

    /// <summary>At start-up, overwrite the file with the entries held instead of reading it.</summary>
    public bool clearData;

    /// <summary>The entries were loaded or saved at least once.</summary>
    public bool initialised;

    public string _pathFilename = "";
    public readonly bool _saveEncrypted = true;

    /// <summary>Raised after every save.</summary>
    public static event Action? LevelUpdated;

    public GamesPersistence() : base(FileName) { }

    public override string FilePath => _pathFilename.Length > 0 ? _pathFilename : base.FilePath;

    protected override void OnBecameLive() => _pathFilename = SaveFile.PathOf(_filename);

    protected override void StartUp()
    {
        if (!SaveFile.Exists(FilePath) || clearData) Save();
        else Load();
    }

    public void Save()
    {
        WriteFile(SaveFile.Encrypted(RecordForms.ToJson(new GamesList { games = gameInfo })));
        LevelUpdated?.Invoke();
        initialised = true;
    }

    public void Load()
    {
        switch (SaveFile.LoadEncrypted(FilePath, nameof(GamesList), RecordForms.GamesListFrom,
                    RecordForms.GamesListFromJson, out var record))
        {
            case LoadOutcome.OldForm when record is not null:
                gameInfo = record.games;
                initialised = true;
                Save();
                break;
            case LoadOutcome.Encrypted when record is not null:
                gameInfo = record.games;
                initialised = true;
                break;
            case LoadOutcome.Encrypted:
                // the text held no record: nothing to take over
                Log.Error($"Save file {FilePath} holds no games list");
                break;
        }
    }

    public int HighestLevel()
    {
        if (!initialised) EnsureStartedUp();
        foreach (var g in gameInfo)
            if (g.game == _gameName) return g.level;
        return 1;
    }

    public int HighestScore()
    {
        if (!initialised) EnsureStartedUp();
        foreach (var g in gameInfo)
            if (g.game == _gameName) return g.score;
        return 0;
    }

    /// <summary>Raises this game's level and score independently (never lowers them), then saves.</summary>
    public void UpdateGame(int level, int score)
    {
        bool found = false;
        foreach (var g in gameInfo)
        {
            if (g.game != _gameName) continue;
            found = true;
            g.level = Math.Max(g.level, level);
            g.score = Math.Max(g.score, score);
        }
        if (!found) gameInfo.Add(new GameInfo { game = _gameName, level = level, score = score });
        Save();
    }

    /// <summary>This game's entries back to level 1 and score 0, then saves.</summary>
    public void ResetData()
    {
        foreach (var g in gameInfo)
        {
            if (g.game != _gameName) continue;
            g.level = 1;
            g.score = 0;
        }
        Save();
    }

    public void SetGameName(string gameName) => _gameName = gameName;
}
