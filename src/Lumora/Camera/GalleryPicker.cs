/*
 * Lists picture files as a grid of buttons and reports one chosen path through Completed. Show
 * opens the browser and calls Refresh, which builds the cells with empty thumbnails; Update fills
 * these in over the following frames and handles typing and dropped files. A click, a typed path
 * and a drop all end in Choose. _files and _thumbs run in parallel by index, and _nextThumb marks
 * how far decoding has come, so the three must be reset together.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Cameras;

/// <summary>
/// The desktop's gallery picker: an in-app browser over the user's Pictures folder with thumbnails, a
/// path that can be typed (Enter opens it), and files dropped onto the window. A choice is reported as
/// the chosen file's path.
/// </summary>
public sealed class GalleryPicker : Behaviour
{
    public const int MaxListed = 48;
    private const int ThumbEdge = 150;
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".webp", ".bmp", ".gif"];

    public static GalleryPicker? instance;

    /// <summary>Where pictures are listed from; the user's Pictures folder unless set.</summary>
    public static string? FolderOverride { get; set; }

    public event Action<string>? Completed;

    public Text? _title;
    public Text? _pathText;
    public Text? _emptyText;
    public RectTransform? _grid;
    public GameObject? _root;

    private readonly List<string> _files = new();
    private readonly List<RawImage> _thumbs = new();
    private int _nextThumb;
    private string _typed = "";
    private bool _open;

    /// <summary>
    /// Subscribed once for the type, so a folder set for one world does not carry over into the
    /// next.
    /// </summary>
    static GalleryPicker() => World.Resetting += static () => FolderOverride = null;

    public bool IsOpen => _open;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer picker may have taken the static field in its Awake; it must not be cleared by
        // the older one going away.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The user's Pictures folder: XDG_PICTURES_DIR (environment or user-dirs.dirs), else ~/Pictures.</summary>
    public static string PicturesFolder()
    {
        if (FolderOverride is { } o) return o;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        // The environment value is used as it stands; only the one from the config file has $HOME
        // replaced.
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var dirs = Path.Combine(string.IsNullOrEmpty(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
        try
        {
            // A config file of 64 KiB or more is ignored, and the default folder is used.
            if (File.Exists(dirs) && new FileInfo(dirs).Length < 64 * 1024)
                foreach (var line in File.ReadLines(dirs))
                {
                    if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    // With home /home/me, the value "$HOME/Photos" in quotes becomes
                    // /home/me/Photos. An empty value is passed over and the search goes on.
                    var v = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                    if (v.Length > 0) return v;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Could not read " + dirs + ": " + e.Message); }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>Picture files of the folder and its first level of subfolders, newest first.</summary>
    public static List<string> ListPictures(string folder, int max = MaxListed)
    {
        var found = new List<(string Path, DateTime Time)>();
        void Scan(string dir, bool deeper)
        {
            // The catch is per folder: an unreadable subfolder is logged and skipped, while
            // pictures already found and the other subfolders still count.
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir))
                    if (Array.IndexOf(Extensions, Path.GetExtension(f).ToLowerInvariant()) >= 0) found.Add((f, File.GetLastWriteTimeUtc(f)));
                // Subfolders are scanned with deeper false, which stops the descent at one level.
                // Names starting with a dot are left out.
                if (deeper)
                    foreach (var d in Directory.EnumerateDirectories(dir))
                        if (!Path.GetFileName(d).StartsWith('.')) Scan(d, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Could not list " + dir + ": " + e.Message); }
        }
        if (Directory.Exists(folder)) Scan(folder, true);
        // Sorting comes before the cut, so with 200 pictures and a limit of 48 the newest 48
        // remain.
        found.Sort((a, b) => b.Time.CompareTo(a.Time));
        var list = new List<string>(Math.Min(max, found.Count));
        for (int i = 0; i < found.Count && i < max; i++) list.Add(found[i].Path);
        return list;
    }

    public void Show(string title, string outputFileName, int maxSize)
    {
        _ = outputFileName;
        _ = maxSize;
        if (_title is not null) _title.Content = title;
        _root?.SetActive(true);
        _open = true;
        _typed = "";
        ShowTyped();
        Refresh();
        Log.Info("Picture browser open on " + PicturesFolder());
    }

    public void Close()
    {
        _open = false;
        _root?.SetActive(false);
    }

    /// <summary>Lists the folder again and makes one thumbnail button per picture.</summary>
    public void Refresh()
    {
        _files.Clear();
        _files.AddRange(ListPictures(PicturesFolder()));
        _nextThumb = 0;
        _thumbs.Clear();
        // Without a grid the thumbnail list stays empty, so Update has nothing to decode.
        if (_grid is null) return;
        // Counts down so that removing a child cannot shift the ones still to be visited.
        for (int i = _grid.ChildCount - 1; i >= 0; i--) Destroy(_grid.GetChild(i).GameObject);
        for (int i = 0; i < _files.Count; i++)
        {
            // A local per pass gives each button's handler its own path; the loop variable is
            // shared, and would hold its final value by the time of a click.
            string path = _files[i];
            var cell = RectTransform.NewObject("Picture" + i, _grid);
            UIKit.Panel(cell, UIKit.GlassLight, 14);
            var button = cell.AddComponent<Button>();
            button.OnClick.AddListener(() => Choose(path));
            // the picture fits the room above the name, whatever its shape
            var room = RectTransform.NewObject("ThumbRoom", cell.Transform);
            ((RectTransform)room.Transform).Stretch(8, 30, 8, 8);
            var thumb = RectTransform.NewObject("Thumb", room.Transform).AddComponent<RawImage>();
            ((RectTransform)thumb.Transform).Stretch();
            thumb.RaycastTarget = false;
            // Transparent until its picture is decoded, so no blank white box shows. If decoding
            // fails it stays that way, and the cell still works by its name.
            thumb.Color = new Color(1, 1, 1, 0);
            _thumbs.Add(thumb);
            var name = UIKit.Label(cell.Transform, "Name", Path.GetFileName(path), 16, UIKit.TextDim);
            ((RectTransform)name.Transform).Stretch(6, 4, 6, 0);
            ((RectTransform)name.Transform).SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
            ((RectTransform)name.Transform).SizeDelta = new Vector2(-12, 26);
            name.Wrap = false;
        }
        if (_emptyText is not null)
        {
            _emptyText.Content = _files.Count == 0 ? "No pictures in " + PicturesFolder() + ": type a path or drop a picture here" : "";
        }
    }

    public void Choose(string path)
    {
        // Closes first, so listeners already see IsOpen as false and may open the picker again.
        Close();
        Completed?.Invoke(path);
    }

    public void OpenTyped()
    {
        // A leading ~/ is expanded here because file calls do not do it. Whether the file exists
        // is not checked; a bad path fails in the listener's load. Blank input does nothing.
        var path = _typed.Trim();
        if (path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        if (path.Length > 0) Choose(path);
    }

    protected override void Update()
    {
        if (!_open) return;
        // dropped files open at once, as a choice
        if (Input.DroppedFiles.Count > 0)
        {
            // Only the first dropped file is used, and the picker is closed by then, so the rest
            // of the frame is skipped.
            Choose(Input.DroppedFiles[0]);
            return;
        }
        var typed = Input.InputString;
        bool changed = false;
        if (typed.Length > 0 && _typed.Length < 1024)
        {
            // Control characters such as Enter and Backspace may arrive in the text too; they are
            // dropped here and handled as keys below.
            foreach (var c in typed)
                if (!char.IsControl(c)) { _typed += c; changed = true; }
        }
        if (Input.GetKeyDown(Key.Backspace) && _typed.Length > 0) { _typed = _typed[..^1]; changed = true; }
        if (changed) ShowTyped();
        // Enter comes after the typed characters are added, so those from the same frame are part
        // of the path.
        if (Input.GetKeyDown(Key.Enter)) OpenTyped();
        // thumbnails decode two a frame, so opening the picker never stalls the show
        for (int k = 0; k < 2 && _nextThumb < _thumbs.Count; k++, _nextThumb++)
        {
            var tex = PictureFile.TryLoad(_files[_nextThumb], out _, maxEdge: ThumbEdge);
            var thumb = _thumbs[_nextThumb];
            // Skipping still advances _nextThumb, so a broken file is tried once and does not hold
            // up the others. At two a frame, 48 pictures take 24 frames.
            if (tex is null || !IsAlive(thumb)) continue;
            thumb.Texture = tex;
            thumb.Color = Color.White;
            var fitter = thumb.GameObject.AddComponent<AspectRatioFitter>();
            fitter.AspectMode = AspectMode.FitInParent;
            // A 150 by 100 thumbnail gives 1.5, and the fitter keeps that shape inside the cell's
            // room.
            fitter.AspectRatio = (float)tex.Width / tex.Height;
        }
    }

    private void ShowTyped()
    {
        if (_pathText is not null) _pathText.Content = _typed.Length > 0 ? _typed + "|" : "Type a path to a picture and press Enter";
    }
}
