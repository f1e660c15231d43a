/*
 * Checks that each slot constant used to index a story list points at the intended object in the
 * real GamePlay scene. The fixture builds that scene once and keeps its manager and player; the
 * Slots table then feeds one theory, which finds the list by name, indexes it and compares the
 * object's name and level root. A separate fact compares list lengths with the slot counts and
 * looks for gaps. The tests share one scene, so they must only read it.
 */
using Roadhaul.Engine.Core;
using Roadhaul.Story;

namespace Roadhaul.Tests.Story;

/// <summary>The named slots of the level manager's lists hold, in the built scene, what their names say.</summary>
public class StorySlotTests(StorySlotTests.BuiltScene built) : IClassFixture<StorySlotTests.BuiltScene>
{
    /// <summary>The game's own story scene, built once for the class: these tests only look at it.</summary>
    public sealed class BuiltScene
    {
        /// <summary>
        /// Builds the scene for level 1. Single throws unless exactly one Player is found, so a
        /// scene with none or two fails here, before any row is checked.
        /// </summary>
        public BuiltScene()
        {
            var test = GamePlaySceneTests.StoryScene(1);
            Manager = GamePlaySceneTests.Manager(test);
            Player = test.Game.FindAll<Player>().Single();
        }

        /// <summary>
        /// These references are handed to every row of the theory; switching, moving or removing an
        /// object through them would change what later rows see.
        /// </summary>
        public GameManager Manager { get; }
        public Player Player { get; }
    }

    /// <summary>(list, slot, the object's name, the level whose root holds it; 0 for none).</summary>
    public static TheoryData<string, int, string, int> Slots => new()
    {
        { "Arrows", ArrowSlot.Level1Walk, "WalkArrows", 1 },
        { "Arrows", ArrowSlot.Level1Route, "RouteArrows", 1 },
        { "Arrows", ArrowSlot.Level2Route, "RouteArrows", 2 },
        { "Arrows", ArrowSlot.Level3ToTrailer, "ArrowsToTrailer", 3 },
        { "Arrows", ArrowSlot.Level3Route, "RouteArrows", 3 },
        { "Arrows", ArrowSlot.Level4ToTrailer, "ArrowsToTrailer", 4 },
        { "Arrows", ArrowSlot.Level4Route, "RouteArrows", 4 },
        { "Arrows", ArrowSlot.Level5ToTrailer, "ArrowsToTrailer", 5 },
        { "Arrows", ArrowSlot.Level5Route, "RouteArrows", 5 },
        { "Persons", PersonSlot.FarmHand1, "FarmHand1", 3 },
        { "Persons", PersonSlot.FarmHand2, "FarmHand2", 3 },
        { "Persons", PersonSlot.Farmer1, "Farmer1", 3 },
        { "Persons", PersonSlot.Farmer2, "Farmer2", 3 },
        { "Persons", PersonSlot.Shopper1, "Shopper1", 3 },
        { "Persons", PersonSlot.Shopper2, "Shopper2", 3 },
        { "Persons", PersonSlot.DepotWorker, "DepotWorker", 1 },
        { "Population", PopulationSlot.Depot, "DepotCrowd", 1 },
        { "Population", PopulationSlot.Town, "TownCrowd", 2 },
        { "Population", PopulationSlot.Village, "VillageCrowd", 3 },
        { "Population", PopulationSlot.City, "CityCrowd", 5 },
        { "Trailers", TrailerSlot.Level3, "FarmTrailer", 3 },
        { "Trailers", TrailerSlot.Level4, "LogisticsTrailer", 4 },
        { "Trailers", TrailerSlot.Level5, "PortTrailer", 5 },
        { "TrailerCOMs", TrailerComSlot.Level3Centre, "CentreOfMass", 3 },
        { "TrailerCOMs", TrailerComSlot.Level3Loaded, "LoadedCentre", 3 },
        { "TrailerCOMs", TrailerComSlot.Level4Centre, "CentreOfMass", 4 },
        { "TrailerCOMs", TrailerComSlot.Level4Loaded, "LoadedCentre", 4 },
        { "Tanker_position", TankerSlot.Level2Start, "TankerStart2", 0 },
        { "Tanker_position", TankerSlot.Level2Station, "TankerEnd2", 0 },
        { "Tanker_position", TankerSlot.Level3Trailer, "Trailer3", 0 },
        { "Tanker_position", TankerSlot.Level4Trailer, "Trailer4", 0 },
        { "Tanker_position", TankerSlot.Level5Trailer, "Trailer5", 0 },
        { "strt_position", StartSlot.Level1, "Start1", 0 },
        { "strt_position", StartSlot.Level2, "Start2", 0 },
        { "strt_position", StartSlot.Level3, "Start3", 0 },
        { "strt_position", StartSlot.Level4, "Start4", 0 },
        { "strt_position", StartSlot.Level5Spawn, "Start5Spawn", 0 },
        { "strt_position", StartSlot.Level3Hitch, "Hitch3", 0 },
        { "strt_position", StartSlot.Level4Hitch, "Hitch4", 0 },
        { "strt_position", StartSlot.Level5Start, "Start5", 0 },
        { "strt_position", StartSlot.Level5Hitch, "Hitch5", 0 },
        { "timelines_lvl", TimelineSlot.Opening1, "Opening1", 0 },
        { "timelines_lvl", TimelineSlot.Opening2, "Opening2", 0 },
        { "timelines_lvl", TimelineSlot.Opening3, "Opening3", 0 },
        { "timelines_lvl", TimelineSlot.Playground, "PlaygroundCutscene", 0 },
        { "timelines_lvl", TimelineSlot.Opening4, "Opening4", 0 },
        { "timelines_lvl", TimelineSlot.Opening5, "Opening5", 0 },
        { "effect", EffectSlot.PowerOn, "PowerOn", 2 },
        { "effect", EffectSlot.SiteLights, "SiteLights", 2 },
        { "effect", EffectSlot.SiteWorker, "SiteWorker", 2 },
        { "effect", EffectSlot.GeneratorFan, "Fan", 2 },
        { "effect", EffectSlot.DarkLamps, "DarkLamps", 2 },
        { "effect", EffectSlot.NoPowerSign, "NoPowerSign", 2 },
        { "effect", EffectSlot.GrainSpout, "GrainSpout", 3 },
        { "effect", EffectSlot.GrainFlow, "GrainFlow", 3 },
        { "effect", EffectSlot.SiloWorker, "SiloWorker", 3 },
        { "effect", EffectSlot.SiloFan, "SiloFan", 3 },
        { "effect", EffectSlot.Officer, "Officer", 4 },
        { "effect", EffectSlot.FuelHose, "FuelHose", 2 },
        { "effect", EffectSlot.SchoolCrossing, "SchoolCrossing", 5 },
    };

