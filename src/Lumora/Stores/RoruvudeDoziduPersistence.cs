using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Stores;

/// <summary>The Target game's own best score, "fta-level.dat": the whole object stream is one Int32.</summary>
public sealed class RoruvudeDoziduPersistence : StoreSingleton<RoruvudeDoziduPersistence>
{
    public const string FileName = "fta-level.dat";

    /// <summary>Rewrite the file on start-up instead of reading it.</summary>
    public bool clearData;

    public bool initialised;

    /// <summary>The best score held.</summary>
    public int _score;

    /// <summary>Raised after every save.</summary>
    public static event Stores.LevelUpdated? LevelUpdated;

    public RoruvudeDoziduPersistence() : base(FileName) { }

    protected override void StartUp() => StartScene();

    /// <summary>Saves the score held when the file is missing or <see cref="clearData"/> is set, otherwise
    /// loads it and shows it on the play screen as the best score.</summary>
    public void StartScene()
    {
        if (!SaveFile.Exists(FilePath) || clearData)
        {
            Save();
            return;
        }
        Load();
        Games.Target.UIRoruvudeDoziduPlay.instance?.SetHighScore(_score);
    }

    public void Save()
    {
        WriteFile(NrbfWriter.WriteInt32Root(_score));
        LevelUpdated?.Invoke();
        initialised = true;
    }

    public void Load()
    {
        if (!SaveFile.Exists(FilePath)) return;
        Log.Info(FilePath);
        if (SaveFile.LoadInt32(FilePath, out var score) == LoadOutcome.OldForm)
        {
            _score = score;
            initialised = true;
        }
    }

    public void UpdateScore(int score)
    {
        if (score <= _score) return;
        _score = score;
        Save();
    }

    public int GetScore() => _score;
}
