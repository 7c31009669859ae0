using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Device;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Studio;

// the decode's cancellation source is disposed when the component is destroyed, as components end
#pragma warning disable CA1001
/// <summary>
/// The Studio's controller: the show being edited, the palette, the transport (play, pause, seek, loop a
/// range), the music and its beats, the shows on disk. Playing launches every cue through the display's
/// launcher, early by the firework's rise, so it bursts at its cue's time.
/// </summary>
public sealed class StudioController : Behaviour
{
    /// <summary>Sky points are this far in front of the camera, as the display's taps are.</summary>
    public const float SkyDistance = 15f;
    public const string ShowsFolder = "shows";
    public const string DemoName = "demo";

    public static StudioController? instance;

    /// <summary>A show to open when the scene next starts (the command line's --show); taken once. It
    /// outlives the world's reset, as the host resets the world before the first scene.</summary>
    public static string? StartShow;

    /// <summary>A video to render the opened show into, then quit (the command line's --export).</summary>
    public static string? ExportTo;
    /// <summary>Why the command line's export failed; null once it succeeded or before it ended.</summary>
    public static string? ExportFailure;
    /// <summary>The command line's export has ended (successfully or not).</summary>
    public static bool ExportEnded;

    public FireworkController? _launcher;
    public Camera? _camera;
    public AudioSource? _music;
    public ShowExporter? _exporter;
    public readonly ShowEditor editor = new();
    public readonly List<PaletteEntry> palette = new();
    public readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> names = new(StringComparer.Ordinal);
    public uint[] colours = [];

    public int selectedFirework;
    public uint selectedColour = 0xFF2E26;

    public double playhead;
    public bool playing;
    public bool loop;
    public double rangeFrom, rangeTo;

    public AudioClip? musicClip;
    public Waveform? waveform;
    public string musicTitle = "No music";
    public bool analysing;

    public string showName = "Untitled";
    /// <summary>Counts the shows opened or started (the timeline fits each new one in view).</summary>
    public int opened;
    public string? showPath;

    /// <summary>Launches made by playing (tests count them).</summary>
    public int launches;

    private double _clock;
    private ShowCue[] _schedule = [];
    private double[] _launchAt = [];
    private int _next;
    private bool _musicStarted;
    private Task<(AudioClip clip, Waveform wave, BeatGrid beats)>? _decoding;
    private string? _decodingMusic;
    private bool _decodingKeepsLength;
    private CancellationTokenSource? _decodeCancel;

    public bool HasRange => rangeTo - rangeFrom >= 0.1;

    public PaletteEntry? SelectedEntry => (uint)selectedFirework < (uint)palette.Count ? palette[selectedFirework] : null;

    public static string ShowsDirectory => Path.Combine(AppPaths.DataDirectory, ShowsFolder);

