/*
 * Links the Studio's widgets to a StudioController in both directions. Start builds the palette
 * and swatch buttons once, and Update then polls the controller each frame, because no change
 * events are used here. Each frame handles the export panel first, then dropped files, then keys,
 * and last the labels, so an edit made by a key is visible in the same frame. Clicks and keys end
 * in calls on the controller, which holds the show's state; this class keeps only the two typed
 * strings and a memory of what it last drew.
 */
using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Studio;

/// <summary>
/// The Studio's screen: keeps its labels and buttons in step with the controller (time, play and loop
/// state, snapping, the show's name, the music), builds the palette once the unlock store is read, runs
/// the keyboard shortcuts and the two panels (the show browser and the music chooser) with their typing.
/// </summary>
public sealed class StudioScreen : Behaviour
{
    public StudioController? controller;
    public StudioTimeline? timeline;
    public Text? timeText, titleText, snapText, musicText, hintText, typedShowName, typedMusicPath, paletteTitle;
    public Image? playIcon, loopPanel, cameraIcon;
    public Sprite? playSprite, pauseSprite;
    public RectTransform? paletteContent, showList, musicList;
    public GameObject? showsPanel, musicPanel, exportPanel, cameraView, scenery, ground;
    public Text? exportText, exportDetail;
    public RectTransform? exportFill;
    public Button? switchCamera;
    public Cameras.DeviceCameraController? cameras;
    public Color accent = MenuArt.Cyan;

    /// <summary>
    /// Each plate is kept with the palette index its button selects, so Refresh can recolour it
    /// without searching the scene.
    /// </summary>
    private readonly List<(Image plate, int index)> _paletteButtons = new();
    private readonly List<(Image plate, uint colour)> _swatches = new();
    public Transform? swatchGrid;
    /// <summary>
    /// The _shown fields hold what the widgets last displayed, and Refresh writes a widget only
    /// when the live value differs. The negative starting values match no real time, length or
    /// count, so the first pass writes them. _shownRevision holds the number of palette buttons
    /// last painted.
    /// </summary>
    private int _shownTenths = -1, _shownLength = -1, _shownRevision = -1, _shownSelected = -2;
    private uint _shownColour;
    private SnapMode _shownSnap = (SnapMode)(-1);
    private bool _shownPlaying = true, _shownLoop = true, _shownDirty;
    private string _shownName = "", _shownMusic = "";
    private string _showNameTyped = "", _musicPathTyped = "";
    private int _shownPercent = -1;
    private ExportPhase _shownPhase;

    /// <summary>
    /// Reads a destroyed controller as null, so callers need one null test. Click handlers that
    /// read it again at click time also cope with a controller that went away after the button was
    /// built.
    /// </summary>
    private StudioController? C => IsAlive(controller) ? controller : null;

    /// <summary>
    /// The controller must be assigned before this runs, since the palette, the swatches and the
    /// closePanel hook are set up nowhere else.
    /// </summary>
    protected override void Start()
    {
        var c = C;
        if (c is null) return;
        c.closePanel = ClosePanel;
        BuildPalette(c);
        BuildSwatches(c);
    }

