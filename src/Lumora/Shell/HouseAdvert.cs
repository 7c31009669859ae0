/*
 * Builds and runs a full-screen advert card for the mini-games that cannot be closed at first.
 * Create assembles the canvas, the card, a second arrangement for tall windows, and a hidden close
 * button with a countdown in the same corner. Start launches Countdown, which finally swaps the
 * number for the button and sets CanClose. The button and the back key both go through Close,
 * which destroys the object, while Awake and OnDestroy maintain the static Showing.
 */
using System.Collections;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Shell;

public sealed class HouseAdvert : Behaviour
{
    /// <summary>Seconds before the card can be closed.</summary>
    public const float CloseDelay = 3f;

    /// <summary>
    /// Create assigns this and the text only after adding the component, so Countdown tests both
    /// for null.
    /// </summary>
    public Button? _closeButton;
    public Text? _closeText;
    public bool CanClose { get; private set; }

    /// <summary>The card on screen, if any.</summary>
    public static HouseAdvert? Showing { get; private set; }

    private static readonly (string Name, string Icon, Color Colour)[] Games =
    [
        ("Vezidiri Durivir", "defence", Content.MenuArt.Ember),
        ("Vavevido Rerodovi", "invaders", Content.MenuArt.Mint),
        ("Roruvude Dozidu", "target", Content.MenuArt.Pink),
        ("Dudiruve Rivuv", "tower", Content.MenuArt.Cyan),
    ];

    internal static HouseAdvert Create()
    {
        var canvas = UIKit.NewCanvas("HouseAdvert", 31000);
        // Lets the card outlive a scene change, so its countdown and close button carry on in the
        // next scene.
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var ad = canvas.GameObject.AddComponent<HouseAdvert>();
        var root = canvas.Transform;

        // the backdrop swallows every touch below the card
        UIKit.Panel(UIKit.Stretched(root, "AdBackdrop"), new Color(0.01f, 0.01f, 0.05f, 0.88f), 0);
        var card = UIKit.Node(root, "AdCard", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 520));
        UIKit.Panel(card, new Color(0.08f, 0.07f, 0.22f, 0.98f), 36, Content.MenuArt.Gold.WithAlpha(0.9f), 3f);
        var c = card.Transform;
        var sky = UIKit.Stretched(c, "AdSky", 10, 10, 10, 10).AddComponent<Image>();
        sky.Sprite = Content.MenuArt.Sky;
        sky.Color = new Color(1, 1, 1, 0.55f);
        sky.RaycastTarget = false;

        var title = UIKit.Label(c, "AdTitle", "Four firework mini-games", 44, UIKit.TextBright, bold: true);
        ((RectTransform)title.Transform).Stretch(20, 400, 20, 40);
        var sub = UIKit.Label(c, "AdSubtitle", "Win embers in every level and unlock new fireworks", 24, Content.MenuArt.Gold);
        ((RectTransform)sub.Transform).Stretch(20, 350, 20, 120);

        for (int i = 0; i < Games.Length; i++)
        {
            var g = Games[i];
            // The tiles step by 198 around the centre: i = 0 to 3 gives x = -297, -99, 99 and 297,
            // leaving 22 between tiles 176 wide. Another number of games needs new offsets.
            var tile = UIKit.Node(c, "AdGame" + i, new Vector2(0.5f, 0.5f), new Vector2(-297 + i * 198, -30), new Vector2(176, 200));
            UIKit.Panel(tile, UIKit.GlassLight, 24, g.Colour.WithAlpha(0.9f), 2f).RaycastTarget = false;
            UIKit.Picture(tile.Transform, "Icon", Content.MenuArt.Icon(g.Icon), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(90, 90), g.Colour);
            var name = UIKit.Label(tile.Transform, "Name", g.Name, 20, UIKit.TextBright, bold: true);
            ((RectTransform)name.Transform).Stretch(8, 12, 8, 130);
        }

        var hint = UIKit.Label(c, "AdHint", "Open them from Games in the main menu", 20, UIKit.TextDim);
        ((RectTransform)hint.Transform).Stretch(20, 30, 20, 440);

        // a tall window: a taller card with the games two by two
        var top = new Vector2(0, 1);
        var layout = canvas.GameObject.AddComponent<Content.MenuLayout>();
        layout._scaler = canvas.Scaler;
        layout.TallAt(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 760))
            .Tall(title.GameObject, top, Vector2.One, new Vector2(0, -80), new Vector2(-180, 110))
            .Tall(sub.GameObject, top, Vector2.One, new Vector2(0, -175), new Vector2(-40, 60))
            .Tall(hint.GameObject, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 50), new Vector2(-40, 40));
        // Even indexes go left and odd ones right, the first two at y 60 and the others at -160.
        // Tiles are found by name, so "AdGame" + i must match the loop above.
        for (int i = 0; i < Games.Length; i++)
            layout.TallAt(c.Find("AdGame" + i)!.GameObject, new Vector2(0.5f, 0.5f), new Vector2(i % 2 == 0 ? -100 : 100, i < 2 ? 60 : -160));
        layout.Apply();

        // Anchored to the card's top right corner, so it follows the card's size without a
        // tall-window rule.
        var close = UIKit.IconButton(c, "AdClose", Content.MenuArt.Icon("close"), new Vector2(1, 1), new Vector2(-44, -44), 56, UIKit.TextBright);
        close.OnClick.AddListener(ad.Close);
        close.GameObject.SetActive(false);
        ad._closeButton = close;
        var wait = UIKit.Node(c, "AdCountdown", new Vector2(1, 1), new Vector2(-44, -44), new Vector2(56, 56));
        UIKit.Panel(wait, UIKit.Glass, 28, UIKit.TextDim.WithAlpha(0.6f), 2f).RaycastTarget = false;
        ad._closeText = UIKit.Label(wait.Transform, "Seconds", ((int)CloseDelay).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, UIKit.TextBright, bold: true);
        return ad;
    }

    protected override void Awake() => Showing = this;

    protected override void OnDestroy()
    {
        // Clears only its own entry; a newer card may already have taken Showing in its Awake.
        if (ReferenceEquals(Showing, this)) Showing = null;
    }

    protected override void Start() => StartRoutine(Countdown());

    /// <summary>The back key: closes the card once it may be closed. Answers whether a card is on screen, so
    /// the key never reaches the screen under it.</summary>
    public static bool CloseOnBack()
    {
        if (!IsAlive(Showing)) return false;
        Showing!.Close();
        return true;
    }

    private IEnumerator Countdown()
    {
        // Shows 3, 2, 1 for a second each. The cast drops fractions, so a CloseDelay of 3.5 would
        // still wait three seconds.
        for (int s = (int)CloseDelay; s > 0; s--)
        {
            if (_closeText is not null) _closeText.Content = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return new WaitForSecondsRealtime(1f);
        }
        CanClose = true;
        // The text's parent is the round AdCountdown panel, so number and backdrop vanish
        // together.
        _closeText?.Transform.Parent?.GameObject.SetActive(false);
        _closeButton?.GameObject.SetActive(true);
    }

    /// <summary>Closes the card once it may be closed.</summary>
    public void Close()
    {
        // The button is hidden until then, but the back key can call this during the countdown.
        if (!CanClose) return;
        Destroy(GameObject);
    }
}
