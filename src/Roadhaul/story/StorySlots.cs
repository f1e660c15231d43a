namespace Roadhaul.Story;

// Which entry of the level manager's and the truck handler's lists holds what. The scene's builder
// fills each slot by its name and the behaviours read it by the same name, so a slot's meaning is
// written once, here.

/// <summary>Slots of <see cref="GameManager.Arrows"/>: each level's route arrows, and the ones to its trailer.</summary>
public static class ArrowSlot
{
    public const int Level1Walk = 0;
    public const int Level1Route = 1;
    public const int Level2Route = 2;
    public const int Level3ToTrailer = 3;
    public const int Level3Route = 4;
    public const int Level4ToTrailer = 5;
    public const int Level4Route = 6;
    public const int Level5ToTrailer = 7;
    public const int Level5Route = 8;
    public const int Count = 9;
}

/// <summary>Slots of <see cref="GameManager.Persons"/>: the people a level's story switches on and off.</summary>
public static class PersonSlot
{
    public const int FarmHand1 = 0;
    public const int FarmHand2 = 1;
    public const int Farmer1 = 2;
    public const int Farmer2 = 3;
    public const int Shopper1 = 4;
    public const int Shopper2 = 5;
    public const int DepotWorker = 6;
    public const int Count = 7;

    /// <summary>The slots by the names story.json gives its people.</summary>
    public static readonly IReadOnlyDictionary<string, int> Named = new Dictionary<string, int>
    {
        ["farmHand1"] = FarmHand1,
        ["farmHand2"] = FarmHand2,
        ["farmer1"] = Farmer1,
        ["farmer2"] = Farmer2,
        ["shopper1"] = Shopper1,
        ["shopper2"] = Shopper2,
        ["depotWorker"] = DepotWorker,
    };
}

/// <summary>Slots of <see cref="GameManager.Population"/>: each place's crowd.</summary>
public static class PopulationSlot
{
    public const int Depot = 0;
    public const int Town = 1;
    public const int Village = 2;
    public const int City = 3;
    public const int Count = 4;

    /// <summary>The slots by the names story.json gives its crowds.</summary>
    public static readonly IReadOnlyDictionary<string, int> Named = new Dictionary<string, int>
    {
        ["depot"] = Depot,
        ["town"] = Town,
        ["village"] = Village,
        ["city"] = City,
    };
}

/// <summary>Slots of <see cref="GameManager.Trailers"/>: the trailers picked up in levels 3 to 5 (slot 0 is unused).</summary>
public static class TrailerSlot
{
    public const int Unused = 0;
    public const int Level3 = 1;
    public const int Level4 = 2;
    public const int Level5 = 3;
    public const int Count = 4;

    public static int ForLevel(int level) => level - 2;
}

/// <summary>Slots of <see cref="GameManager.TrailerCOMs"/>: each trailer's centre of mass and where it goes once loaded.</summary>
public static class TrailerComSlot
{
    public const int Level3Centre = 2;
    public const int Level3Loaded = 3;
    public const int Level4Centre = 4;
    public const int Level4Loaded = 5;
    public const int Count = 6;
}

/// <summary>Slots of <see cref="GameManager.Tanker_position"/>: where the tanker and the trailers stand.</summary>
public static class TankerSlot
{
    public const int Level2Start = 0;
    public const int Level2Station = 1;
    public const int Level3Trailer = 2;
    public const int Level4Trailer = 3;
    public const int Level5Trailer = 4;
    public const int Count = 5;
}

/// <summary>Slots of <see cref="GameManager.strt_position"/>: the levels' starts (level N at N - 1), then the hitches.</summary>
public static class StartSlot
{
    public const int Level1 = 0;
    public const int Level2 = 1;
    public const int Level3 = 2;
    public const int Level4 = 3;
    public const int Level5Spawn = 4;
    public const int Level3Hitch = 5;
    public const int Level4Hitch = 6;
    public const int Level5Start = 7;
    public const int Level5Hitch = 8;
    public const int Count = 9;

    public static int ForLevel(int level) => level - 1;
}

/// <summary>Slots of <see cref="GameManager.timelines_lvl"/>: the openings and the playground cutscene.</summary>
public static class TimelineSlot
{
    public const int Opening1 = 0;
    public const int Opening2 = 1;
    public const int Opening3 = 2;
    public const int Playground = 3;
    public const int Opening4 = 4;
    public const int Opening5 = 5;
    public const int Count = 6;
}

/// <summary>Slots of <see cref="Player.effect"/>: what the instruction stops switch on and off.</summary>
public static class EffectSlot
{
    public const int PowerOn = 0;
    public const int SiteLights = 1;
    public const int SiteWorker = 2;
    public const int GeneratorFan = 3;
    public const int DarkLamps = 4;
    public const int NoPowerSign = 5;
    public const int GrainSpout = 6;
    public const int GrainFlow = 7;
    public const int SiloWorker = 8;
    public const int SiloFan = 9;
    public const int Officer = 10;
    public const int FuelHose = 11;
    public const int SchoolCrossing = 12;
    public const int Count = 13;
}
