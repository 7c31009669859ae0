using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Stores;

/// <summary>The unlocked fireworks and the ember balance, kept in "button_data.dat" in the encrypted form.</summary>
public sealed class EffectsButtonsPersistence : StoreSingleton<EffectsButtonsPersistence>
{
    public const string FileName = "button_data.dat";

    /// <summary>The ember balance; labels read it every frame.</summary>
    public static int _avilableEmbers;

    /// <summary>Every ember ever awarded; spending does not lower it.</summary>
    public int _earnedEmbers;

    /// <summary>The stored references of the unlocked fireworks, in unlock order, duplicates allowed.</summary>
    public List<string> _fireworkReferences = new();

    public string _ID = "";
    public string _pathFilename = "";
    public readonly bool _saveEncrypted = true;

    /// <summary>Raised after every save.</summary>
    public static event Action? EmberUpdated;

    static EffectsButtonsPersistence()
    {
        World.Resetting += () => _avilableEmbers = 0;
    }

    public EffectsButtonsPersistence() : base(FileName) { }

    public override string FilePath => _pathFilename.Length > 0 ? _pathFilename : base.FilePath;

    protected override void OnBecameLive() => _pathFilename = SaveFile.PathOf(_filename);

    protected override void StartUp()
    {
        _ID = DeviceInfo.UniqueIdentifier;
        if (SaveFile.Exists(FilePath)) Load();
        else Save();
    }

    /// <summary>Writes the whole record (a failure is told to the player and the values stay for the next save).</summary>
    public void Save() => SaveRecord();

    /// <summary>Writes the whole record; answers whether it is stored (or held by an open batch).</summary>
    private bool SaveRecord()
    {
        var record = new FireworkButtons
        {
            _ID = _ID,
            _embersAvailable = _avilableEmbers,
            _embersEarned = _earnedEmbers,
            _buttonRef = _fireworkReferences,
        };
        bool stored = WriteFile(SaveFile.Encrypted(RecordForms.ToJson(record)));
        EmberUpdated?.Invoke();
        return stored;
    }

    public void Load()
    {
        switch (SaveFile.LoadEncrypted(FilePath, nameof(FireworkButtons), RecordForms.FireworkButtonsFrom,
                    RecordForms.FireworkButtonsFromJson, out var record))
        {
            case LoadOutcome.OldForm:
                if (record is null) Init();
                else Init(record);
                Save();
                break;
            case LoadOutcome.Encrypted:
                if (record is null) { Init(); Save(); }
                else Init(record);
                break;
        }
    }

    /// <summary>The balance, read afresh from the file (unless the last save failed: then the values held
    /// are newer than the file).</summary>
    public int GetEmberValue()
    {
        if (!UnsavedChanges) Load();
        return _avilableEmbers;
    }

    /// <summary>
    /// Takes the cost off the balance and records the firework's reference in one save, so a crash leaves
    /// both or neither. When the save fails nothing changes: the balance and the list are as before and the
    /// answer is false.
    /// </summary>
    public bool SpendAndAdd(int cost, string fireworkRef)
    {
        int balance = _avilableEmbers;
        int count = _fireworkReferences.Count;
        bool wasUnsaved = UnsavedChanges;
        _avilableEmbers -= cost;
        _fireworkReferences.Add(fireworkRef);
        if (SaveRecord()) return true;
        _avilableEmbers = balance;
        _fireworkReferences.RemoveRange(count, _fireworkReferences.Count - count);
        UnsavedChanges = wasUnsaved;
        EmberUpdated?.Invoke();
        return false;
    }

    /// <summary>Adds (and counts as earned) or subtracts embers, then saves. No lower bound: callers check.</summary>
    public void SetEmberValue(int value, bool addToEmbers)
    {
        if (addToEmbers)
        {
            _avilableEmbers += value;
            _earnedEmbers += value;
        }
        else
        {
            _avilableEmbers -= value;
        }
        Save();
    }

    public void AddButton(string fireworkRef)
    {
        _fireworkReferences.Add(fireworkRef);
        Save();
    }

    public string[] GetUnlockedButtons() => _fireworkReferences.ToArray();

    /// <summary>Back to an empty store for this device; does not save.</summary>
    public void Init()
    {
        _fireworkReferences.Clear();
        _avilableEmbers = 0;
        _earnedEmbers = 0;
        _ID = DeviceInfo.UniqueIdentifier;
    }

    /// <summary>Takes a loaded record over (its list itself); does not save.</summary>
    public void Init(FireworkButtons data)
    {
        _ID = data._ID;
        _fireworkReferences = data._buttonRef;
        _avilableEmbers = data._embersAvailable;
        _earnedEmbers = data._embersEarned;
    }
}
