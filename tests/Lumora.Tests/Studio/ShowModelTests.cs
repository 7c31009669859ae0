/*
 * Checks the show editor, the show file format and the automatic show design without loading a
 * scene. The editor tests run edits through a fresh ShowEditor and judge undo, snapping and paste
 * by the resulting cues and return values. The file tests write into the test's own data directory
 * and read back through ShowFile.Load, which takes a predicate deciding the firework codes it may
 * accept. Refusals must arrive as ShowFileException.
 */
using System.Numerics;
using Lumora.Engine.Audio;
using Lumora.Studio;

namespace Lumora.Tests.Studio;

public sealed class ShowModelTests : AppTest
{
    private static bool Known(string code) => code is "FRWK002" or "FRWK003" or "CHAR002";

    private static ShowEditor Editor(SnapMode snap = SnapMode.Tenths) => new() { Snap = snap };

    [Fact]
    public void Placing_moving_undo_and_redo_walk_the_history_exactly()
    {
        var e = Editor();
        // The time snaps to the nearest tenth, 1.234 to 1.2, and the position is rounded to
        // hundredths, 1.111 to 1.11.
        var a = e.Add(1.234, "FRWK002", 0xFF2E26, new Vector3(1.111f, 4.5f, 14.6f));
        Assert.Equal(1.2, a.Time);
        Assert.Equal(new Vector3(1.11f, 4.5f, 14.6f), a.Position);
        var b = e.Add(3.0, "FRWK003", 0x33CCFF, new Vector3(-2, 5, 14));
        // ToArray freezes the list here; keeping e.Cues itself could end up comparing the current
        // state with itself.
        var placed = e.Cues.ToArray();

        // one drag is one step however many moves it makes
        e.Select(a.Id, add: false);
        e.BeginDrag();
        e.DragBy(0.37, new Vector3(0.5f, 0, 0), a.Id);
        // Offsets count from where the drag began, not from the last move: 1.2 + 0.81 = 2.01 snaps
        // to 2.0, while adding 0.37 as well would give 2.4. X likewise ends at 1.11 + 1 = 2.11,
        // not 2.61.
        e.DragBy(0.81, new Vector3(1f, -1f, 0), a.Id);
        e.EndDrag();
        var moved = e.Find(a.Id)!;
        Assert.Equal(2.0, moved.Time);
        Assert.Equal(new Vector3(2.11f, 3.5f, 14.6f), moved.Position);
        var afterMove = e.Cues.ToArray();

        Assert.True(e.Undo());
        Assert.Equal(placed, e.Cues);
        Assert.True(e.Undo());
        Assert.Equal([a], e.Cues);
        Assert.True(e.Undo());
        Assert.Empty(e.Cues);
        Assert.False(e.Undo());
        Assert.True(e.Redo());
        Assert.True(e.Redo());
        Assert.True(e.Redo());
        Assert.Equal(afterMove, e.Cues);
        Assert.False(e.Redo());

        // a new edit drops the redo steps
        e.Undo();
        e.Add(5, "CHAR002", 0xFFFFFF, Vector3.Zero);
        Assert.False(e.CanRedo);
        Assert.Contains(e.Cues, c => c.Id == b.Id);
    }

    [Fact]
    public void A_drag_that_ends_where_it_began_leaves_no_step()
    {
        var e = Editor();
        var a = e.Add(1, "FRWK002", 0xFF0000, Vector3.Zero);
        e.BeginDrag();
        e.DragBy(0.5, Vector3.Zero, a.Id);
        e.DragBy(0, Vector3.Zero, a.Id);
        e.EndDrag();
        // This single undo must reach the add itself. Had the drag left a step, the undo would use
        // that one up and the cue would still be there.
        e.Undo();
        Assert.Empty(e.Cues);
    }

    /// <summary>
    /// The 99 row gives 30 because a new editor's show is 30 seconds long. For beats, 0.1 lies
    /// before the first beat and moves forward to 0.25, and 1.5 is equally far from 1.25 and 1.75.
    /// </summary>
    [Theory]
    [InlineData(SnapMode.Off, 1.2346, 1.235)]   // kept to the millisecond
    [InlineData(SnapMode.Tenths, 1.26, 1.3)]
    [InlineData(SnapMode.Tenths, -3, 0)]
    [InlineData(SnapMode.Tenths, 99, 30)]       // never past the show's end
    [InlineData(SnapMode.Beats, 1.26, 1.25)]
    [InlineData(SnapMode.Beats, 0.1, 0.25)]
    [InlineData(SnapMode.Beats, 1.5, 1.25)]     // halfway goes to the earlier beat
    public void Snapping_takes_tenths_beats_or_milliseconds(SnapMode mode, double t, double expected)
    {
        var e = Editor(mode);
        // The beats start at 0.25 so that they fall off the tenths: 1.26 becomes 1.25 on beats but
        // 1.3 on tenths, which tells the modes apart.
        e.Beats = new BeatGrid(120, [0.25, 0.75, 1.25, 1.75]);
        Assert.Equal(expected, e.SnapTime(t), 9);
    }

