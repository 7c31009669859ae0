using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Games.Tower;

/// <summary>
/// The small panel over a tapped turret: upgrade, shield and sell with their prices. The panel's world
/// anchor (<see cref="canvasObj"/>) is placed beside the turret so the panel stays on screen; the screen
/// card (<see cref="ui"/>) follows the anchor's screen point.
/// </summary>
public sealed class UIFireworkTowerSelect : Behaviour
{
    public Camera? cam;
    public GameObject? ui;
    public Transform? canvasObj;
    public GameObject? upgrade;
    public GameObject? shield;
    public Text? upgradeText;
    public Text? shieldText;
    public Text? sellText;
    public int upgradeCost;
    public int shieldCost;
    public int sellCost;
    public FireworkTowerTurret? target;

    /// <summary>The canvas the card lies on (screen points to its units).</summary>
    public Canvas? canvas;

    /// <summary>Screen controls along the top the card keeps below (the counters).</summary>
    public RectTransform?[] keepBelow = [];

    /// <summary>Room the card leaves at the screen's edges, in canvas units.</summary>
    public const float Margin = 8f;

    protected override void Awake() => ui?.SetActive(false);

    public void SetTarget(FireworkTowerTurret turret, int upgradePrice, int sellPrice, bool noUpgrade, int shieldPrice, bool noShield)
    {
        target = turret;
        upgrade?.SetActive(!noUpgrade);
        shield?.SetActive(!noShield);
        Transform.Position = turret.Transform.Position;
        upgradeCost = upgradePrice;
        shieldCost = shieldPrice;
        sellCost = sellPrice;
        if (upgradeText is not null) upgradeText.Content = upgradePrice.ToString();
        if (shieldText is not null) shieldText.Content = shieldPrice.ToString();
        if (sellText is not null) sellText.Content = sellPrice.ToString();
        ui?.SetActive(true);
        PlaceCanvas();
        Follow();
    }

    /// <summary>Keeps the panel on screen: moved right on the left seventh, left on the right ninth.</summary>
    public void PlaceCanvas()
    {
        var camera = cam ?? Camera.Main;
        if (camera is null || canvasObj is null) return;
        var p = Transform.Position;
        var s = camera.WorldToScreenPoint(p);
        int w = Screen.Width, h = Screen.Height;
        float x = p.X;
        if (s.X < w / 7) x = p.X + 4f;
        else if (s.X > w - w / 9) x = p.X - 4f;
        canvasObj.Position = new Vector3(x, p.Y + 8.5f, p.Z + (h - s.Y) / 500f - 1f);
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (ui is null || !ui.ActiveSelf || canvasObj is null) return;
        var camera = cam ?? Camera.Main;
        if (camera is null || ui.Transform is not RectTransform rt) return;
        var s = camera.WorldToScreenPoint(canvasObj.Position);
        float scale = canvas?.ScaleFactor ?? 1f;
        var half = rt.SizeDelta * 0.5f;
        var refSize = new Vector2(Screen.Width, Screen.Height) / scale;
        var at = new Vector2(s.X, s.Y) / scale;
        // over a turret near the top the card would cover the counters: it goes as far below the turret instead
        float top = float.PositiveInfinity;
        foreach (var r in keepBelow)
            if (r is not null) top = MathF.Min(top, r.ScreenRect.YMin / scale);
        if (at.Y + half.Y > top)
        {
            float turretY = camera.WorldToScreenPoint(Transform.Position).Y / scale;
            at.Y = turretY - (at.Y - turretY);
        }
        // the card never leaves the screen, whatever the window's shape
        var edge = half + new Vector2(Margin);
        rt.AnchoredPosition = Vector2.Clamp(at, edge, Vector2.Max(edge, refSize - edge));
    }

    public void Hide() => ui?.SetActive(false);

    private static FireworkTowerNode? NodeOf(FireworkTowerTurret? turret)
    {
        if (turret is null) return null;
        foreach (var n in FindObjectsOfType<FireworkTowerNode>(includeInactive: true))
            if (ReferenceEquals(n.turret, turret)) return n;
        return null;
    }

    private static void MoneyChanged()
    {
        if (IsAlive(UIFireworkTowerPlay.instance)) UIFireworkTowerPlay.instance!.SetMoneyText(FireworkTowerLevelController.money);
        if (IsAlive(FireworkTowerShop.instance)) FireworkTowerShop.instance!.UpdateTurretButtons();
    }

    public void OnUpgradeClicked()
    {
        if (FireworkTowerLevelController.money < upgradeCost) return;
        var node = NodeOf(target);
        if (node is not null && target is not null)
        {
            target.UpgradeTurret(node);
            FireworkTowerLevelController.money -= upgradeCost;
            MoneyChanged();
        }
        Hide();
    }

    public void OnShieldClicked()
    {
        if (FireworkTowerLevelController.money < shieldCost) return;
        var node = NodeOf(target);
        if (node is not null && target is not null)
        {
            target.ShieldTurret(node);
            FireworkTowerLevelController.money -= shieldCost;
            MoneyChanged();
        }
        Hide();
    }

    public void OnSellClicked()
    {
        var node = NodeOf(target);
        if (node is not null && target is not null)
        {
            node.turret = null;
            target.SellTurret();
            FireworkTowerLevelController.money += sellCost;
            MoneyChanged();
        }
        Hide();
    }
}
