using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>
/// A store that keeps one live instance for the whole run: the first created becomes <see cref="control"/>
/// and survives scene loads, later copies remove their object. The live store runs its start-up (load or
/// write its initial state) once, when it starts or when an operation needs it earlier.
/// </summary>
public abstract class StoreSingleton<T> : Behaviour where T : StoreSingleton<T>
{
    public static T? control;

    protected readonly string _filename;
    private bool _startedUp;

    protected StoreSingleton(string filename) => _filename = filename;

    /// <summary>This object is the live store.</summary>
    protected bool IsLive => ReferenceEquals(control, this) && IsAlive(this);

    /// <summary>Full path of the store's file (data directory, "/", file name).</summary>
    public virtual string FilePath => SaveFile.PathOf(_filename);

    protected override void Awake()
    {
        Shell.Toast.FollowStorageFaults();
        if (Singleton.KeepOne((T)this, ref control)) OnBecameLive();
    }

    /// <summary>The last save of this store did not reach the disk: its values are newer than the file, so
    /// queries that re-read the file keep them, and the next save that fits writes them.</summary>
    public bool UnsavedChanges { get; protected set; }

    /// <summary>Saves the store's file content (or holds it in an open <see cref="SaveBatch"/>); a failure is
    /// reported, never thrown.</summary>
    protected bool WriteFile(byte[] data) => SaveFile.Write(FilePath, data, ok => UnsavedChanges = !ok);

    /// <summary>Runs once on the instance that became <see cref="control"/>.</summary>
    protected virtual void OnBecameLive() { }

    protected override void Start()
    {
        if (IsLive) EnsureStartedUp();
    }

    /// <summary>Runs the start-up step unless it already ran.</summary>
    protected void EnsureStartedUp()
    {
        if (_startedUp) return;
        _startedUp = true;
        StartUp();
    }

    /// <summary>Load the file, or write the initial state when it is missing.</summary>
    protected abstract void StartUp();
}
