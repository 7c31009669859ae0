using Lumora.Engine;

namespace Lumora.Stores;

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