    /// <summary>Where the shows that ship with the app lie: beside the program.</summary>
    public static string BundledShowsDirectory => Path.Combine(AppContext.BaseDirectory, ShowsFolder);

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // the unlock store has loaded by now: it starts before the scene's own objects
        BuildPalette();
        var open = StartShow;
        StartShow = null;
        bool opened = false;
        if (open is not null)
        {
            var path = ResolveShow(open);
            if (path is null)
            {
                Problem("No show named " + open);
                Toast.Show("No show named " + open);
                _lastLoadError = "no show named " + open;
            }
            else opened = LoadShow(path);
        }
        if (IsAlive(_exporter)) _exporter!.Ended += OnExportEnded;
        if (ExportTo is not null && !opened)
        {
            // nothing to render: the command line hears why
            ExportTo = null;
            ExportFailure = _lastLoadError ?? "no show to export";
            ExportEnded = true;
            Application.Quit();
        }
    }

    protected override void OnDestroy()
    {
        _decodeCancel?.Cancel();
        _decodeCancel?.Dispose();
        _decodeCancel = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- the palette ----

    /// <summary>The unlocked fireworks, in catalogue order (no section's random entry), and every firework's code.</summary>
    public void BuildPalette()
    {
        palette.Clear();
        templates.Clear();
        if (!IsAlive(_launcher)) return;
        var unlocked = new HashSet<string>(StringComparer.Ordinal);
        var store = EffectsButtonsPersistence.control;
        if (IsAlive(store))
            foreach (var stored in store!.GetUnlockedButtons())
            {
                try { unlocked.Add(Display.UI.UI.QuickCrypto(stored, false)); }
                catch (ArgumentException) { }
            }
        foreach (var section in _launcher!._fireworkTypesList)
            foreach (var t in section._firework)
            {
                var m = IsAlive(t) ? t.GetComponent<FireworkObjectManager>() : null;
                if (m is null || m._isRandomType || m._objRef.Length == 0) continue;
                templates[m._objRef] = t;
                string name = Display.UI.FireworkNames.Of(m);
                names[m._objRef] = name;
                if (!m._alwaysUnlocked && !unlocked.Contains(m._objRef)) continue;
                var spawner = m._spawnType?.GetComponent<EffectSpawnManager>();
                bool shell = section._type == FireWorkType.Fireworks && spawner is { _launcher: true };
                palette.Add(new PaletteEntry(m._objRef, name, t, m._fireworkIcon, m.HasColour(), shell));
            }
        selectedFirework = Math.Clamp(selectedFirework, 0, Math.Max(0, palette.Count - 1));
    }

    public bool IsKnownFirework(string code) => templates.ContainsKey(code);

    public string NameOf(string code) => names.TryGetValue(code, out var n) ? n : code;

    /// <summary>The spawn delay of the firework's launch: how long before its burst it must be launched.</summary>
    public float RiseOf(string code)
    {
        if (!templates.TryGetValue(code, out var t)) return 0f;
        var s = t.GetComponent<FireworkObjectManager>()?._spawnType?.GetComponent<EffectSpawnManager>();
        return s is null ? 0f : MathF.Max(0f, s._spawnDelay);
    }

    /// <summary>The colour a cue of that firework is drawn in: its own for fireworks that take one, else white.</summary>
    public Color MarkColour(ShowCue cue) =>
        templates.TryGetValue(cue.Code, out var t) && t.GetComponent<FireworkObjectManager>() is { } m && !m.HasColour()
            ? new Color(0.92f, 0.92f, 0.98f) : cue.EngineColour;

    // ---- the sky ----

    /// <summary>The world point of a screen point (pixels from the bottom-left) on the launch plane.</summary>
    public Vector3 SkyPoint(Vector2 screen)
    {
        var cam = Cam;
        return cam is null ? new Vector3(screen.X, screen.Y, SkyDistance) : cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, SkyDistance));
    }

    /// <summary>The sky point at a share of the view across (0..1) and up the sky (0..1 over the land).</summary>
    public Vector3 SkyAt(float across, float up)
    {
        // the open sky between the timeline and the top bar, right of the palette
        float y = 0.42f + 0.33f * Math.Clamp(up, 0f, 1f);
        float x = 0.18f + 0.78f * Math.Clamp(across, 0f, 1f);
        return SkyPoint(new Vector2(x * Screen.Width, y * Screen.Height));
    }

    /// <summary>The screen point (bottom-left pixels) of a world point; z below 0 when behind the view.</summary>
    public Vector3 ScreenOf(Vector3 world)
    {
        var cam = Cam;
        return cam is null ? new Vector3(world.X, world.Y, 1) : cam.WorldToScreenPoint(world);
    }

    private Camera? Cam => IsAlive(_camera) ? _camera : Camera.Main;

    /// <summary>Places the selected firework at the screen point and the playhead, and shows it once.</summary>
    public ShowCue? PlaceAt(Vector2 screen)
    {
        var entry = SelectedEntry;
        if (entry is null)
        {
            Toast.Show("Unlock fireworks on the display screen to use them here");
            return null;
        }
        if (editor.Cues.Count >= StudioShow.MaxCues) { Toast.Show("A show holds at most " + StudioShow.MaxCues + " cues"); return null; }
        var cue = editor.Add(playhead, entry.Code, selectedColour, SkyPoint(screen));
        if (!playing) Launch(cue, preview: true);
        return cue;
    }

    // ---- the transport ----

    public void TogglePlay()
    {
        if (playing) Pause();
        else Play();
    }

    /// <summary>Plays from the playhead (from the range's start when looping and outside it). When cues just
    /// after the playhead must rise before it, the show's clock starts that much earlier.</summary>
    public void Play()
    {
        if (playing) return;
        if (playhead >= editor.Show.Length - 0.05) playhead = 0;
        if (loop && HasRange && (playhead < rangeFrom || playhead >= rangeTo)) playhead = rangeFrom;
        StartAt(playhead);
        playing = true;
    }

    public void Pause()
    {
        if (!playing) return;
        playing = false;
        playhead = Math.Clamp(_clock, 0, editor.Show.Length);
        if (_music is not null) _music.Stop();
        _musicStarted = false;
    }

    public void Seek(double t)
    {
        playhead = Math.Clamp(t, 0, editor.Show.Length);
        if (playing) StartAt(playhead);
    }

    public void ToStart() => Seek(loop && HasRange ? rangeFrom : 0);

    public void ToggleLoop() => loop = !loop;

    public void SetRange(double a, double b)
    {
        double len = editor.Show.Length;
        rangeFrom = Math.Clamp(Math.Min(a, b), 0, len);
        rangeTo = Math.Clamp(Math.Max(a, b), 0, len);
    }

    public void ClearRange() => rangeFrom = rangeTo = 0;

    private void StartAt(double t)
    {
        // the cues still to come, in the order of their launches: a cue launches early by its rise
        var list = new List<ShowCue>();
        foreach (var c in editor.Cues) if (c.Time >= t - 1e-9) list.Add(c);
        var order = new List<(double at, ShowCue cue)>(list.Count);
        foreach (var c in ShowFile.Sorted(list)) order.Add((c.Time - RiseOf(c.Code), c));
        order.Sort(static (a, b) => a.at.CompareTo(b.at));
        _schedule = new ShowCue[order.Count];
        _launchAt = new double[order.Count];
        for (int i = 0; i < order.Count; i++) (_launchAt[i], _schedule[i]) = order[i];
        _next = 0;
        // a pre-roll: the show's clock starts early enough for the first rises to burst on time
        double preroll = 0;
        for (int i = 0; i < _schedule.Length; i++) preroll = Math.Max(preroll, t - _launchAt[i]);
        _clock = t - preroll;
        _musicStarted = false;
        if (_music is not null) _music.Stop();
        StartMusicIfDue();
    }

    private void StartMusicIfDue()
    {
        if (_musicStarted || musicClip is null || _music is null || _clock < -1e-9 || _clock >= musicClip.Length) return;
        _music.Clip = musicClip;
        _music.Loop = false;
        _music.PlayFrom((float)Math.Max(0, _clock));
        _musicStarted = true;
    }

    protected override void Update()
    {
        PollDecoding();
        if (ExportTo is not null) StartCommandLineExport();
        if (!playing) return;
        float dt = Time.DeltaTime;
        _clock += dt;
        StartMusicIfDue();
        // a cue launches on the frame nearest its launch time; those whose rise began before play
        // started go up at once
        double due = _clock + dt * 0.5;
        while (_next < _schedule.Length && _launchAt[_next] <= due)
        {
            Launch(_schedule[_next], preview: false);
            _next++;
        }
        playhead = Math.Clamp(_clock, 0, editor.Show.Length);
        if (loop && HasRange && _clock >= rangeTo)
        {
            StartAt(rangeFrom);
            playhead = rangeFrom;
            return;
        }
        if (_clock >= editor.Show.Length)
        {
            playing = false;
            playhead = editor.Show.Length;
            if (_music is not null) _music.Stop();
            _musicStarted = false;
        }
    }

    /// <summary>Launches one cue through the display's launcher, in its colour.</summary>
    public void Launch(ShowCue cue, bool preview)
    {
        if (!IsAlive(_launcher) || !templates.TryGetValue(cue.Code, out var template)) return;
        var launcher = _launcher!;
        launcher._currentFirework = template;
        launcher._nothingSelected = false;
        launcher._delayFirework = false;
        if (launcher._colourPicker is { } picker)
        {
            picker._fireworkColourRandom = false;
            picker._fireworkColour = cue.EngineColour;
        }
        launcher.InstantiateRandomFirework(cue.Position);
        if (!preview) launches++;
    }

    /// <summary>Every firework in the sky goes back to its pool.</summary>
    public void ClearSky()
    {
        if (!IsAlive(_launcher)) return;
        // the launches and bursts under the container, then any timed object left inside them
        _launcher!.ClearFireworks();
        _launcher.DisableFireworkObjs();
    }

    /// <summary>The show's clock while playing (it runs ahead of the playhead while the first rise is on its way).</summary>
    public double Clock => playing ? _clock : playhead;

    // ---- export ----

    public bool Exporting => IsAlive(_exporter) && _exporter!.Busy;

    /// <summary>Renders the range (or the whole show) into a new video in the Videos folder.</summary>
    public bool Export()
    {
        if (!IsAlive(_exporter) || _exporter!.Busy) return false;
        if (analysing) { Toast.Show("Wait for the music to open"); return false; }
        if (editor.Cues.Count == 0 && musicClip is null) { Toast.Show("Place some fireworks first"); return false; }
        double from = HasRange ? rangeFrom : 0, to = HasRange ? rangeTo : editor.Show.Length;
        return _exporter.Begin(from, to, NextFreeVideo(ShowFile.SafeName(showName)));
    }

    public void CancelExport()
    {
        if (Exporting) _exporter!.Cancel();
    }

    /// <summary>The Videos folder: XDG_VIDEOS_DIR, else ~/Videos.</summary>
    public static string VideosDirectory
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("XDG_VIDEOS_DIR");
            return string.IsNullOrEmpty(dir) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Videos") : dir;
        }
    }

    /// <summary>NAME.mp4 in the Videos folder, or NAME 2.mp4… when taken: an export replaces no video.</summary>
    internal static string NextFreeVideo(string name)
    {
        var dir = VideosDirectory;
        var path = Path.Combine(dir, name + ".mp4");
        for (int n = 2; File.Exists(path) && n < 10000; n++) path = Path.Combine(dir, $"{name} {n}.mp4");
        return path;
    }

    /// <summary>The command line's export: the whole show once it and its music are open, then quit.</summary>
    private void StartCommandLineExport()
    {
        if (_decoding is not null || analysing) return;
        var target = ExportTo!;
        ExportTo = null;
        if (IsAlive(_exporter)) _exporter!.unattended = true;
        if (!IsAlive(_exporter) || !_exporter!.Begin(0, editor.Show.Length, target))
        {
            ExportFailure ??= _exporter?.lastRefusal ?? "the export could not start";
            ExportEnded = true;
            Application.Quit();
            return;
        }
        _exportQuits = true;
    }

    private bool _exportQuits;

    /// <summary>An error for the log; while the command line's export waits, its own closing line says it.</summary>
    private static void Problem(string message)
    {
        if (ExportTo is null) Log.Error(message);
        else Log.Info(message);
    }
    private string? _lastLoadError;

    private void OnExportEnded(string? video, string why)
    {
        if (_exportQuits)
        {
            _exportQuits = false;
            ExportFailure = video is null ? why : null;
            ExportEnded = true;
            Application.Quit();
            return;
        }
        if (video is null) Toast.Show(why == ShowExporter.Cancelled ? "Export cancelled" : "Export failed: " + why, 5f);
        else Toast.Show(why.Length == 0 ? "Video saved to " + video : "Video " + why, 5f);
    }

    // ---- editing ----

    public void Undo() { if (!editor.Undo()) Toast.Show("Nothing to undo"); }

    public void Redo() { if (!editor.Redo()) Toast.Show("Nothing to redo"); }

    public void Copy()
    {
        int n = editor.Copy();
        Toast.Show(n == 0 ? "Select cues to copy" : n == 1 ? "Copied 1 cue" : $"Copied {n} cues");
    }

    public void Paste()
    {
        if (editor.ClipboardCount == 0) { Toast.Show("Nothing copied yet"); return; }
        int n = editor.Paste(playhead);
        if (n == 0) Toast.Show("No room after the playhead");
    }

    public void Delete()
    {
        if (editor.DeleteSelected() == 0) Toast.Show("Select cues to delete");
    }

    public void CycleSnap() => editor.Snap = editor.Snap switch
    {
        SnapMode.Off => SnapMode.Tenths,
        SnapMode.Tenths => SnapMode.Beats,
        _ => SnapMode.Off,
    };

    public string SnapLabel => editor.Snap switch
    {
        SnapMode.Tenths => "0.1 s",
        SnapMode.Beats => editor.Beats.Count > 0 ? "Beats" : "Beats*",
        _ => "Off",
    };

    /// <summary>Fills the range (or the whole show) with a designed sequence of the unlocked fireworks.</summary>
    public void AutoShowFill()
    {
        double from = HasRange ? rangeFrom : 0, to = HasRange ? rangeTo : editor.Show.Length;
        var pool = new List<AutoFirework>();
        foreach (var p in palette) pool.Add(new AutoFirework(p.Code, p.Shell));
        if (pool.Count == 0) { Toast.Show("Unlock fireworks on the display screen to use them here"); return; }
        if (to - from < 1) { Toast.Show("Choose a range of at least a second"); return; }
        var design = AutoShow.Design(from, to, pool, colours, editor.Snap == SnapMode.Beats || editor.Beats.Count > 0 ? editor.Beats : null,
            SkyAt, new Random(Rng.Range(0, int.MaxValue - 1)));
        int n = editor.AddMany(design);
        editor.SelectNone();
        Toast.Show($"Automatic show: {n} cues from {Clock2(from)} to {Clock2(to)}");
    }

    public static string Clock2(double t)
    {
        int tenths = (int)Math.Round(Math.Max(0, t) * 10);
        return $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}";
    }

    // ---- music ----

    /// <summary>Opens a sound file (decoded through ffmpeg in the background) or the bundled track.</summary>
    public void OpenMusic(string music) => OpenMusic(music, keepLength: false);

    /// <param name="keepLength">The music of a show being opened: the show keeps its own length.</param>
    private void OpenMusic(string music, bool keepLength)
    {
        ArgumentNullException.ThrowIfNull(music);
        _decodeCancel?.Cancel();
        _decodeCancel?.Dispose();
        _decodeCancel = new CancellationTokenSource();
        var token = _decodeCancel.Token;
        _decodingMusic = music;
        _decodingKeepsLength = keepLength;
        analysing = true;
        musicTitle = "Opening " + (music == BundledTrack.Name ? BundledTrack.Title : Path.GetFileName(music)) + "…";
        _decoding = Task.Run(() =>
        {
            var clip = music == BundledTrack.Name ? BundledTrack.Clip : AudioDecoder.Decode(music, token);
            return (clip, Waveform.Of(clip), BeatDetector.Detect(clip));
        }, token);
    }

    public void ClearMusic()
    {
        _decodeCancel?.Cancel();
        _decoding = null;
        analysing = false;
        if (_music is not null) _music.Stop();
        musicClip = null;
        waveform = null;
        editor.Beats = BeatGrid.None;
        musicTitle = "No music";
        editor.SetMusic(null);
    }

    /// <summary>Takes a finished decode on the main thread.</summary>
    private void PollDecoding()
    {
        var task = _decoding;
        if (task is null || !task.IsCompleted) return;
        _decoding = null;
        analysing = false;
        if (task.IsCanceled) return;
        if (task.IsFaulted)
        {
            var e = task.Exception?.GetBaseException();
            string message = e is AudioDecodeException ? e.Message : "Could not open the music";
            Problem(message + (e is null ? "" : ": " + e.Message));
            musicTitle = musicClip is null ? "No music" : musicTitle;
            Toast.Show(message, 4f);
            if (ExportTo is not null)
            {
                // a video of the show without its music is not what was asked for
                ExportTo = null;
                ExportFailure = message;
                ExportEnded = true;
                Application.Quit();
            }
            return;
        }
        var (clip, wave, beats) = task.Result;
        bool wasPlaying = playing;
        if (wasPlaying) Pause();
        musicClip = clip;
        waveform = wave;
        editor.Beats = beats;
        musicTitle = (_decodingMusic == BundledTrack.Name ? BundledTrack.Title : Path.GetFileName(_decodingMusic ?? "")) +
            (beats.Count > 0 ? $" · {beats.Bpm:0} bpm" : "");
        // an opened show keeps its music as it names it (beside the show file, say) and stays unchanged
        if (!_decodingKeepsLength) editor.SetMusic(_decodingMusic);
        // newly chosen music makes the show at least as long as it, at most an hour; an opened show keeps its length
        if (!_decodingKeepsLength && clip.Length > editor.Show.Length) editor.SetLength(Math.Min(StudioShow.MaxLength, Math.Ceiling(clip.Length)));
        if (wasPlaying) Play();
    }

    /// <summary>The decode in flight (tests wait on it).</summary>
    public Task? Decoding => _decoding;

    // ---- shows on disk ----

    public void NewShow()
    {
        Pause();
        editor.Load(new StudioShow());
        opened++;
        showName = "Untitled";
        showPath = null;
        playhead = 0;
        ClearRange();
        ClearMusic();
        editor.Dirty = false;
    }

    /// <summary>Saves under the name (made safe as a file name) in the data directory's shows folder.</summary>
    public bool Save(string? name = null)
    {
        var safe = ShowFile.SafeName(name ?? (showName == "Untitled" ? NextFreeName() : showName));
        var path = Path.Combine(ShowsDirectory, safe + ".json");
        try
        {
            ShowFile.Save(path, editor.Show);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save {path}: {e.Message}");
            Toast.Show(StorageFaults.IsDiskFull(e) ? "Not enough disk space: show not saved" : "Show not saved: the data folder cannot be written", 4f);
            return false;
        }
        showName = safe;
        showPath = path;
        editor.Dirty = false;
        Toast.Show("Saved " + safe);
        return true;
    }

    private static string NextFreeName()
    {
        for (int i = 1; i < 10000; i++)
        {
            var n = "Show " + i;
            if (!File.Exists(Path.Combine(ShowsDirectory, n + ".json"))) return n;
        }
        return "Show";
    }

    /// <summary>Opens a show file; a refused file says why and changes nothing.</summary>
    public bool LoadShow(string path)
    {
        StudioShow show;
        try
        {
            show = ShowFile.Load(path, IsKnownFirework);
        }
        catch (ShowFileException e)
        {
            _lastLoadError = e.Message;
            Problem(e.Message);
            Toast.Show(e.Message, 5f);
            return false;
        }
        Pause();
        editor.Load(show);
        opened++;
        showName = Path.GetFileNameWithoutExtension(path);
        showPath = path;
        playhead = 0;
        ClearRange();
        if (_music is not null) _music.Stop();
        musicClip = null;
        waveform = null;
        editor.Beats = BeatGrid.None;
        musicTitle = "No music";
        if (show.Music is { } m) OpenMusic(ResolveMusic(m, path), keepLength: true);
        int locked = 0;
        foreach (var c in show.Cues)
        {
            bool inPalette = false;
            foreach (var p in palette) if (p.Code == c.Code) { inPalette = true; break; }
            if (!inPalette) locked++;
        }
        Log.Info($"Opened the show {path}: {show.Cues.Count} cues");
        Toast.Show($"Opened {showName}: {show.Cues.Count} cues" + (locked > 0 ? $" ({locked} of fireworks still locked)" : ""));
        return true;
    }

    /// <summary>A show's music named relative to the show file is found beside it.</summary>
    private static string ResolveMusic(string music, string showFile)
    {
        if (music == BundledTrack.Name || Path.IsPathRooted(music)) return music;
        return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(showFile)) ?? "", music);
    }

    /// <summary>A show by name (the data directory's shows, then the ones beside the program) or a file path.</summary>
    public static string? ResolveShow(string nameOrFile)
    {
        if (nameOrFile.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || nameOrFile.Contains('/', StringComparison.Ordinal))
            return File.Exists(nameOrFile) ? nameOrFile : null;
        var safe = ShowFile.SafeName(nameOrFile);
        foreach (var dir in new[] { ShowsDirectory, BundledShowsDirectory })
        {
            var p = Path.Combine(dir, safe + ".json");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The shows to list: the player's, newest first, then the ones that ship with the app.</summary>
    public static List<(string name, string path, bool bundled)> ListShows()
    {
        var list = new List<(string, string, bool)>();
        try
        {
            if (Directory.Exists(ShowsDirectory))
            {
                var files = new DirectoryInfo(ShowsDirectory).GetFiles("*.json");
                Array.Sort(files, static (a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
                foreach (var f in files)
                    if (f.LinkTarget is null && !f.Name.StartsWith('.')) list.Add((Path.GetFileNameWithoutExtension(f.Name), f.FullName, false));
            }
            if (Directory.Exists(BundledShowsDirectory))
                foreach (var f in Directory.GetFiles(BundledShowsDirectory, "*.json"))
                    list.Add((Path.GetFileNameWithoutExtension(f), f, true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not list the shows: " + e.Message);
        }
        return list;
    }

    /// <summary>The back key: a panel of the Studio closes first (answers whether one did).</summary>
    public Func<bool>? closePanel;

    public bool CloseInnermost()
    {
        // a running export is the innermost thing open: Escape cancels it
        if (Exporting)
        {
            CancelExport();
            return true;
        }
        return closePanel?.Invoke() ?? false;
    }
}
#pragma warning restore CA1001