    /// <summary>
    /// Maps the list name in a row to the array itself. The last arm takes "effect", the one list
    /// that belongs to the player, but it also takes any name not listed above it, so a new list
    /// needs its own arm or its rows will be checked against the effects.
    /// </summary>
    private SceneObject[] List(string name) => name switch
    {
        "Arrows" => built.Manager.Arrows,
        "Persons" => built.Manager.Persons,
        "Population" => built.Manager.Population,
        "Trailers" => built.Manager.Trailers,
        "TrailerCOMs" => built.Manager.TrailerCOMs,
        "Tanker_position" => built.Manager.Tanker_position,
        "strt_position" => built.Manager.strt_position,
        "timelines_lvl" => built.Manager.timelines_lvl,
        _ => built.Player.effect,
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_slot_holds_what_its_name_says(string list, int slot, string name, int level)
    {
        // A slot beyond the end of its list throws here, so the row fails before any name is
        // compared.
        var o = List(list)[slot];

        Assert.Equal(name, o.Name);
        // The name alone is not enough for some rows: "RouteArrows" occurs under all five levels,
        // and only the level root tells them apart. Rows with level 0 skip this part.
        if (level > 0)
        {
            var levels = built.Manager.Levels;
            // The search starts at the object itself, so an object that is a level root counts as
            // its own holder.
            var holder = o;
            // Climbs one parent at a time and stops at the first object found in Levels, or at the
            // top of the tree if there is none.
            while (holder.Parent is { } parent && Array.IndexOf(levels, holder) < 0)
            {
                holder = parent;
            }
            // IndexOf counts from 0 and levels from 1, so a holder at index 2 means level 3. An
            // object under no level root gives -1 + 1 = 0, which cannot equal a level above 0, so
            // the row fails.
            Assert.Equal(level, Array.IndexOf(levels, holder) + 1);
        }
    }

    /// <summary>
    /// Covers what the table cannot: an extra entry at the end of a list, or a slot that has no row
    /// of its own.
    /// </summary>
    [Fact]
    public void Every_list_read_by_slot_is_as_long_as_its_slots_and_has_no_gaps()
    {
        var m = built.Manager;
        // Pairs each list with its Count constant. A list that gains a slot class has to be added
        // here as well as in Slots and List.
        foreach (var (list, count) in new[]
        {
            (m.Arrows, ArrowSlot.Count), (m.Persons, PersonSlot.Count), (m.Population, PopulationSlot.Count),
            (m.Trailers, TrailerSlot.Count), (m.TrailerCOMs, TrailerComSlot.Count), (m.Tanker_position, TankerSlot.Count),
            (m.strt_position, StartSlot.Count), (m.timelines_lvl, TimelineSlot.Count), (built.Player.effect, EffectSlot.Count),
        })
        {
            Assert.Equal(count, list.Length);
            // An array of the right length can still hold null where nothing was bound, so the
            // length check alone would let a gap through.
            Assert.DoesNotContain(null, list);
        }
    }
}
