/*
 * Supplies the Tower file name, class names and event to LevelSaveData, which keeps the levels and
 * scores.
 */
using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The Tower game's level store, "ft-level.dat".</summary>
public sealed class FireworkTowerSaveData : LevelSaveData<FireworkTowerSaveData, FireworkTowerLevel>
{
    public const string FileName = "ft-level.dat";

    /// <summary>Raised after every save.</summary>
    public static event Stores.LevelUpdated? LevelUpdated;

    public FireworkTowerSaveData() : base(FileName) { }

    protected override string ListClassName => "FireworkTowerLevels";
    protected override string ElementClassName => nameof(FireworkTowerLevel);
    /// <summary>
    /// C# lets only the declaring class raise an event, so the base Save goes through this
    /// override.
    /// </summary>
    protected override void RaiseLevelUpdated() => LevelUpdated?.Invoke();
}
