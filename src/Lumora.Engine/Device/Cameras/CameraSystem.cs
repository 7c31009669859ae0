namespace Lumora.Engine.Device;

/// <summary>
/// The cameras this run offers and how their pictures are made. The source is chosen once from the
/// command line: the system's webcams (V4L2 devices), "none", "virtual" (two moving test pictures), a
/// device path, or a picture or video file shown as a camera.
/// </summary>
/// <remarks>
/// Which way a webcam looks is not reported by V4L2. The rule: a camera whose name contains "front",
/// "integrated", "built-in", "facetime" or "user facing" looks at the user (front-facing); any other
/// webcam is taken as looking away (a back camera). <see cref="FrontFacingNames"/> overrides the rule.
/// </remarks>
public static class CameraSystem
{
    public const string VirtualName = "Virtual Camera";
    public const string VirtualFrontName = "Virtual Front Camera";
    private static readonly string[] FrontWords = ["front", "integrated", "built-in", "facetime", "user facing", "user-facing"];
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".webp", ".bmp", ".gif"];

    private static List<CameraDevice> _devices = new();
    private static readonly Dictionary<string, string> DevicePaths = new();
    private static string? _option;
    private static bool _configured;

    static CameraSystem() => World.Resetting += Reset;

    /// <summary>Names to take as front-facing instead of the naming rule (null: the rule).</summary>
    public static IReadOnlyCollection<string>? FrontFacingNames { get; set; }

    /// <summary>Makes a camera's source by device name; tests replace it with fakes.</summary>
    public static Func<string, ICameraSource?> SourceFactory { get; set; } = DefaultSource;

    /// <summary>Where V4L2 devices are listed; tests point it at a folder of their own.</summary>
    public static string SysfsRoot { get; set; } = "/sys/class/video4linux";

    /// <summary>Chooses the source: null for the system's cameras, "none", "virtual", a device or a file.</summary>
    public static void Configure(string? option)
    {
        _option = string.IsNullOrWhiteSpace(option) ? null : option.Trim();
        _configured = true;
        Refresh();
    }

    /// <summary>The cameras in their list order (read again by <see cref="Refresh"/>).</summary>
    public static IReadOnlyList<CameraDevice> Devices
    {
        get
        {
            if (!_configured) Configure(null);
            return _devices;
        }
    }

    /// <summary>Replaces the camera list (tests, or another host's own cameras).</summary>
    public static void UseDevices(IEnumerable<CameraDevice> devices)
    {
        _configured = true;
        _devices = [.. devices];
        DevicePaths.Clear();
    }

    /// <summary>Reads the camera list again (a webcam plugged in or out).</summary>
    public static void Refresh()
    {
        DevicePaths.Clear();
        var list = new List<CameraDevice>();
        switch (_option)
        {
            case "none":
                break;
            case "virtual":
                list.Add(new CameraDevice(VirtualName, false));
                list.Add(new CameraDevice(VirtualFrontName, true));
                break;
            case null:
                ListVideoDevices(list);
                break;
            default:
                AddOption(list, _option);
                break;
        }
        _devices = list;
    }

    public static bool IsFrontFacing(string name)
    {
        if (FrontFacingNames is { } names) return names.Contains(name);
        foreach (var w in FrontWords)
            if (name.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static void AddOption(List<CameraDevice> list, string option)
    {
        if (option.StartsWith("/dev/video", StringComparison.Ordinal))
        {
            var name = ReadName(Path.GetFileName(option)) ?? option;
            DevicePaths[name] = option;
            list.Add(new CameraDevice(name, IsFrontFacing(name)));
            return;
        }
        // a name of a system camera, else a file shown as a camera
        var system = new List<CameraDevice>();
        ListVideoDevices(system);
        foreach (var d in system)
            if (d.Name == option) { list.Add(d); return; }
        var full = Path.GetFullPath(option);
        DevicePaths[full] = full;
        list.Add(new CameraDevice(full, IsFrontFacing(Path.GetFileName(full))));
    }

    private static void ListVideoDevices(List<CameraDevice> list)
    {
        if (!Directory.Exists(SysfsRoot)) return;
        var nodes = new List<(int Number, string Node)>();
        foreach (var dir in Directory.EnumerateDirectories(SysfsRoot, "video*"))
        {
            var node = Path.GetFileName(dir);
            if (!int.TryParse(node.AsSpan(5), out int n)) continue;
            // a webcam's further nodes (metadata) have a higher index; only index 0 delivers pictures
            var index = ReadText(Path.Combine(dir, "index"));
            if (index is not null && index != "0") continue;
            nodes.Add((n, node));
        }
        nodes.Sort((a, b) => a.Number.CompareTo(b.Number));
        foreach (var (_, node) in nodes)
        {
            var name = ReadName(node) ?? "/dev/" + node;
            // two cameras of one model get the device path added, so names stay unique
            if (DevicePaths.ContainsKey(name)) name = $"{name} (/dev/{node})";
            DevicePaths[name] = "/dev/" + node;
            list.Add(new CameraDevice(name, IsFrontFacing(name)));
        }
    }

    private static string? ReadName(string node) => ReadText(Path.Combine(SysfsRoot, node, "name"));

    private static string? ReadText(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var r = new StreamReader(path);
            var buf = new char[256];
            int n = r.ReadBlock(buf, 0, buf.Length);
            var s = new string(buf, 0, n).Trim();
            return s.Length > 0 ? s : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static ICameraSource? DefaultSource(string deviceName)
    {
        if (deviceName == VirtualName) return new VirtualCameraSource();
        if (deviceName == VirtualFrontName) return new VirtualCameraSource(warm: true);
        if (!DevicePaths.TryGetValue(deviceName, out var path)) return null;
        if (path.StartsWith("/dev/", StringComparison.Ordinal)) return FfmpegCameraSource.ForDevice(path);
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return Array.IndexOf(PictureExtensions, ext) >= 0 ? new PictureCameraSource(path) : FfmpegCameraSource.ForVideoFile(path);
    }

    internal static void Reset()
    {
        SourceFactory = DefaultSource;
        FrontFacingNames = null;
        SysfsRoot = "/sys/class/video4linux";
        _option = null;
        _configured = false;
        _devices = new();
        DevicePaths.Clear();
        FfmpegTool.Reset();
    }
}
