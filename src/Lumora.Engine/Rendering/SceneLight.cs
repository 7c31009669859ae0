namespace Lumora.Engine;

/// <summary>
/// A light over the whole scene that changes from frame to frame while the shapes it falls on stay as they
/// are: each mesh vertex adds the light times its share (<see cref="Mesh.LightShares"/> x) to its glow, and
/// loses the dimmed part of its glow by its other share (y); a camera's background adds the light times
/// <see cref="Camera.BackgroundLight"/>. Backends apply it as they draw, so the meshes are not sent again
/// when only the light changes, and a backend that kept the scene's picture unlit can light it again in
/// one pass.
/// </summary>
public static class SceneLight
{
    /// <summary>The light added (channels can exceed 1).</summary>
    public static Color Light { get; set; } = Color.Black;

    /// <summary>What is left of a dimmed glow (1: nothing is dimmed).</summary>
    public static float Dim { get; set; } = 1f;

    static SceneLight() => World.Resetting += static () =>
    {
        Light = Color.Black;
        Dim = 1f;
    };

    /// <summary>A glow of the given colour under the light, with the vertex's shares.</summary>
    public static Color Apply(Color glow, Color light, float dim, float add, float dimmed)
    {
        float keep = 1f - dimmed * (1f - dim);
        return new Color(glow.r * keep + light.r * add, glow.g * keep + light.g * add, glow.b * keep + light.b * add, glow.a);
    }
}
