/*
 * Moves the label to its anchor's projected screen point in LateUpdate, and hides it through the
 * CanvasGroup's alpha instead of deactivating it, so the check keeps running and can show it
 * again.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Games.Tower;
using Lumora.Shell;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>Keeps a screen label over a point in the world, shown only while a game runs on its level.</summary>
public sealed class TowerWorldLabel : Behaviour
{
    public Transform? anchor;
    public Canvas? canvas;

    protected override void LateUpdate()
    {
        var group = GetComponent<CanvasGroup>();
        var cam = Camera.Main;
        bool live = anchor is not null && anchor.GameObject.ActiveInHierarchy && cam is not null
            && EngineObject.IsAlive(FireworkTowerGameManager.instance) && FireworkTowerGameManager.instance!.gameStarted;
        if (group is not null) group.Alpha = live ? 1f : 0f;
        if (!live || Transform is not RectTransform rt) return;
        var s = cam!.WorldToScreenPoint(anchor!.Position);
        float scale = canvas?.ScaleFactor ?? 1f;
        // Screen pixels become canvas units: with a scale factor of 2, a point at (800, 600) gives
        // (400, 300).
        rt.AnchoredPosition = new Vector2(s.X, s.Y) / scale;
    }
}
