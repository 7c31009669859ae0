/*
 * Checks the link between firework names and reference codes from three sides. The first test
 * compares the registered catalogue with the Pinned table and makes sure that codes are unique;
 * the second reverses a section and applies the codes again, to show that they follow the name and
 * not the position; the third shows that a name without a stored code makes FireworkCodes.Apply
 * throw. The first two read templates from the static Catalogue, so each registers the scenes
 * before it looks.
 */
using Lumora.Content.Fireworks;
using Lumora.Display.Core;

namespace Lumora.Tests.Display.Core;

/// <summary>Players' unlocks are stored by code: every code stays pinned to its firework.</summary>
public class FireworkCodeTests : AppTest
{
    /// <summary>
    /// Each row pairs a template's name with its code: four letters for the section, then a number
    /// that starts at 001 in each section. Number 001 belongs to the random entry, except under
    /// SNAK, where it is SparkTrail. Renaming a template breaks its row just as changing its code
    /// does. A new firework may be left out of the table, as long as its code is not already in it.
    /// </summary>
    private static readonly (string Firework, string Code)[] Pinned =
    [
        ("RandomFirework", "FRWK001"),
        ("Peony", "FRWK002"),
        ("Chrysanthemum", "FRWK003"),
        ("Willow", "FRWK004"),
        ("Palm", "FRWK005"),
        ("Ring", "FRWK006"),
        ("Crossette", "FRWK007"),
        ("Crackling", "FRWK008"),
        ("Strobe", "FRWK009"),
        ("Glitter", "FRWK010"),
        ("Brocade", "FRWK011"),
        ("Kamuro", "FRWK012"),
        ("Horsetail", "FRWK013"),
        ("Dahlia", "FRWK014"),
        ("MultiBreak", "FRWK015"),
        ("ColourChanging", "FRWK016"),
        ("Pistil", "FRWK017"),
        ("Saturn", "FRWK018"),
        ("BigPeony", "FRWK019"),
        ("Spider", "FRWK020"),
        ("Fish", "FRWK021"),
        ("RandomLetter", "CHAR001"),
        ("LetterA", "CHAR002"),
        ("LetterB", "CHAR003"),
        ("LetterC", "CHAR004"),
        ("LetterD", "CHAR005"),
        ("LetterE", "CHAR006"),
        ("LetterF", "CHAR007"),
        ("LetterG", "CHAR008"),
        ("LetterH", "CHAR009"),
        ("LetterI", "CHAR010"),
        ("LetterJ", "CHAR011"),
        ("LetterK", "CHAR012"),
        ("LetterL", "CHAR013"),
        ("LetterM", "CHAR014"),
        ("LetterN", "CHAR015"),
        ("LetterO", "CHAR016"),
        ("LetterP", "CHAR017"),
        ("LetterQ", "CHAR018"),
        ("LetterR", "CHAR019"),
        ("LetterS", "CHAR020"),
        ("LetterT", "CHAR021"),
        ("LetterU", "CHAR022"),
        ("LetterV", "CHAR023"),
        ("LetterW", "CHAR024"),
        ("LetterX", "CHAR025"),
        ("LetterY", "CHAR026"),
        ("LetterZ", "CHAR027"),
        ("Letter0", "CHAR028"),
        ("Letter1", "CHAR029"),
        ("Letter2", "CHAR030"),
        ("Letter3", "CHAR031"),
        ("Letter4", "CHAR032"),
        ("Letter5", "CHAR033"),
        ("Letter6", "CHAR034"),
        ("Letter7", "CHAR035"),
        ("Letter8", "CHAR036"),
        ("Letter9", "CHAR037"),
        ("RandomShape", "SHAP001"),
        ("Heart", "SHAP002"),
        ("Star", "SHAP003"),
        ("Smiley", "SHAP004"),
        ("RingShape", "SHAP005"),
        ("Spiral", "SHAP006"),
        ("Butterfly", "SHAP007"),
        ("RingOfRings", "SHAP008"),
        ("Flower", "SHAP009"),
        ("Triangle", "SHAP010"),
        ("Square", "SHAP011"),
        ("Hexagon", "SHAP012"),
        ("Infinity", "SHAP013"),
        ("Moon", "SHAP014"),
        ("Lightning", "SHAP015"),
        ("Planet", "SHAP016"),
        ("Diamond", "SHAP017"),
        ("RandomFlag", "FLAG001"),
        ("FlagFrance", "FLAG002"),
        ("FlagItaly", "FLAG003"),
        ("FlagIreland", "FLAG004"),
        ("FlagBelgium", "FLAG005"),
        ("FlagGermany", "FLAG006"),
        ("FlagNetherlands", "FLAG007"),
        ("FlagAustria", "FLAG008"),
        ("FlagHungary", "FLAG009"),
        ("FlagEstonia", "FLAG010"),
        ("FlagPoland", "FLAG011"),
        ("FlagUkraine", "FLAG012"),
        ("FlagJapan", "FLAG013"),
        ("FlagSweden", "FLAG014"),
        ("FlagDenmark", "FLAG015"),
        ("FlagFinland", "FLAG016"),
        ("FlagNorway", "FLAG017"),
        ("FlagIceland", "FLAG018"),
        ("FlagSwitzerland", "FLAG019"),
        ("FlagUnitedKingdom", "FLAG020"),
        ("FlagUnitedStates", "FLAG021"),
        ("FlagGreece", "FLAG022"),
        ("FlagColombia", "FLAG023"),
        ("FlagNigeria", "FLAG024"),
        ("FlagThailand", "FLAG025"),
        ("FlagCzechia", "FLAG026"),
        ("RandomSeason", "DATE001"),
        ("Snowflake", "DATE002"),
        ("ChristmasTree", "DATE003"),
        ("Pumpkin", "DATE004"),
        ("Shamrock", "DATE005"),
        ("Valentine", "DATE006"),
        ("EasterEgg", "DATE007"),
        ("NewYear", "DATE008"),
        ("Sun", "DATE009"),
        ("Bell", "DATE010"),
        ("CandyCane", "DATE011"),
        ("Gift", "DATE012"),
        ("SparkTrail", "SNAK001"),
        ("CometLine", "SNAK002"),
        ("GlitterDust", "SNAK003"),
        ("Rainbow", "SNAK004"),
        ("Flame", "SNAK005"),
        ("Twinkle", "SNAK006"),
        ("LittleHearts", "SNAK007"),
        ("RandomEffect", "EFCT001"),
        ("Fountain", "EFCT002"),
        ("RomanCandle", "EFCT003"),
        ("Mine", "EFCT004"),
        ("Comet", "EFCT005"),
        ("Sparkler", "EFCT006"),
        ("Waterfall", "EFCT007"),
        ("Wheel", "EFCT008"),
        ("Cake", "EFCT009"),
        ("Volcano", "EFCT010"),
        ("StrobePot", "EFCT011"),
    ];

