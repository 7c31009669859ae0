/*
 * Holds one of two choices: a turret kind waiting to be placed on a node, or a built turret whose
 * panel is open. Choosing a kind shows the nodes and hides the panel, and choosing a turret does
 * the reverse. BuildTurretOn spends the level controller's static money, then refreshes the money
 * text and the shop.
 */
using Lumora.Engine;

namespace Lumora.Games.Tower;

/// <summary>Build mode (a kind chosen, nodes shown) and the panel of a tapped turret.</summary>
public sealed class FireworkTowerBuildManager : Behaviour
{
    public static FireworkTowerBuildManager? instance;

    public UIFireworkTowerSelect? SelectUI;
    public FireworkTowerTurretBlueprint? turretToBuild;
    public FireworkTowerTurret? selectedTurret;
    public FireworkTowerNode? selectedNode;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer manager may already have taken the slot in its Awake, so only the current holder
        // clears it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static FireworkTowerLevelController? Level => FireworkTowerLevelController.instance;

    public bool CanBuild => turretToBuild is not null;
    public bool HasMoney => turretToBuild is not null && FireworkTowerLevelController.money >= turretToBuild.cost;

    public void SelectTurretToBuild(FireworkTowerTurretBlueprint blueprint)
    {
        ShowNodes();
        turretToBuild = blueprint;
        selectedNode = null;
        HideSelect();
    }

    public void SelectTurret(FireworkTowerTurret turret, int upgradeCost, int sellCost, bool noUpgrade, int shieldCost, bool noShield)
    {
        // With no kind chosen BuildTurretOn returns early, so a node passed to it now builds
        // nothing.
        turretToBuild = null;
        HideNodes();
        selectedTurret = turret;
        SelectUI?.SetTarget(turret, upgradeCost, sellCost, noUpgrade, shieldCost, noShield);
    }

    public void BuildTurretOn(FireworkTowerNode node)
    {
        var kind = turretToBuild;
        if (kind is null || FireworkTowerLevelController.money < kind.cost) return;
        if (IsAlive(Level)) Level!.SpawnTurret(node, kind.prefab);
        Log.Info("Tower turret " + (kind.prefab?.Name ?? "") + " built on " + node.Name);
        FireworkTowerLevelController.money -= kind.cost;
        if (IsAlive(UIFireworkTowerPlay.instance)) UIFireworkTowerPlay.instance!.SetMoneyText(FireworkTowerLevelController.money);
        // Build mode lasts while another of the same kind is affordable: at cost 50, money of 120
        // drops to 70 and the nodes stay, then to 20 and they hide.
        if (FireworkTowerLevelController.money < kind.cost)
        {
            turretToBuild = null;
            HideNodes();
        }
        if (IsAlive(FireworkTowerShop.instance)) FireworkTowerShop.instance!.UpdateTurretButtons();
    }

    public void ShowNodes() { if (IsAlive(Level)) Level!.EnableNodes(); }
    public void HideNodes() { if (IsAlive(Level)) Level!.DisableNodes(); }
    public void HideSelect() => SelectUI?.Hide();
}
