/*
 * Holds one advert flag in memory and mirrors it to a file: start-up loads the file or creates it,
 * and status reads go back to it.
 */
using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The advert switch, kept in the object-stream file "fs-ad.dat".</summary>
public sealed class AdPersistence : StoreSingleton<AdPersistence>
{
    public const string FileName = "fs-ad.dat";

    public bool adsEnabled = true;

    /// <summary>Raised after every save.</summary>
    public static event Action? AdUpdated;

    public AdPersistence() : base(FileName) { }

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
        WriteFile(SaveFile.ObjectStream(RecordForms.ToNrbf(new Adverts { _enabled = adsEnabled })));
        AdUpdated?.Invoke();
    }

    public void Load()
    {
        Log.Info("Loading...");
        // Any other outcome, or a null record, leaves adsEnabled as it was.
        if (SaveFile.LoadObjectStream(FilePath, nameof(Adverts), RecordForms.AdvertsFrom, out var record) == LoadOutcome.OldForm && record is not null)
            adsEnabled = record._enabled;
    }

    /// <summary>The switch, read afresh from the file.</summary>
    public bool GetAdEnabledStatus()
    {
        // After a failed save the held flag is newer than the file, so loading here would undo the
        // change.
        if (!UnsavedChanges) Load();
        return adsEnabled;
    }
}
