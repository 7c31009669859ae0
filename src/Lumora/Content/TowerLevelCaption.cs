/*
 * Rewrites the level caption only when the current level's index changes, checking once per frame
 * after the updates.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Games.Tower;
using Lumora.Shell;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>"Level 2 · Riverbank" over the counters, kept to the level being set up.</summary>
public sealed class TowerLevelCaption : Behaviour
{
    public Text? text;
    /// <summary>
    /// Starts at -1, which no level index uses, so level 0 is also written.
    /// </summary>
    private int _shown = -1;

    protected override void LateUpdate()
    {
        int level = FireworkTowerLevelController.currentLevel;
        if (level == _shown || text is null) return;
        _shown = level;
        var c = FireworkTowerLevelController.instance?.CurrentLevelData;
        // Indexes count from zero, so index 1 reads "Level 2".
        text.Content = "Level " + (level + 1) + (c is null ? "" : " \u00b7 " + c.name);
    }
}
