/*
 * Keeps the player's turret choice and colours the four buttons by what the current money can buy.
 * A button press goes through Choose to Pick, which records the choice, repaints the buttons and,
 * if the cost is covered, passes the blueprint to the build manager. The choice lives in
 * turretSelected and currentImage, which must be set together because repainting reads both.
 */
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.UI;

namespace Lumora.Games.Tower;

/// <summary>The four kinds of turret for sale; a choice the player can afford enters build mode.</summary>
public sealed class FireworkTowerShop : Behaviour
{
    public static FireworkTowerShop? instance;

    public static readonly Color Normal = new(1f, 1f, 1f, 1f);
    public static readonly Color Chosen = new(0.5f, 0.3f, 1f, 1f);
    public static readonly Color TooDear = new(1f, 0.4f, 0.4f, 1f);

    public FireworkTowerTurretBlueprint? seekerTurret;
    public FireworkTowerTurretBlueprint? flamerTurret;
    public FireworkTowerTurretBlueprint? boomerTurret;
    public FireworkTowerTurretBlueprint? slowTurret;
    public FireworkTowerTurretBlueprint? turretSelected;
    public Image? seekerButton;
    public Image? flamerButton;
    public Image? boomerButton;
    public Image? slowButton;
    public Image? currentImage;
    public AudioClip? buttonClick;
    public AudioClip? buttonClickFailed;
    public FireworkTowerBuildManager? buildManager;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Guards against a shop destroyed late clearing the instance a newer one has set.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void SelectSeekerTurret() => Choose(seekerTurret, seekerButton);
    public void SelectFlamerTurret() => Choose(flamerTurret, flamerButton);
    public void SelectBoomerTurret() => Choose(boomerTurret, boomerButton);
    public void SelectSlowTurret() => Choose(slowTurret, slowButton);

    private FireworkTowerBuildManager? Build => buildManager ?? FireworkTowerBuildManager.instance;

    private void Choose(FireworkTowerTurretBlueprint? blueprint, Image? button)
    {
        if (Pick(blueprint, button))
        {
            var game = FireworkTowerGameManager.instance;
            // Also true when there is no live game manager.
            pickedBeforeStart = !(IsAlive(game) && game!.gameStarted);
            TowerFx.Play(buttonClick);
        }
        else TowerFx.Play(buttonClickFailed);
    }

    /// <summary>Set when the choice was made while the level's banner was up, before play began.</summary>
    public bool pickedBeforeStart;

    private bool Pick(FireworkTowerTurretBlueprint? blueprint, Image? button)
    {
        turretSelected = blueprint;
        currentImage = button;
        // Runs after both fields are set, and resets turretSelected to null if the money falls
        // short, so the null test below covers an unaffordable choice as well as a missing
        // blueprint.
        UpdateTurretButtons();
        if (turretSelected is null || !CheckMoney(turretSelected.cost)) return false;
        if (IsAlive(Build)) Build!.SelectTurretToBuild(turretSelected);
        if (currentImage is not null) currentImage.Color = Chosen;
        return true;
    }

    /// <summary>The start of play clears the last game's choice; one made on this level's banner (which
    /// asks for it) is the player's and is picked again, silently.</summary>
    public void KeepChoiceFromBanner(FireworkTowerTurretBlueprint? blueprint, Image? button)
    {
        // Calls Pick rather than Choose, so no click sounds and pickedBeforeStart isn't set again.
        // A choice that can no longer be paid for is dropped here.
        if (blueprint is not null) Pick(blueprint, button);
        pickedBeforeStart = false;
    }

    /// <summary>
    /// Call this when money or the choice changes. The order matters: all buttons go back to
    /// Normal, the choice is tinted, then kinds that cost too much are painted over.
    /// </summary>
    public void UpdateTurretButtons()
    {
        Tint(seekerButton, Normal); Tint(flamerButton, Normal); Tint(boomerButton, Normal); Tint(slowButton, Normal);
        // With 40 money and a choice costing 50, the choice is forgotten and its button ends up
        // TooDear.
        if (turretSelected is not null && CheckMoney(turretSelected.cost)) Tint(currentImage, Chosen);
        else turretSelected = null;
        if (seekerTurret is not null && !CheckMoney(seekerTurret.cost)) Tint(seekerButton, TooDear);
        if (flamerTurret is not null && !CheckMoney(flamerTurret.cost)) Tint(flamerButton, TooDear);
        if (boomerTurret is not null && !CheckMoney(boomerTurret.cost)) Tint(boomerButton, TooDear);
        if (slowTurret is not null && !CheckMoney(slowTurret.cost)) Tint(slowButton, TooDear);
    }

    private static void Tint(Image? image, Color c)
    {
        if (image is not null) image.Color = c;
    }

    /// <summary>
    /// Having exactly the cost is enough.
    /// </summary>
    public static bool CheckMoney(int cost) => FireworkTowerLevelController.money >= cost;

    public void NullTurret()
    {
        // currentImage may keep the old button, which is harmless to the repaint since it is
        // tinted only while a turret is selected.
        turretSelected = null;
        UpdateTurretButtons();
    }
}
