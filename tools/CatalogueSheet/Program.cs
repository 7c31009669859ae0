using System.Globalization;
using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Device;

// Screenshots of every catalogue entry at its rise, burst, peak and fade, taken from the display scene
// as the app builds it and drawn by the app's software renderer. The sheet script lays them out.
//   CatalogueSheet OUTDIR [WxH] [SECTION-INDEX...] [--only NAME,NAME] [--at SECONDS,SECONDS]
// --only shoots just the named entries; --at shoots at those seconds after the tap instead of the four phases.
var only = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
float[]? customAt = null;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--only" && i + 1 < args.Length) foreach (var n in args[++i].Split(',')) only.Add(n);
    else if (args[i] == "--at" && i + 1 < args.Length) customAt = [.. args[++i].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture))];
    else rest.Add(args[i]);
}
args = [.. rest];
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: CatalogueSheet OUTDIR [WxH] [SECTION...] [--only NAME,NAME] [--at SECONDS,SECONDS]");
    return 2;
}
var outDir = args[0];
int w = 1280, h = 720;
if (args.Length > 1 && args[1].Contains('x', StringComparison.Ordinal))
{
    var p = args[1].Split('x');
    w = int.Parse(p[0], CultureInfo.InvariantCulture);
    h = int.Parse(p[1], CultureInfo.InvariantCulture);
}
var onlySections = new HashSet<int>();
for (int i = 2; i < args.Length; i++) onlySections.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
Directory.CreateDirectory(outDir);

Log.ToConsole = false;
World.Reset();
SceneManager.ClearRegistry();
var data = Path.Combine(Path.GetTempPath(), "lumora-sheet-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(data);
AppPaths.DataDirectory = data;
Preferences.Reload();
SceneManager.CreateEmptyActive();
Screen.SetSize(w, h);
Rng.Seed(7);
DisplayScene.Build();
// the sky alone: the screen's controls would cover the thumbnails
GameObject.Find("DisplayCanvas")?.SetActive(false);
Step(1);
var launcher = FireworkController.instance!;
var index = new List<string>();
int colour = 0;
for (int s = 0; s < launcher._fireworkTypesList.Count; s++)
{
    if (onlySections.Count > 0 && !onlySections.Contains(s)) continue;
    var section = launcher._fireworkTypesList[s];
    for (int k = 0; k < section._firework.Length; k++)
    {
        var template = section._firework[k];
        var manager = template.GetComponent<FireworkObjectManager>();
        if (manager is null || manager._isRandomType) continue;
        if (only.Count > 0 && !only.Contains(template.Name)) continue;
        var spawner = manager._spawnType?.GetComponent<EffectSpawnManager>();
        float delay = spawner is null ? 0f : Math.Max(0f, spawner._spawnDelay);
        float life = Math.Max(1.5f, manager._duration);
        bool snake = section._type == FireWorkType.Snake;
        // rise is half way up; a firework without a rocket shows its start there
        float[] at = delay > 0
            ? [delay * 0.5f, delay + 0.12f, delay + Math.Min(0.9f, life * 0.3f), delay + life * 0.65f]
            : [0.15f, 0.4f, Math.Min(1.2f, life * 0.35f), life * 0.65f];
        string[] phase = ["rise", "burst", "peak", "fade"];
        if (customAt is not null)
        {
            at = customAt;
            phase = [.. customAt.Select(v => v.ToString("0.000", CultureInfo.InvariantCulture) + "s")];
        }
        launcher._colourPicker!.SelectColour(colour++ % 9);
        launcher.SetCurrentFirework(template);
        launcher._nothingSelected = false;
        float t = 0;
        int shot = 0;
        var name = $"{s}-{k:00}-{template.Name}";
        while (shot < at.Length)
        {
            if (t == 0 || (snake && t < 1.2f && ((int)(t * 60) % 3 == 0)))
            {
                // a snake is drawn by a finger moving across the sky
                float vx = snake ? 0.25f + 0.5f * t / 1.2f : 0.5f;
                float vy = snake ? 0.55f + 0.12f * MathF.Sin(t * 5f) : 0.62f;
                launcher.InstantiateRandomFirework(Camera.Main!.ViewportToWorldPoint(new Vector3(vx, vy, 15f)));
            }
            Step(1);
            t += 1f / 60f;
            if (t + 1e-4f >= at[shot])
            {
                var g = new SoftwareGraphics(w, h);
                RenderSystem.Render(g);
                var file = Path.Combine(outDir, $"{name}-{shot}-{phase[shot]}.png");
                Png.Save(g.CaptureScreen()!, file);
                shot++;
            }
        }
        index.Add(name);
        // the sky empties before the next entry
        for (int i = 0; i < 60 * 3; i++) Step(1);
        Console.WriteLine(name);
    }
}
File.WriteAllLines(Path.Combine(outDir, "index.txt"), index);
World.Reset();
return 0;

static void Step(int n)
{
    for (int i = 0; i < n; i++) World.Step(1f / 60f);
}