    [Fact]
    public void Snapping_to_beats_without_music_falls_back_to_tenths()
    {
        var e = Editor(SnapMode.Beats);
        Assert.Equal(2.4, e.SnapTime(2.38), 9);
    }

    [Fact]
    public void Copy_and_paste_keep_the_spacing_from_the_playhead_and_select_the_copies()
    {
        var e = Editor();
        var a = e.Add(1, "FRWK002", 0xFF0000, new Vector3(1, 2, 3));
        var b = e.Add(1.5, "FRWK003", 0x00FF00, new Vector3(4, 5, 6));
        e.Select(a.Id, add: false);
        e.Select(b.Id, add: true);
        Assert.Equal(2, e.Copy());
        // The playhead snaps, 10.04 to 10.0, and the earliest copied cue lands there; the other
        // keeps its distance of 0.5 and lands on 10.5.
        Assert.Equal(2, e.Paste(10.04));
        var pasted = e.Cues.Where(c => e.Selected.Contains(c.Id)).OrderBy(c => c.Time).ToArray();
        Assert.Equal([10.0, 10.5], pasted.Select(c => c.Time));
        Assert.Equal(["FRWK002", "FRWK003"], pasted.Select(c => c.Code));
        Assert.Equal(a.Position, pasted[0].Position);
        Assert.Equal(4, e.Cues.Count);
        e.Undo();
        Assert.Equal(2, e.Cues.Count);
        // cues that would land past the end are left out
        Assert.Equal(1, e.Paste(29.9));
    }

    [Fact]
    public void Delete_removes_only_the_selection_and_undo_brings_it_back()
    {
        var e = Editor();
        var a = e.Add(1, "FRWK002", 0xFF0000, Vector3.Zero);
        e.Add(2, "FRWK002", 0xFF0000, Vector3.Zero);
        e.Select(a.Id, add: false);
        Assert.Equal(1, e.DeleteSelected());
        Assert.Single(e.Cues);
        // Nothing is selected any more, so this call answers 0. It must not record a step either,
        // or the undo below would take back that empty step and the count would stay at 1.
        Assert.Equal(0, e.DeleteSelected());
        e.Undo();
        Assert.Equal(2, e.Cues.Count);
    }

    [Fact]
    public void A_show_saved_and_loaded_is_the_same_show()
    {
        var e = Editor(SnapMode.Off);
        // The space and the quotes in the name make the round trip depend on correct JSON
        // escaping.
        e.SetMusic("songs/night drive \"live\".ogg");
        e.SetLength(42.5);
        e.Add(0, "FRWK002", 0xFF2E26, new Vector3(-3.33f, 7.25f, 14.61f));
        e.Add(12.345, "CHAR002", 0x0A0B0C, new Vector3(0.01f, -0.07f, 15f));
        e.Add(12.345, "FRWK003", 0xFFFFFF, new Vector3(999.99f, -1000f, 0));
        var path = DataFile("shows/round.json");
        ShowFile.Save(path, e.Show);

        var loaded = ShowFile.Load(path, Known);
        Assert.Equal(e.Show.Length, loaded.Length);
        Assert.Equal(e.Show.Music, loaded.Music);
        // Ids are set to 0 on both sides because the comparison is about the content of the cues,
        // not their ids in the editor.
        Assert.Equal(ShowFile.Sorted(e.Show.Cues).Select(c => c with { Id = 0 }), loaded.Cues.Select(c => c with { Id = 0 }));
        // and the file says so in words
        var text = File.ReadAllText(path);
        Assert.Contains("\"firework\": \"CHAR002\"", text, StringComparison.Ordinal);
        Assert.Contains("\"colour\": \"#0A0B0C\"", text, StringComparison.Ordinal);
        Assert.Equal(text, ShowFile.ToJson(loaded));
    }

