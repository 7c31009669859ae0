using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The parameterless change notice of the game level stores.</summary>
public delegate void LevelUpdated();

/// <summary>
/// A game's own level store: one object-stream record of class <see cref="ListClassName"/> whose "levels"
/// are records of class <see cref="ElementClassName"/> (level int32, score float32).
/// </summary>
public abstract class LevelSaveData<TSelf, TLevel> : StoreSingleton<TSelf>
    where TSelf : LevelSaveData<TSelf, TLevel>
    where TLevel : LevelRecord, new()
{
    /// <summary>The stored records, in insertion order.</summary>
    public List<TLevel> levelInfo = new();

    /// <summary>Start from an empty store, overwriting the file.</summary>
    public bool clearData;

    /// <summary>True once the file was read or written.</summary>
    public bool initialised;

    protected LevelSaveData(string filename) : base(filename) { }

    protected abstract string ListClassName { get; }
    protected abstract string ElementClassName { get; }
    protected abstract void RaiseLevelUpdated();

    protected override void StartUp()
    {
        if (!SaveFile.Exists(FilePath) || clearData) Save();
        else Load();
    }

    public void Save()
    {
        WriteFile(SaveFile.ObjectStream(RecordForms.LevelsToNrbf(ListClassName, ElementClassName, levelInfo)));
        RaiseLevelUpdated();
        initialised = true;
    }

    public void Load()
    {
        if (SaveFile.LoadObjectStream(FilePath, ListClassName, c => RecordForms.LevelsFrom<TLevel>(c, ElementClassName), out var levels)
            == LoadOutcome.OldForm && levels is not null)
        {
            initialised = true;
            levelInfo = levels;
        }
    }

    public List<TLevel> RetrieveLevels() => levelInfo;

    public void ResetData()
    {
        levelInfo.Clear();
        Save();
    }

    /// <summary>One more than the number of records (1 when empty): a count, not the highest level number.</summary>
    public int HighestLevel()
    {
        if (!initialised) EnsureStartedUp();
        return levelInfo.Count == 0 ? 1 : levelInfo.Count + 1;
    }

    /// <summary>Raises the score of every record of that level that does not beat it; appends a record
    /// when the level is new; then saves.</summary>
    public void AddToLevels(int level, float score)
    {
        bool found = false;
        foreach (var l in levelInfo)
        {
            if (l.level != level) continue;
            found = true;
            if (!(l.score > score)) l.score = score;
        }
        if (!found) levelInfo.Add(new TLevel { level = level, score = score });
        Save();
    }
}

/// <summary>The Defence game's level store, "fd-level.dat".</summary>
public sealed class VezidiriDurivirSaveData : LevelSaveData<VezidiriDurivirSaveData, VezidiriDurivirLevel>
{
    public const string FileName = "fd-level.dat";

    /// <summary>Raised after every save.</summary>
    public static event LevelUpdated? _LevelUpdated;

    public VezidiriDurivirSaveData() : base(FileName) { }

    protected override string ListClassName => "VezidiriDurivirLevels";
    protected override string ElementClassName => nameof(VezidiriDurivirLevel);
    protected override void RaiseLevelUpdated() => _LevelUpdated?.Invoke();
}

/// <summary>The Invaders game's level store, "fi-level.dat".</summary>
public sealed class FireworkInvadersSaveData : LevelSaveData<FireworkInvadersSaveData, FireworkInvadersLevel>
{
    public const string FileName = "fi-level.dat";

    /// <summary>Raised after every save.</summary>
    public static event LevelUpdated? _LevelUpdated;

    public FireworkInvadersSaveData() : base(FileName) { }

    protected override string ListClassName => "FireworkInvadersLevels";
    protected override string ElementClassName => nameof(FireworkInvadersLevel);
    protected override void RaiseLevelUpdated() => _LevelUpdated?.Invoke();
}

/// <summary>The Tower game's level store, "ft-level.dat".</summary>
public sealed class FireworkTowerSaveData : LevelSaveData<FireworkTowerSaveData, FireworkTowerLevel>
{
    public const string FileName = "ft-level.dat";

    /// <summary>Raised after every save.</summary>
    public static event Stores.LevelUpdated? LevelUpdated;

    public FireworkTowerSaveData() : base(FileName) { }

    protected override string ListClassName => "FireworkTowerLevels";
    protected override string ElementClassName => nameof(FireworkTowerLevel);
    protected override void RaiseLevelUpdated() => LevelUpdated?.Invoke();
}