    [Fact]
    public void Every_firework_of_the_catalogue_carries_its_pinned_code()
    {
        // Has to come first: the sections read below hold the templates that registration puts in
        // the catalogue.
        Lumora.Content.Scenes.RegisterAll();
        // Keyed by template name, so names have to be unique across sections for the counts below
        // to cover each template.
        var carried = new Dictionary<string, string>();
        foreach (var section in Catalogue.Sections)
            foreach (var template in section._firework)
                carried[template.Name] = template.GetComponent<FireworkObjectManager>()!.GetRef();

        foreach (var (firework, code) in Pinned)
        {
            // A missing name fails here with its own message, before the codes are compared.
            Assert.True(carried.TryGetValue(firework, out var got), $"{firework} is gone from the catalogue: its code {code} must not be reused");
            Assert.Equal(code, got);
        }
        // Two fireworks sharing a code would make the second number smaller: three names with
        // codes A, B and B give 3 against 2.
        Assert.Equal(carried.Count, carried.Values.Distinct().Count());
        // a firework added since has a code of its own, never a pinned one
        var pinnedCodes = Pinned.Select(p => p.Code).ToHashSet();
        // The opposite direction to the loop above: this one starts from the catalogue and looks
        // at names that the table lacks.
        foreach (var (name, code) in carried)
            if (!Pinned.Any(p => p.Firework == name)) Assert.DoesNotContain(code, pinnedCodes);
    }

    [Fact]
    public void A_reordered_catalogue_keeps_every_code_with_its_firework()
    {
        Lumora.Content.Scenes.RegisterAll();
        var sections = Catalogue.Sections;
        var fireworks = sections[0]._firework;
        // Remembered by name, since the positions are about to change.
        var before = fireworks.ToDictionary(f => f.Name, f => f.GetComponent<FireworkObjectManager>()!.GetRef());
        // Reverses the section's own array in place, so Apply meets the fireworks in the new
        // order. Numbering by position would now give FRWK001 to the last firework instead of
        // RandomFirework.
        Array.Reverse(fireworks);
        FireworkCodes.Apply(sections);
        foreach (var f in fireworks) Assert.Equal(before[f.Name], f.GetComponent<FireworkObjectManager>()!.GetRef());
        // Puts the order back, because the array belongs to the sections taken from the static
        // catalogue.
        Array.Reverse(fireworks);
    }

    [Fact]
    public void A_firework_without_a_stored_code_stops_the_catalogue_build()
    {
        var stray = Lumora.Engine.GameObject.CreateTemplate("NoSuchFirework");
        // With the component present, the unknown name is the only thing left for Apply to reject.
        stray.AddComponent<FireworkObjectManager>();
        var sections = new List<FireworkController.FireworkTypes> { new() { _type = FireWorkType.Shapes, _firework = [stray] } };
        var e = Assert.Throws<InvalidOperationException>(() => FireworkCodes.Apply(sections));
        // The message has to name the firework, so that whoever added it can see which one needs a
        // code.
        Assert.Contains("NoSuchFirework", e.Message);
    }
}
