using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Stores;

/// <summary>The older ember store with its own object-stream file "fs-embers.dat". The live balance is the
/// unlock store's; nothing else in the app reads or changes this one.</summary>
public sealed class EmberPersistence : StoreSingleton<EmberPersistence>
{
    public const string FileName = "fs-embers.dat";

    public int _embers;

    /// <summary>Raised after every save.</summary>
    public static event Action? EmberUpdated;

    public EmberPersistence() : base(FileName) { }

    protected override void StartUp()
    {
        if (SaveFile.Exists(FilePath)) Load();
        else
        {
            Log.Info("Saving...");
            Save();
        }
    }

    public void Save()
    {
        WriteFile(SaveFile.ObjectStream(RecordForms.ToNrbf(new Ember { _ember = _embers })));
        EmberUpdated?.Invoke();
    }

    public void Load()
    {
        Log.Info("Loading...");
        Log.Info(AppPaths.DataDirectory);
        if (SaveFile.LoadObjectStream(FilePath, nameof(Ember), RecordForms.EmberFrom, out var record) == LoadOutcome.OldForm && record is not null)
            _embers = record._ember;
    }

    public int GetEmberValue()
    {
        if (!UnsavedChanges) Load();
        return _embers;
    }

    public void SetEmberValue(int value, bool addToEmbers)
    {
        if (addToEmbers) _embers += value;
        else _embers -= value;
        Save();
    }
}
