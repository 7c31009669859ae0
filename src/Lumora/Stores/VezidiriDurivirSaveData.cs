/*
 * Supplies the shared level store with one game's file name, record class names and static change
 * event; it declares no load or save logic of its own.
 */
using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The Defence game's level store, "fd-level.dat".</summary>
public sealed class VezidiriDurivirSaveData : LevelSaveData<VezidiriDurivirSaveData, VezidiriDurivirLevel>
{
    public const string FileName = "fd-level.dat";

    /// <summary>Raised after every save.</summary>
    public static event LevelUpdated? _LevelUpdated;

    public VezidiriDurivirSaveData() : base(FileName) { }

    /// <summary>
    /// A literal, so renaming a type leaves it unchanged, whereas the nameof below follows a
    /// rename.
    /// </summary>
    protected override string ListClassName => "VezidiriDurivirLevels";
    protected override string ElementClassName => nameof(VezidiriDurivirLevel);
    /// <summary>
    /// C# lets only the declaring class raise an event, so the base must go through this override.
    /// </summary>
    protected override void RaiseLevelUpdated() => _LevelUpdated?.Invoke();
}
