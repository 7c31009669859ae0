using System.Collections;
using System.Globalization;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Stores;

namespace Lumora.Display.UI;

/// <summary>The unlock panel: cost and balance, a preview with its cooldown, and the unlock itself.</summary>
public sealed partial class UI
{
    public const float PreviewSeconds = 4f;
    private const float PreviewStep = 0.2f;
    private const int EmberChecksBeforePrompt = 2;

    public Text? _fireworkCost;
    public Text? _embersAvailable;
    public Image? _fireworkIcon;
    public Image? _previewLoader;
    public FireworkObjectManager? _previewFirework;
    public UIFireworkSelectButton? _previewButton;
    public bool _previewPlaying;
    /// <summary>The unlock panel's heading: the firework's name.</summary>
    public Text? _unlockTitle;
    public int _repeatEmberCheck = EmberChecksBeforePrompt;

    private readonly WaitForSeconds _previewWait = new(PreviewStep);

    /// <summary>Opens the panel for a locked firework.</summary>
    public void UnlockFirework(FireworkObjectManager firework, UIFireworkSelectButton button)
    {
        _previewFirework = firework;
        _previewButton = button;
        var store = EffectsButtonsPersistence.control;
        int balance = IsAlive(store) ? store!.GetEmberValue() : EffectsButtonsPersistence._avilableEmbers;
        if (IsAlive(_embersAvailable)) _embersAvailable!.Content = balance.ToString(CultureInfo.InvariantCulture);
        if (IsAlive(_fireworkCost)) _fireworkCost!.Content = firework._unlockCost.ToString(CultureInfo.InvariantCulture);
        if (IsAlive(_fireworkIcon)) _fireworkIcon!.Sprite = UIFireworkSelectButton.IconOf(firework);
        if (IsAlive(_unlockTitle)) _unlockTitle!.Content = FireworkNames.Of(firework);
        SetBool(ShowUnlockParameter, true);
        SetBool(TransUIParameter, true);
    }

    public void OnButtonDownHideUnlock()
    {
        SetBool(ShowUnlockParameter, false);
        SetBool(TransUIParameter, false);
    }

    /// <summary>One preview at a time: the next is allowed four seconds after the press.</summary>
    public void OnButtonDownPreview()
    {
        if (_previewPlaying) return;
        if (IsAlive(_previewButton)) _previewButton!.PlayPreview();
        StartRoutine(WaitForPreviewReset(), nameof(WaitForPreviewReset));
    }

    private IEnumerator WaitForPreviewReset()
    {
        _previewPlaying = true;
        const float duration = PreviewSeconds;
        float counter = PreviewSeconds;
        do
        {
            counter -= PreviewStep;
            if (IsAlive(_previewLoader)) _previewLoader!.FillAmount = counter / duration;
            yield return _previewWait;
        } while (counter > 0.0001f);
        _previewPlaying = false;
    }

    /// <summary>Unlocks when the balance covers the cost; every second refusal points to the ember games.
    /// The cost and the firework are stored in one save, and the button shows unlocked only once that save
    /// is on disk; a press on a firework already unlocked (a second press while the panel closes) does
    /// nothing.</summary>
    public void OnButtonDownUnlock()
    {
        var store = EffectsButtonsPersistence.control;
        if (!IsAlive(store) || _previewFirework is null || !IsAlive(_previewFirework)) return;
        if (!_previewFirework.GetLockedState()) return;
        int balance = store!.GetEmberValue();
        int cost = _previewFirework._unlockCost;
        if (balance >= cost)
        {
            if (!store.SpendAndAdd(cost, QuickCrypto(_previewFirework._objRef, true)))
            {
                // nothing was stored (the player was told why): the panel stays with the balance as it is
                if (IsAlive(_embersAvailable)) _embersAvailable!.Content = EffectsButtonsPersistence._avilableEmbers.ToString(CultureInfo.InvariantCulture);
                return;
            }
            if (IsAlive(_previewButton)) _previewButton!.UnlockButton();
            else _previewFirework._isLocked = false;
            OnButtonDownHideUnlock();
            return;
        }
        SetBool(NotEnoughEmbersParameter, true);
        _repeatEmberCheck--;
        if (_repeatEmberCheck <= 0)
        {
            SetBool(CheckEmbersParameter, true);
            _repeatEmberCheck = EmberChecksBeforePrompt;
        }
    }

    public void ResetEmbers() => SetBool(NotEnoughEmbersParameter, false);

    public void OnButtonDownCheckEmbers(bool state) => SetBool(CheckEmbersParameter, state);

    /// <summary>Scrambles a reference code (prefix, two random digits, position digits, two random digits)
    /// or unscrambles a stored one. Throws an argument error for a text too short to unscramble.</summary>
    public static string QuickCrypto(string refNumber, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(refNumber);
        if (encrypt)
        {
            if (refNumber.Length < 7) throw new ArgumentException("a reference code has 7 characters", nameof(refNumber));
            int first = Rng.Range(10, 98);
            int second = Rng.Range(10, 98);
            return string.Concat(refNumber.AsSpan(0, 4), first.ToString(CultureInfo.InvariantCulture),
                refNumber.AsSpan(refNumber.Length - 3, 3), second.ToString(CultureInfo.InvariantCulture));
        }
        if (refNumber.Length < 9) throw new ArgumentException("a stored code has at least 9 characters", nameof(refNumber));
        return string.Concat(refNumber.AsSpan(0, 4), refNumber.AsSpan(6, 3));
    }
}
