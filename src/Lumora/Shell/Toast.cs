/*
 * Show finds or builds the single toast object and hands it the message; Present then sets the
 * text, resizes the box and restarts the fade routine. A newer message therefore replaces the one
 * on screen at once instead of waiting in a queue. Current holds the text from Present until the
 * routine finishes or the object is destroyed.
 */
using System.Collections;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Shell;

/// <summary>A short message drawn over everything near the bottom of the screen; it fades after a
/// few seconds. One toast object lives for the whole run and shows the latest message.</summary>
public sealed class Toast : Behaviour
{
    public const float DefaultSeconds = 2.5f;
    private const float Fade = 0.25f;

    private static Toast? _instance;

    private CanvasGroup? _group;
    private Text? _text;
    private RectTransform? _box;

    /// <summary>The message on screen, or null.</summary>
    public static string? Current { get; private set; }

    private static bool _followingFaults;

    /// <summary>From now on a failed save (full disk, read-only folder) is shown as a toast.</summary>
    public static void FollowStorageFaults()
    {
        // The flag keeps a second call from adding a second handler, which would show each fault
        // twice.
        if (_followingFaults) return;
        _followingFaults = true;
        Lumora.Engine.Device.StorageFaults.Reported += m => Show(FailureText.ForNotice(m), 4f);
    }

    public static void Show(string message, float seconds = DefaultSeconds)
    {
        // Covers the first use as well as a toast object that has since been destroyed.
        if (!IsAlive(_instance)) _instance = Create();
        _instance!.Present(message, seconds);
    }

    private static Toast Create()
    {
        var canvas = UIKit.NewCanvas("Toast", 32000);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var t = canvas.GameObject.AddComponent<Toast>();
        var box = UIKit.Node(canvas.Transform, "ToastBox", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(520, 56));
        UIKit.Panel(box, new Color(0.05f, 0.06f, 0.16f, 0.92f), 28, MenuGlow, 2f).RaycastTarget = false;
        t._group = box.AddComponent<CanvasGroup>();
        // The toast lies above other canvases, so it must let clicks through to the controls below
        // it.
        t._group.BlocksRaycasts = false;
        t._group.Alpha = 0;
        t._text = UIKit.Label(box.Transform, "ToastText", "", 22, UIKit.TextBright);
        t._text.Wrap = false;
        t._box = (RectTransform)box.Transform;
        return t;
    }

    private static readonly Color MenuGlow = new(0.5f, 0.8f, 1f, 0.7f);

    private void Present(string message, float seconds)
    {
        Current = message;
        _text!.Content = message;
        // The box follows the text with 64 units of padding but is at least 320 wide: text 200
        // wide gives 320, text 400 wide gives 464.
        _box!.SizeDelta = new Vector2(MathF.Max(320, _text.PreferredWidth + 64), 56);
        // An older routine left running would also write the alpha, and would clear Current while
        // the new message is still showing.
        StopAllRoutines();
        StartRoutine(Run(seconds));
    }

    private IEnumerator Run(float seconds)
    {
        // Unscaled time keeps the fade and the wait running when game time is slowed or stopped.
        for (float t = 0; t < Fade; t += Time.UnscaledDeltaTime) { _group!.Alpha = t / Fade; yield return null; }
        _group!.Alpha = 1;
        yield return new WaitForSecondsRealtime(seconds);
        for (float t = 0; t < Fade; t += Time.UnscaledDeltaTime) { _group.Alpha = 1 - t / Fade; yield return null; }
        _group.Alpha = 0;
        Current = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) { _instance = null; Current = null; }
    }
}
