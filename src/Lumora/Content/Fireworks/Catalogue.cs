using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content.Fireworks;

/// <summary>
/// The firework catalogue: seven sections of templates with their spawners, icons and sounds. Built
/// once and kept for the run (templates live outside every scene); built again only after the world is
/// reset, which drops every template.
/// </summary>
public static class Catalogue
{
    private static List<FireworkController.FireworkTypes>? _sections;

    static Catalogue() => World.Resetting += static () => _sections = null;

    /// <summary>The colours on offer: bright star colours of real pyrotechnic salts.</summary>
    public static readonly Color[] Colours =
    [
        new(1f, 0.18f, 0.15f),   // strontium red
        new(1f, 0.5f, 0.1f),     // orange
        new(1f, 0.85f, 0.25f),   // sodium yellow
        new(0.3f, 1f, 0.3f),     // barium green
        new(0.2f, 0.85f, 1f),    // cyan
        new(0.25f, 0.35f, 1f),   // copper blue
        new(0.75f, 0.3f, 1f),    // violet
        new(1f, 0.35f, 0.75f),   // pink
        new(0.95f, 0.95f, 1f),   // magnesium white
    ];

    public static List<FireworkController.FireworkTypes> Sections => _sections ??= Build();

    private static List<FireworkController.FireworkTypes> Build()
    {
        GameObject[] rockets =
        [
            FireworkKit.Rocket("Rocket0", 0), FireworkKit.Rocket("Rocket1", 1), FireworkKit.Rocket("RocketWhistle", 0, whistle: true),
            FireworkKit.Rocket("Rocket2", 2),
        ];
        var instant = FireworkKit.Instant("Instant");
        var sections = new List<FireworkController.FireworkTypes>
        {
            Section(FireWorkType.Fireworks, ShellSection.Build(rockets)),
            Section(FireWorkType.Letters, PictureSections.Letters(rockets)),
            Section(FireWorkType.Shapes, PictureSections.Shapes(rockets)),
            Section(FireWorkType.Flags, PictureSections.FlagsSection(rockets)),
            Section(FireWorkType.Seasons, PictureSections.Seasons(rockets)),
            Section(FireWorkType.Snake, GroundSections.Snake(instant)),
            Section(FireWorkType.Effects, GroundSections.Effects(instant, rockets)),
        };
        FireworkCodes.Apply(sections);
        // aerial fireworks keep their whole burst in the window, ground effects their spray
        foreach (var section in sections)
            foreach (var t in section._firework)
            {
                var m = t.GetComponent<FireworkObjectManager>();
                var spawner = m?._spawnType?.GetComponent<EffectSpawnManager>();
                if (spawner is null || t.Transform.ChildCount == 0) continue;
                var body = t.Transform.GetChild(0).GameObject;
                bool ground = body.GetComponent<GroundEffect>() is not null;
                if (!spawner._launcher && !ground) continue;
                // over water, what bursts in the air beyond it falls behind the far shore
                if (!ground)
                    foreach (var e in body.GetComponentsInChildren<ParticleEmitter>(true)) e.HideBelowWaterLine = true;
                var fit = body.AddComponent<BurstFit>();
                fit.ground = ground;
                fit.Measure();
            }
        return sections;
    }

    private static FireworkController.FireworkTypes Section(FireWorkType type, GameObject[] fireworks) =>
        new() { _type = type, _firework = fireworks };
}
