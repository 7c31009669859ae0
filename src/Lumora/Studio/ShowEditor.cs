using System.Numerics;
using Lumora.Engine.Audio;

namespace Lumora.Studio;

/// <summary>
/// The show being edited: its cues, the selection, snapping, the clipboard and the undo history. Every
/// edit is one step of history; a drag is one step however long it lasts.
/// </summary>
public sealed class ShowEditor
{
    public const int HistoryLimit = 300;

    private readonly List<Snapshot> _undo = new(), _redo = new();
    private readonly List<ShowCue> _clipboard = new();
    private Snapshot? _dragStart;
    private Dictionary<int, ShowCue>? _dragFrom;
    private int _nextId = 1;

    private sealed record Snapshot(ShowCue[] Cues, double Length, string? Music);

    public ShowEditor() => Show = new StudioShow();

    public StudioShow Show { get; private set; }

    public IReadOnlyList<ShowCue> Cues => Show.Cues;

    public HashSet<int> Selected { get; } = new();

    public SnapMode Snap { get; set; } = SnapMode.Tenths;

    /// <summary>The music's beats for snapping (none until music is analysed).</summary>
    public BeatGrid Beats { get; set; } = BeatGrid.None;

    /// <summary>Counts every change (screens redraw when it moves).</summary>
    public int Revision { get; private set; }

