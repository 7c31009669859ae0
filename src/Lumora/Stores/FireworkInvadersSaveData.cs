/*
 * Binds the shared level store to the Invaders file, class names and event; LevelSaveData does the
 * loading and saving.
 */
using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The Invaders game's level store, "fi-level.dat".</summary>
public sealed class FireworkInvadersSaveData : LevelSaveData<FireworkInvadersSaveData, FireworkInvadersLevel>
{
    public const string FileName = "fi-level.dat";

    /// <summary>Raised after every save.</summary>
    public static event LevelUpdated? _LevelUpdated;

    public FireworkInvadersSaveData() : base(FileName) { }

    /// <summary>
    /// Written as the root record's class name and expected again on load, so existing files depend
    /// on it.
    /// </summary>
    protected override string ListClassName => "FireworkInvadersLevels";
    protected override string ElementClassName => nameof(FireworkInvadersLevel);
    protected override void RaiseLevelUpdated() => _LevelUpdated?.Invoke();
}