    private void BuildPalette(StudioController c)
    {
        if (paletteContent is null) return;
        for (int i = 0; i < c.palette.Count; i++)
        {
            var entry = c.palette[i];
            // The click handler needs its own copy. A for loop has one i shared by all its
            // lambdas, so capturing i would make every button select palette.Count, the value left
            // when the loop ends.
            int index = i;
            var go = UIKit.Node(paletteContent, "Palette" + entry.Code, new Vector2(0, 1), Vector2.Zero, new Vector2(50, 50));
            var plate = UIKit.Panel(go, new Color(0.1f, 0.11f, 0.26f, 0.9f), 12);
            var b = go.AddComponent<Button>();
            b.HighlightedColor = new Color(1.2f, 1.2f, 1.3f, 1f);
            b.OnClick.AddListener(() => { c.selectedFirework = index; });
            // Takes the first picture that is not null: the entry's own icon, then the select
            // button's fallback, then the drawn one.
            var icon = UIKit.Picture(go.Transform, "Icon", entry.Icon ?? Display.UI.UIFireworkSelectButton.FallbackIcon ?? DisplayScreenArt.FallbackFirework,
                new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            // The icon lies on top of the plate, so it must not catch the pointer meant for the
            // button.
            icon.RaycastTarget = false;
            go.AddComponent<HoverText>().text = entry.Name;
            _paletteButtons.Add((plate, index));
        }
        if (paletteTitle is not null) paletteTitle.Content = c.palette.Count == 0 ? "No fireworks" : "Fireworks";
    }

    private void BuildSwatches(StudioController c)
    {
        if (swatchGrid is null) return;
        for (int i = 0; i < c.colours.Length; i++)
        {
            // Declared inside the loop, so each handler captures its own colour.
            uint colour = c.colours[i];
            var go = UIKit.Node(swatchGrid, "Colour" + i, new Vector2(0, 1), Vector2.Zero, new Vector2(30, 30));
            // The cue is a throwaway, made only to turn the packed uint into an engine colour
            // through EngineColour.
            var plate = UIKit.Panel(go, new ShowCue(0, 0, "", colour, default).EngineColour, 15);
            var b = go.AddComponent<Button>();
            b.OnClick.AddListener(() => c.selectedColour = colour);
            _swatches.Add((plate, colour));
        }
    }

    protected override void Update()
    {
        var c = C;
        if (c is null) return;
        // Runs before the Exporting test so that the panel is also hidden on the first frame after
        // an export ends.
        RefreshExport(c);
        // while a video is made the show stays as it is
        if (c.Exporting)
        {
            Refresh(c);
            return;
        }
        HandleDrops(c);
        // An open panel takes the keyboard. Without this split, a space typed in a name would also
        // toggle playback and Backspace would also delete from the show.
        bool typing = IsOpen(showsPanel) || IsOpen(musicPanel);
        if (typing) Typing();
        else Shortcuts(c);
        Refresh(c);
    }

    /// <summary>
    /// Tests for null first, then for a destroyed object, and only then reads ActiveSelf.
    /// </summary>
    private static bool IsOpen(GameObject? panel) => panel is not null && IsAlive(panel) && panel.ActiveSelf;

    // ---- keys ----

    private void Shortcuts(StudioController c)
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Space)) c.TogglePlay();
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) c.Delete();
        if (Input.GetKeyDown(Key.Home)) c.ToStart();
        // Ctrl+Shift+Z and Ctrl+Y both redo; plain Ctrl+Z undoes.
        if (ctrl && Input.GetKeyDown(Key.Z)) { if (shift) c.Redo(); else c.Undo(); }
        if (ctrl && Input.GetKeyDown(Key.Y)) c.Redo();
        if (ctrl && Input.GetKeyDown(Key.C)) c.Copy();
        if (ctrl && Input.GetKeyDown(Key.V)) c.Paste();
        if (ctrl && Input.GetKeyDown(Key.A)) c.editor.SelectAll();
        if (ctrl && Input.GetKeyDown(Key.S)) c.Save();
        // L and B act only without Ctrl, while the zoom keys below ignore the modifiers.
        if (!ctrl && Input.GetKeyDown(Key.L)) c.ToggleLoop();
        if (!ctrl && Input.GetKeyDown(Key.B)) c.CycleSnap();
        if (Input.GetKeyDown(Key.Equals)) ZoomIn();
        if (Input.GetKeyDown(Key.Minus)) ZoomOut();
    }

    private void Typing()
    {
        bool shows = IsOpen(showsPanel);
        // A ref local, so the edits below write straight into the field of the open panel and the
        // text lasts between frames.
        ref string typed = ref shows ? ref _showNameTyped : ref _musicPathTyped;
        var text = Input.InputString;
        // Input that would pass 512 characters is dropped whole, not cut: with 510 typed, a burst
        // of 3 leaves the text at 510, while a burst of 2 fits.
        if (text.Length > 0) typed = (typed + text).Length > 512 ? typed : typed + text;
        if (Input.GetKeyDown(Key.Backspace) && typed.Length > 0) typed = typed[..^1];
        if (Input.GetKeyDown(Key.Enter))
        {
            if (shows) SaveAs();
            else OpenTypedMusic();
        }
        var label = shows ? typedShowName : typedMusicPath;
        // An empty string shows the prompt instead; the bar at the end serves as a caret and is
        // never part of the typed text.
        string shown = (typed.Length == 0 ? (shows ? "Type a name" : "Type a path to a sound file") : typed) + "|";
        if (label is not null && label.Content != shown) label.Content = shown;
    }

    /// <summary>
    /// A .json file, in any letter case, is loaded as a show and everything else goes to OpenMusic.
    /// Files are taken in order, so a show and a sound dropped together are both handled.
    /// </summary>
    private static void HandleDrops(StudioController c)
    {
        var dropped = Input.DroppedFiles;
        for (int i = 0; i < dropped.Count; i++)
        {
            var f = dropped[i];
            if (f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) c.LoadShow(f);
            else c.OpenMusic(f);
        }
    }

    // ---- the labels ----

    private void Refresh(StudioController c)
    {
        // Comparing rounded tenths avoids rewriting the text each frame: 12.34 gives 123 and 12.36
        // gives 124, so the label changes only when a tenth does.
        int tenths = (int)Math.Round(c.playhead * 10), length = (int)Math.Round(c.editor.Show.Length * 10);
        if (timeText is not null && (tenths != _shownTenths || length != _shownLength))
        {
            _shownTenths = tenths;
            _shownLength = length;
            timeText.Content = StudioController.Clock2(c.playhead) + "  /  " + StudioController.Clock2(c.editor.Show.Length);
        }
        // The icon shows what a click will do, so it is the pause sprite while playing.
        if (playIcon is not null && c.playing != _shownPlaying)
        {
            _shownPlaying = c.playing;
            playIcon.Sprite = c.playing ? pauseSprite : playSprite;
        }
        if (loopPanel is not null && c.loop != _shownLoop)
        {
            _shownLoop = c.loop;
            loopPanel.Color = c.loop ? new Color(0.15f, 0.45f, 0.6f, 0.95f) : UIKit.Glass;
        }
        if (snapText is not null && c.editor.Snap != _shownSnap)
        {
            _shownSnap = c.editor.Snap;
            snapText.Content = "Snap " + c.SnapLabel;
        }
        // Name and dirty flag are compared together because both go into the one string; saving
        // under the same name still has to remove the dot.
        if (titleText is not null && (c.showName != _shownName || c.editor.Dirty != _shownDirty))
        {
            _shownName = c.showName;
            _shownDirty = c.editor.Dirty;
            titleText.Content = c.showName + (c.editor.Dirty ? " •" : "");
        }
        if (musicText is not null && c.musicTitle != _shownMusic)
        {
            // A title of 24 characters stays whole; one of 30 becomes its first 23 plus the
            // ellipsis, 24 in all.
            _shownMusic = c.musicTitle;
            // the dock has room for a short title; the hover tip has the whole
            musicText.Content = c.musicTitle.Length > 24 ? c.musicTitle[..23] + "…" : c.musicTitle;
            if (musicText.GetComponent<HoverText>() is { } tip) tip.text = c.musicTitle;
        }
        // The hint is for an empty, idle show: a single cue, playback or an open panel hides it.
        if (hintText is not null)
        {
            bool show = c.editor.Cues.Count == 0 && !c.playing && !IsOpen(showsPanel) && !IsOpen(musicPanel);
            if (hintText.Enabled != show) hintText.Enabled = show;
        }
        // Repaints all plates, so the one chosen before loses its highlight. The count test also
        // triggers a repaint if buttons are added later while the selection stays the same.
        if (c.selectedFirework != _shownSelected || _shownRevision != _paletteButtons.Count)
        {
            _shownSelected = c.selectedFirework;
            _shownRevision = _paletteButtons.Count;
            foreach (var (plate, index) in _paletteButtons)
                plate.Color = index == c.selectedFirework ? new Color(0.42f, 0.34f, 0.72f, 1f) : new Color(0.1f, 0.11f, 0.26f, 0.9f);
        }
        if (c.selectedColour != _shownColour)
        {
            _shownColour = c.selectedColour;
            foreach (var (plate, colour) in _swatches)
            {
                // The outline is added the first time a swatch is painted and reused after that.
                var o = plate.GetComponent<Outline>() ?? plate.GameObject.AddComponent<Outline>();
                o.EffectColor = colour == c.selectedColour ? Color.White : new Color(0, 0, 0, 0.4f);
                o.EffectDistance = colour == c.selectedColour ? new Vector2(3, 3) : new Vector2(1, 1);
                o.UseGraphicAlpha = false;
            }
        }
        // Follows the camera view's own active state, so ToggleCameraView need not update this
        // button.
        if (switchCamera is not null)
        {
            bool on = cameraView is not null && cameraView.ActiveSelf;
            if (switchCamera.GameObject.ActiveSelf != on) switchCamera.GameObject.SetActive(on);
        }
    }

    /// <summary>The export's panel: shown while a video is made, with its progress.</summary>
    private void RefreshExport(StudioController c)
    {
        var ex = c._exporter;
        bool busy = c.Exporting;
        // True only on the frame the export starts or stops, so the detail line is written once
        // per export.
        if (exportPanel is not null && exportPanel.ActiveSelf != busy)
        {
            exportPanel.SetActive(busy);
            // Forces the progress to be drawn anew, even if the next export begins at the percent
            // and phase where the last one stood.
            _shownPercent = -1;
            if (busy && exportDetail is not null && ex is not null)
                exportDetail.Content = $"{c.showName}  ·  {StudioController.Clock2(ex.from)} to {StudioController.Clock2(ex.to)}  ·  {Path.GetFileName(ex.target)}";
        }
        if (!busy || ex is null) return;
        // The cast cuts off the fraction, so 0.999 shows as 99 and 100 appears only once Progress
        // reaches 1. The frame count in the text is refreshed only when the percent or the phase
        // changes.
        int percent = (int)(ex.Progress * 100);
        if (percent == _shownPercent && ex.phase == _shownPhase) return;
        _shownPercent = percent;
        _shownPhase = ex.phase;
        // The bar grows by moving its right anchor: a progress of 0.25 puts it a quarter of the
        // way across the parent.
        if (exportFill is not null) exportFill.AnchorMax = new Vector2(ex.Progress, 1);
        if (exportText is not null)
            exportText.Content = ex.phase == ExportPhase.Rendering ? $"{percent} %  ·  frame {ex.FramesRendered} of {ex.FramesTotal}" : "Finishing the video…";
    }

    // ---- buttons ----

    public void Export()
    {
        ClosePanel();
        C?.Export();
    }

    public void ZoomIn() { if (timeline is not null && C is { } c) timeline.Zoom(0.7, c.playhead); }

    public void ZoomOut() { if (timeline is not null && C is { } c) timeline.Zoom(1.4, c.playhead); }

    /// <summary>The camera's picture behind the sky instead of the landscape, and back.</summary>
    public void ToggleCameraView()
    {
        if (cameraView is null) return;
        // The new state comes from the view itself, so there is no separate flag to keep in step;
        // scenery and ground get the opposite state.
        bool on = !cameraView.ActiveSelf;
        cameraView.SetActive(on);
        if (scenery is not null) scenery.SetActive(!on);
        if (ground is not null) ground.SetActive(!on);
        if (cameras is not null)
        {
            // Turning the view off stops the running feed. Turning it on selects the last active
            // feed again, and does nothing here if there was none.
            if (!on) cameras.activeCameraTexture?.Stop();
            else if (cameras.activeCameraTexture is { } feed) cameras.SetActiveCamera(feed);
        }
        // Shows where the next click leads: the sky icon while the camera is on, the camera icon
        // otherwise.
        if (cameraIcon is not null) cameraIcon.Sprite = on ? StudioArt.Icon("sky") : CameraArt.Icon("camera");
    }

    /// <summary>
    /// Closes whatever is open first, so the two panels are not up together, and rebuilds the list
    /// each time so new saves appear.
    /// </summary>
    public void OpenShows()
    {
        ClosePanel();
        if (showsPanel is null || showList is null) return;
        // Offers the current name for saving again. "Untitled" counts as no name, so the field
        // starts empty and shows its prompt.
        _showNameTyped = C is { } c && c.showName != "Untitled" ? c.showName : "";
        Clear(showList);
        var shows = StudioController.ListShows();
        for (int i = 0; i < shows.Count && i < 60; i++)
        {
            var (name, path, bundled) = shows[i];
            var b = UIKit.NewButton(showList, "Show" + i, name + (bundled ? "  (built in)" : ""), new Vector2(0, 1), Vector2.Zero, new Vector2(440, 46), accent, StudioArt.Icon("shows"), 20);
            // The panel stays open when LoadShow answers false, so another show can be picked.
            b.OnClick.AddListener(() => { if (C is { } k && k.LoadShow(path)) ClosePanel(); });
        }
        if (shows.Count == 0) UIKit.Label(showList, "NoShows", "No shows saved yet", 20, UIKit.TextDim).GameObject.AddComponent<LayoutElement>().PreferredHeight = 46;
        showsPanel.SetActive(true);
    }

    public void SaveAs()
    {
        if (C is not { } c) return;
        // An empty field passes null instead of an empty name. The panel closes only if Save
        // succeeds, which leaves the typed name there for another try.
        if (c.Save(_showNameTyped.Length == 0 ? null : _showNameTyped)) ClosePanel();
    }

    public void OpenMusicPanel()
    {
        ClosePanel();
        if (musicPanel is null || musicList is null) return;
        Clear(musicList);
        var b0 = UIKit.NewButton(musicList, "BundledMusicButton", BundledTrack.Title + "  (built in, 120 bpm)", new Vector2(0, 1), Vector2.Zero, new Vector2(440, 46), MenuArt.Gold, StudioArt.Icon("music"), 20);
        // Unlike the show list, the music buttons close the panel whatever OpenMusic does.
        b0.OnClick.AddListener(() => { C?.OpenMusic(BundledTrack.Name); ClosePanel(); });
        var files = MusicFiles();
        for (int i = 0; i < files.Count && i < 60; i++)
        {
            var path = files[i];
            var b = UIKit.NewButton(musicList, "Music" + i, Path.GetFileName(path), new Vector2(0, 1), Vector2.Zero, new Vector2(440, 46), accent, StudioArt.Icon("music"), 20);
            b.OnClick.AddListener(() => { C?.OpenMusic(path); ClosePanel(); });
        }
        musicPanel.SetActive(true);
    }

    public void OpenTypedMusic()
    {
        // With nothing but blanks typed, Enter does nothing and the panel stays open.
        var path = _musicPathTyped.Trim();
        if (path.Length == 0) return;
        // .NET does not expand "~" itself. Both characters are cut because Path.Combine drops its
        // first part when the second starts with a slash; with home /home/u, "~/a.ogg" becomes
        // /home/u/a.ogg.
        if (path.StartsWith("~/", StringComparison.Ordinal)) path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        C?.OpenMusic(path);
        ClosePanel();
    }

    public void NoMusic()
    {
        C?.ClearMusic();
        ClosePanel();
    }

    public void NewShow()
    {
        C?.NewShow();
        ClosePanel();
    }

    /// <summary>Closes the open panel; answers whether one was open.</summary>
    public bool ClosePanel()
    {
        // Read before the panels are hidden, or the answer would always be false. The typed
        // strings are left alone.
        bool any = IsOpen(showsPanel) || IsOpen(musicPanel);
        showsPanel?.SetActive(false);
        musicPanel?.SetActive(false);
        return any;
    }

    /// <summary>
    /// Lower case with the dot, to match the lowered result of Path.GetExtension.
    /// </summary>
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3", ".flac", ".oga", ".opus", ".m4a"];

    /// <summary>Sound files in the Music folder (XDG_MUSIC_DIR, else ~/Music) and its first subfolders.</summary>
    public static List<string> MusicFiles()
    {
        var list = new List<string>();
        var dir = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Music");
        // A missing folder gives an empty list, and a read error part way ends the search but
        // keeps the files found so far.
        try
        {
            if (!Directory.Exists(dir)) return list;
            // Depth 2 reaches Music/artist/album/song.ogg but no folder below that.
            foreach (var f in Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 2, IgnoreInaccessible = true }))
            {
                if (Array.IndexOf(AudioExtensions, Path.GetExtension(f).ToLowerInvariant()) >= 0) list.Add(f);
                // The cap counts matches in the order the disk yields them, before sorting, so a
                // large library gives 200 files found first, not the first 200 by name.
                if (list.Count >= 200) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Sorts by full path, so files of one folder stay near each other although the buttons
        // show only file names.
        list.Sort(StringComparer.OrdinalIgnoreCase);
        return list;
    }

    private static void Clear(Transform t)
    {
        // Goes from the last child down, so the indexes still to visit stay valid whether or not
        // Destroy detaches a child at once.
        for (int i = t.ChildCount - 1; i >= 0; i--) Destroy(t.GetChild(i).GameObject);
    }
}