    /// <summary>
    /// Each row pairs a file's text with a fragment its error must contain. From the third row on,
    /// the text is a show file with one thing wrong, so the fragment shows which check refused it.
    /// 1e39 is valid JSON but beyond the range of a float, whose largest value is about 3.4e38.
    /// </summary>
    public static TheoryData<string, string> HostileFiles => new()
    {
        { "", "not a show file" },
        { "[1,2,3]", "not a show file" },
        { "{\"format\": \"something-else\", \"version\": 1, \"cues\": []}", "not a show file" },
        { "{\"format\": \"lumora-show\", \"version\": 9, \"cues\": []}", "newer version" },
        { "{\"format\": \"lumora-show\", \"version\": \"1\", \"cues\": []}", "no valid version" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": {}}", "no list of cues" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [[[[[[[[[[[[1]]]]]]]]]]]]}", "nested too deep" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [{\"time\": \"soon\", \"firework\": \"FRWK002\", \"position\": [0,0,0]}]}", "\"time\" must be a number" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [{\"time\": -1, \"firework\": \"FRWK002\", \"position\": [0,0,0]}]}", "\"time\" must be from" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [{\"time\": 1, \"firework\": \"FRWK999\", \"position\": [0,0,0]}]}", "unknown firework \"FRWK999\"" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [{\"time\": 1, \"firework\": \"../../etc\", \"position\": [0,0,0]}]}", "unknown firework" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [{\"time\": 1, \"firework\": 7, \"position\": [0,0,0]}]}", "\"firework\" must be a text" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [{\"time\": 1, \"firework\": \"FRWK002\", \"position\": [0,0]}]}", "three numbers" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [{\"time\": 1, \"firework\": \"FRWK002\", \"position\": [0,0,1e39]}]}", "\"position\" must be" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [{\"time\": 1, \"firework\": \"FRWK002\", \"colour\": \"red\", \"position\": [0,0,0]}]}", "\"colour\" must be like" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"music\": 5, \"cues\": []}", "\"music\" must be a text" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"length\": 1e9, \"cues\": []}", "\"length\" must be from" },
        { "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [{\"firework\": \"FRWK002\", \"position\": [0,0,0]}]}", "\"time\" is missing" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_show_file_is_refused_with_a_message(string json, string message)
    {
        var path = DataFile("bad.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<ShowFileException>(() => ShowFile.Load(path, Known));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("bad.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_huge_show_file_is_refused_without_reading_it_all()
    {
        var path = DataFile("huge.json");
        // SetLength makes the file one byte over the limit without writing any content. As it
        // holds no show either, the expected message shows that the size is checked before
        // parsing.
        using (var f = File.Create(path)) f.SetLength(ShowFile.MaxBytes + 1);
        var e = Assert.Throws<ShowFileException>(() => ShowFile.Load(path, Known));
        Assert.Contains("too large", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Too_many_cues_a_link_or_a_folder_are_refused()
    {
        var many = "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [" + string.Join(",", Enumerable.Repeat("{\"time\": 1, \"firework\": \"FRWK002\", \"position\": [0,0,0]}", StudioShow.MaxCues + 1)) + "]}";
        File.WriteAllText(DataFile("many.json"), many);
        Assert.Contains("more than", Assert.Throws<ShowFileException>(() => ShowFile.Load(DataFile("many.json"), Known)).Message, StringComparison.Ordinal);

        // The link's target is a valid empty show, so the refusal of the link can only come from
        // its being a link.
        File.WriteAllText(DataFile("real.json"), "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": []}");
        File.CreateSymbolicLink(DataFile("link.json"), DataFile("real.json"));
        Assert.Throws<ShowFileException>(() => ShowFile.Load(DataFile("link.json"), Known));
        Directory.CreateDirectory(DataFile("folder.json"));
        Assert.Throws<ShowFileException>(() => ShowFile.Load(DataFile("folder.json"), Known));
        // Assert.Throws wants the exact type, so a missing file must surface as ShowFileException,
        // not as FileNotFoundException.
        Assert.Throws<ShowFileException>(() => ShowFile.Load(DataFile("missing.json"), Known));
    }

    /// <summary>
    /// Separators, other marks such as the colon and the dots of a path are dropped rather than
    /// replaced, a space inside is kept, and a name with nothing left becomes "show".
    /// </summary>
    [Theory]
    [InlineData("My Show", "My Show")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("  ", "show")]
    [InlineData("a/b\\c:d*e", "abcde")]
    public void Names_typed_for_a_show_are_made_safe_file_names(string typed, string expected) =>
        Assert.Equal(expected, ShowFile.SafeName(typed));

    [Fact]
    public void The_automatic_show_opens_builds_and_ends_in_a_finale_inside_its_range()
    {
        var pool = new[] { new AutoFirework("FRWK002", true), new AutoFirework("FRWK003", true), new AutoFirework("CHAR002", false) };
        var beats = new BeatGrid(120, Enumerable.Range(0, 80).Select(i => i * 0.5).ToArray());
        var design = AutoShow.Design(4, 24, pool, [0xFF0000, 0x00FF00], beats, (u, v) => new Vector3(u, v, 15), new Random(3));
        Assert.NotEmpty(design);
        Assert.All(design, c => Assert.InRange(c.time, 4, 24));
        Assert.All(design, c => Assert.Contains(c.time, beats.Beats));
        // The end is exclusive, so cues at exactly 24 are left out of the finale's count. Both
        // compared windows are four seconds long.
        int Count(double a, double b) => design.Count(c => c.time >= a && c.time < b);
        // the finale is far busier than the openers, and the last salvo fires many at once
        Assert.True(Count(20, 24) > 3 * Count(4, 8), $"{Count(20, 24)} vs {Count(4, 8)}");
        Assert.True(design.GroupBy(c => c.time).Max(g => g.Count()) >= 10);
    }
}
