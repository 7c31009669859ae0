namespace Lumora.Engine;

/// <summary>A background load: built, then held until <see cref="AllowSceneActivation"/> is set.</summary>
public sealed class SceneLoadOperation
{
    internal Scene? Built;
    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; }
    public bool IsDone { get; internal set; }
    /// <summary>Abandoned because another load came first.</summary>
    public bool IsAbandoned { get; internal set; }
    /// <summary>0.9 while held (built, waiting for activation), 1 when done.</summary>
    public float Progress => IsDone ? 1f : Built is null ? 0f : 0.9f;

    internal SceneLoadOperation(string name) => SceneName = name;
}
