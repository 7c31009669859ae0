namespace Lumora.Engine;

/// <summary>The keep-one-instance rule of long-lived singletons.</summary>
public static class Singleton
{
    /// <summary>The first live instance becomes the reference and survives scene loads; a later one
    /// destroys its own object. Answers whether self is the kept instance.</summary>
    public static bool KeepOne<T>(T self, ref T? reference) where T : Component
    {
        if (!EngineObject.IsAlive(reference))
        {
            reference = self;
            EngineObject.DontDestroyOnLoad(self.GameObject);
            return true;
        }
        if (ReferenceEquals(reference, self)) return true;
        EngineObject.Destroy(self.GameObject);
        return false;
    }
}