    /// <summary>Changed since the last load or save.</summary>
    public bool Dirty { get; set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public int ClipboardCount => _clipboard.Count;

    /// <summary>Starts afresh with the show (history, selection and drag dropped).</summary>
    public void Load(StudioShow show)
    {
        ArgumentNullException.ThrowIfNull(show);
        Show = show.Copy();
        for (int i = 0; i < Show.Cues.Count; i++) Show.Cues[i] = Show.Cues[i] with { Id = _nextId++ };
        _undo.Clear();
        _redo.Clear();
        Selected.Clear();
        _dragStart = null;
        _dragFrom = null;
        Dirty = false;
        Revision++;
    }

    /// <summary>The time a cue placed or moved there takes: to the tenth, the nearest beat (tenths without
    /// beats), or the millisecond.</summary>
    public double SnapTime(double t)
    {
        t = Math.Clamp(t, 0, Show.Length);
        double s = Snap switch
        {
            SnapMode.Tenths => Math.Round(t * 10) / 10,
            SnapMode.Beats when Beats.Count > 0 => Beats.Nearest(t),
            SnapMode.Beats => Math.Round(t * 10) / 10,
            _ => t,
        };
        return ShowCue.RoundTime(Math.Min(s, Show.Length));
    }

    public ShowCue? Find(int id)
    {
        foreach (var c in Show.Cues) if (c.Id == id) return c;
        return null;
    }

    /// <summary>Places a cue (snapped) and selects it alone.</summary>
    public ShowCue Add(double time, string code, uint colour, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (Show.Cues.Count >= StudioShow.MaxCues) throw new InvalidOperationException($"a show holds at most {StudioShow.MaxCues} cues");
        Record();
        var cue = new ShowCue(_nextId++, SnapTime(time), code, colour & 0xFFFFFF, ShowCue.RoundPosition(position));
        Show.Cues.Add(cue);
        Selected.Clear();
        Selected.Add(cue.Id);
        Changed();
        return cue;
    }

    /// <summary>Adds many cues as one step (the automatic show); answers how many were added.</summary>
    public int AddMany(IEnumerable<(double time, string code, uint colour, Vector3 position)> cues)
    {
        ArgumentNullException.ThrowIfNull(cues);
        Record();
        Selected.Clear();
        int n = 0;
        foreach (var (time, code, colour, position) in cues)
        {
            if (Show.Cues.Count >= StudioShow.MaxCues) break;
            var cue = new ShowCue(_nextId++, ShowCue.RoundTime(Math.Min(time, Show.Length)), code, colour & 0xFFFFFF, ShowCue.RoundPosition(position));
            Show.Cues.Add(cue);
            Selected.Add(cue.Id);
            n++;
        }
        if (n == 0) _undo.RemoveAt(_undo.Count - 1);
        else Changed();
        return n;
    }

    public void Select(int id, bool add)
    {
        if (!add) Selected.Clear();
        if (add && Selected.Contains(id)) Selected.Remove(id);
        else Selected.Add(id);
        Revision++;
    }

    public void SelectNone()
    {
        if (Selected.Count == 0) return;
        Selected.Clear();
        Revision++;
    }

    public void SelectAll()
    {
        Selected.Clear();
        foreach (var c in Show.Cues) Selected.Add(c.Id);
        Revision++;
    }

    /// <summary>Removes the selected cues; answers how many.</summary>
    public int DeleteSelected()
    {
        if (Selected.Count == 0) return 0;
        Record();
        int n = Show.Cues.RemoveAll(c => Selected.Contains(c.Id));
        Selected.Clear();
        Changed();
        return n;
    }

    /// <summary>Copies the selected cues; answers how many.</summary>
    public int Copy()
    {
        if (Selected.Count == 0) return 0;
        _clipboard.Clear();
        foreach (var c in ShowFile.Sorted(Show.Cues))
            if (Selected.Contains(c.Id)) _clipboard.Add(c);
        return _clipboard.Count;
    }

    /// <summary>Pastes the copied cues so the first starts at the time (snapped), keeping their spacing; the
    /// pasted cues become the selection. Answers how many.</summary>
    public int Paste(double at)
    {
        if (_clipboard.Count == 0) return 0;
        double start = SnapTime(at), first = _clipboard[0].Time;
        Record();
        Selected.Clear();
        int n = 0;
        foreach (var c in _clipboard)
        {
            if (Show.Cues.Count >= StudioShow.MaxCues) break;
            double t = start + (c.Time - first);
            if (t > Show.Length) break;
            var copy = c with { Id = _nextId++, Time = ShowCue.RoundTime(t) };
            Show.Cues.Add(copy);
            Selected.Add(copy.Id);
            n++;
        }
        if (n == 0) _undo.RemoveAt(_undo.Count - 1);
        else Changed();
        return n;
    }

    /// <summary>Changes one cue's colour or firework as one step.</summary>
    public void Replace(ShowCue cue)
    {
        ArgumentNullException.ThrowIfNull(cue);
        int i = Show.Cues.FindIndex(c => c.Id == cue.Id);
        if (i < 0 || Show.Cues[i] == cue) return;
        Record();
        Show.Cues[i] = cue with { Time = ShowCue.RoundTime(cue.Time), Position = ShowCue.RoundPosition(cue.Position) };
        Changed();
    }

    public void SetLength(double seconds)
    {
        seconds = Math.Clamp(Math.Round(seconds, 3), 1, StudioShow.MaxLength);
        if (seconds == Show.Length) return;
        Record();
        Show.Length = seconds;
        Changed();
    }

    public void SetMusic(string? music)
    {
        if (music == Show.Music) return;
        Record();
        Show.Music = music;
        Changed();
    }

    // ---- drags: one step of history for the whole gesture ----

    /// <summary>Starts moving the selected cues (the cue under the pointer joins the selection).</summary>
    public void BeginDrag()
    {
        _dragStart = Take();
        _dragFrom = new Dictionary<int, ShowCue>();
        foreach (var c in Show.Cues) if (Selected.Contains(c.Id)) _dragFrom[c.Id] = c;
    }

    public bool Dragging => _dragStart is not null;

    /// <summary>Moves the dragged cues by this much from where they were when the drag began: in time
    /// (the lead cue snapped, the others keeping their spacing) and on the sky.</summary>
    public void DragBy(double seconds, Vector3 offset, int leadId)
    {
        if (_dragFrom is null || _dragFrom.Count == 0) return;
        double shift = seconds;
        if (_dragFrom.TryGetValue(leadId, out var lead) && seconds != 0) shift = SnapTime(lead.Time + seconds) - lead.Time;
        // the group stops at the show's ends rather than squashing together
        double min = double.MaxValue, max = double.MinValue;
        foreach (var c in _dragFrom.Values) { min = Math.Min(min, c.Time); max = Math.Max(max, c.Time); }
        shift = Math.Clamp(shift, -min, Show.Length - max);
        for (int i = 0; i < Show.Cues.Count; i++)
        {
            if (!_dragFrom.TryGetValue(Show.Cues[i].Id, out var was)) continue;
            Show.Cues[i] = was with { Time = ShowCue.RoundTime(was.Time + shift), Position = ShowCue.RoundPosition(was.Position + offset) };
        }
        Revision++;
    }

    /// <summary>Ends the drag: one step of history if anything moved.</summary>
    public void EndDrag()
    {
        if (_dragStart is null) return;
        bool moved = !SameCues(_dragStart.Cues, Show.Cues);
        if (moved)
        {
            Push(_undo, _dragStart);
            _redo.Clear();
            Changed();
        }
        _dragStart = null;
        _dragFrom = null;
    }

    // ---- history ----

    public bool Undo()
    {
        EndDrag();
        if (_undo.Count == 0) return false;
        Push(_redo, Take());
        Restore(_undo[^1]);
        _undo.RemoveAt(_undo.Count - 1);
        return true;
    }

    public bool Redo()
    {
        EndDrag();
        if (_redo.Count == 0) return false;
        Push(_undo, Take());
        Restore(_redo[^1]);
        _redo.RemoveAt(_redo.Count - 1);
        return true;
    }

    private void Record()
    {
        EndDrag();
        Push(_undo, Take());
        _redo.Clear();
    }

    private static void Push(List<Snapshot> stack, Snapshot s)
    {
        stack.Add(s);
        if (stack.Count > HistoryLimit) stack.RemoveAt(0);
    }

    private Snapshot Take() => new([.. Show.Cues], Show.Length, Show.Music);

    private void Restore(Snapshot s)
    {
        Show.Cues = [.. s.Cues];
        Show.Length = s.Length;
        Show.Music = s.Music;
        // the selection keeps the cues that still exist
        Selected.RemoveWhere(id => Find(id) is null);
        Changed();
    }

    private void Changed()
    {
        Dirty = true;
        Revision++;
    }

    private static bool SameCues(ShowCue[] a, List<ShowCue> b)
    {
        if (a.Length != b.Count) return false;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return false;
        return true;
    }
}
