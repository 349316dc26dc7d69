/*
 * Holds the hand-tuned description of each city and hands it to CityPlanner to be turned into a
 * layout. Layout looks up the CityStyle by id through Style and passes it to CityPlanner.Plan.
 * Each style carries palettes, grid sizes, chances and special blocks, plus a Landmark method that
 * places that city's centrepiece through the planner. Landmark methods position everything
 * relative to the BlockArea they receive, so they follow changes in block size. Both New York
 * variants come from one builder and share its landmark.
 */
using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Content.Cities;

/// <summary>The four cities of the match, by city id: 0 New York, 1 Tokyo, 2 Cairo, 3 the renewable New York.</summary>
public static class Cities
{
    /// <summary>
    /// The ids select the arm in Style and are also written into each style's CityId, so the two
    /// must agree. A new id needs its own arm, or Style throws.
    /// </summary>
    public const int NewYorkId = 0;
    public const int TokyoId = 1;
    public const int CairoId = 2;
    public const int RenewableNewYorkId = 3;

    /// <summary>
    /// Opaque colour shorthand; alpha is fixed at 255.
    /// </summary>
    static Color32 C(byte r, byte g, byte b) => new(r, g, b, 255);

    /// <summary>
    /// Builds a new CityStyle on each call, so changing a returned style does not affect later
    /// calls. An id outside 0 to 3 throws ArgumentOutOfRangeException.
    /// </summary>
    public static CityStyle Style(int cityId) => cityId switch
    {
        NewYorkId => NewYork(false),
        TokyoId => Tokyo(),
        CairoId => Cairo(),
        RenewableNewYorkId => NewYork(true),
        _ => throw new ArgumentOutOfRangeException(nameof(cityId), cityId, "No such city."),
    };

    /// <summary>
    /// Plans from scratch on each call and keeps no cache, so a caller that needs the layout
    /// repeatedly should hold on to it. An unknown id throws before planning begins.
    /// </summary>
    public static CityLayout Layout(int cityId) => CityPlanner.Plan(Style(cityId));

    /// <summary>
    /// The flag changes only the name, id, seed, empty lot chance (0.45 against 0.15), crown
    /// colours and parked car chance (0.12 against 0.2). Every other value is shared, so editing it
    /// alters both cities. Block coordinates count from 0, which makes 4 the highest on this 5 by 5
    /// grid, and no block is listed as park, plaza and landmark at once.
    /// </summary>
    static CityStyle NewYork(bool renewable) => new()
    {
        Name = renewable ? "New York Renewable" : "New York",
        CityId = renewable ? RenewableNewYorkId : NewYorkId,
        Seed = renewable ? 1703 : 1701,
        IsRenewable = renewable,
        BlocksX = 5, BlocksZ = 5, StreetWidth = 12f, SidewalkWidth = 3.5f,
        LotColumns = 2, LotRows = 2, EmptyLotChance = renewable ? 0.45f : 0.15f,
        Asphalt = C(58, 60, 66), Sidewalk = C(150, 148, 142), Park = C(92, 150, 70), Plaza = C(168, 160, 146),
        Ground = C(120, 116, 110), Border = C(40, 40, 44), Sky = C(150, 190, 230),
        BuildingColors = [C(150, 110, 90), C(178, 160, 140), C(120, 120, 125), C(186, 176, 158), C(140, 80, 60), C(100, 110, 130)],
        TrimColors = [C(60, 60, 66), C(170, 165, 152), C(90, 70, 60)],
        CarColors = [C(240, 200, 30), C(240, 200, 30), C(30, 30, 35), C(200, 200, 205), C(150, 20, 30), C(30, 60, 140)],
        ShirtColors = [C(200, 40, 40), C(40, 90, 180), C(230, 230, 230), C(40, 40, 40), C(230, 170, 40)],
        CrownColors = renewable ? [C(210, 120, 40), C(200, 80, 30), C(220, 170, 50)] : [C(60, 130, 50), C(80, 150, 60), C(50, 110, 45)],
        PropColors = [C(40, 80, 50), C(60, 60, 66), C(30, 60, 110)],
        MinHeight = 12f, MaxHeight = 46f,
        Shapes = [BuildingShape.Box, BuildingShape.Box, BuildingShape.Stepped, BuildingShape.Tower],
        StreetTree = TreeKind.Round, ParkTree = TreeKind.Round, StreetTreeChance = 0.22f,
        TaxiChance = 0.35f, ParkedCarChance = renewable ? 0.12f : 0.2f, DrivingCarsPerStreet = 2, PeoplePerBlock = 3,
        ParkBlocks = [(1, 3), (2, 3)], PlazaBlocks = [(3, 1)], LandmarkBlock = (2, 1),
        Landmark = EmpireTower,
    };

    /// <summary>
    /// The main tower gives its own size, 78 high, well above the style's MaxHeight of 46, and is
    /// the only building here flagged as landmark.
    /// </summary>
    static void EmpireTower(CityPlanner p, BlockArea b)
    {
        // A stepped skyscraper with a spire on a plaza, flanked by two lower towers.
        p.AddBuilding(new Vector3(b.CenterX, 0, b.CenterZ), new Vector3(26, 78, 26), BuildingShape.Stepped, landmark: true, body: new Color32(205, 195, 170, 255));
        // The side towers mirror each other: each centre is 3.5 in from its own side of the inner
        // area and 6 from the low Z edge.
        p.AddBuilding(new Vector3(b.InnerX + 3.5f, 0, b.InnerZ + 6), new Vector3(6, 22, 10), BuildingShape.Box);
        p.AddBuilding(new Vector3(b.InnerX + b.InnerWidth - 3.5f, 0, b.InnerZ + 6), new Vector3(6, 22, 10), BuildingShape.Box);
        // Six planters need five gaps, hence the division by 5. The first stands at 4 from the low
        // X side and the last at InnerWidth - 4; with a width of 48 they are 8 apart.
        for (int k = 0; k < 6; k++)
            p.AddProp(PropKind.Planter, new Vector3(b.InnerX + 4 + k * (b.InnerWidth - 8) / 5, 0, b.InnerZ + b.InnerDepth - 2), 0f);
        // Stands near the low Z edge, on the opposite side from the planters.
        p.AddProp(PropKind.Statue, new Vector3(b.CenterX, 0, b.InnerZ + 2.5f), 0f);
    }

    /// <summary>
    /// The largest grid, 6 by 6, so block coordinates run from 0 to 5. The park, plaza and landmark
    /// blocks are all different; keep them so when moving one. Streets are the narrowest of the
    /// cities at 10.
    /// </summary>
    static CityStyle Tokyo() => new()
    {
        Name = "Tokyo",
        CityId = TokyoId,
        Seed = 1801,
        BlocksX = 6, BlocksZ = 6, StreetWidth = 10f, SidewalkWidth = 3f,
        LotColumns = 3, LotRows = 2, EmptyLotChance = 0.12f,
        Asphalt = C(72, 72, 80), Sidewalk = C(140, 136, 148), Park = C(110, 160, 84), Plaza = C(164, 150, 144),
        Ground = C(138, 128, 130), Border = C(60, 50, 70), Sky = C(200, 215, 240),
        BuildingColors = [C(205, 205, 212), C(215, 180, 192), C(170, 196, 218), C(222, 206, 172), C(120, 125, 140), C(200, 86, 106), C(86, 170, 180)],
        TrimColors = [C(196, 62, 108), C(52, 160, 186), C(206, 174, 60), C(40, 40, 50)],
        CarColors = [C(225, 225, 228), C(20, 20, 25), C(180, 185, 190), C(230, 60, 60), C(60, 140, 220)],
        ShirtColors = [C(30, 30, 40), C(220, 60, 60), C(230, 120, 160), C(60, 100, 200), C(250, 200, 40)],
        CrownColors = [C(250, 180, 205), C(245, 160, 190), C(252, 200, 220), C(90, 150, 70)],
        PropColors = [C(230, 80, 60), C(70, 70, 80), C(60, 170, 120)],
        MinHeight = 6f, MaxHeight = 34f,
        Shapes = [BuildingShape.Box, BuildingShape.Box, BuildingShape.Tower, BuildingShape.Pagoda, BuildingShape.Shop],
        StreetTree = TreeKind.Cherry, ParkTree = TreeKind.Cherry, StreetTreeChance = 0.3f,
        TaxiChance = 0.1f, ParkedCarChance = 0.15f, DrivingCarsPerStreet = 2, PeoplePerBlock = 3,
        ParkBlocks = [(1, 4), (4, 1)], PlazaBlocks = [(4, 4)], LandmarkBlock = (2, 2),
        Landmark = RedTower,
    };

    /// <summary>
    /// The lattice tower is 86 high against a style MaxHeight of 34. The pagoda sits in the low X,
    /// high Z corner, away from the row of trees along the low Z edge.
    /// </summary>
    static void RedTower(CityPlanner p, BlockArea b)
    {
        // A red and white lattice tower in a temple garden, with a pagoda beside it.
        p.AddBuilding(new Vector3(b.CenterX, 0, b.CenterZ), new Vector3(18, 86, 18), BuildingShape.Lattice, landmark: true, body: new Color32(205, 72, 46, 255));
        p.AddBuilding(new Vector3(b.InnerX + 4.5f, 0, b.InnerZ + b.InnerDepth - 4.5f), new Vector3(7, 16, 7), BuildingShape.Pagoda, body: new Color32(170, 40, 40, 255));
        // Eight trees make seven gaps, running from 2 to InnerWidth - 2. A width of 39 spaces them
        // 5 apart.
        for (int k = 0; k < 8; k++)
            p.AddTree(new Vector3(b.InnerX + 2 + k * (b.InnerWidth - 4) / 7, 0, b.InnerZ + 2), TreeKind.Cherry, 4.5f);
        p.AddProp(PropKind.Vase, new Vector3(b.InnerX + b.InnerWidth - 4, 0, b.CenterZ), 0f);
    }

    /// <summary>
    /// The lowest skyline, 4 to 16, with the finest division of blocks, 3 by 3 lots. TaxiChance is
    /// 0 here, unlike in the other cities. The two plazas, the park and the landmark use four
    /// different blocks of the 5 by 5 grid.
    /// </summary>
    static CityStyle Cairo() => new()
    {
        Name = "Cairo",
        CityId = CairoId,
        Seed = 1901,
        BlocksX = 5, BlocksZ = 5, StreetWidth = 13f, SidewalkWidth = 3f,
        LotColumns = 3, LotRows = 3, EmptyLotChance = 0.25f,
        Asphalt = C(112, 100, 86), Sidewalk = C(186, 162, 124), Park = C(130, 152, 74), Plaza = C(198, 172, 128),
        Ground = C(188, 160, 114), Border = C(170, 140, 100), Sky = C(240, 220, 180),
        BuildingColors = [C(214, 188, 144), C(200, 166, 118), C(222, 202, 168), C(190, 150, 110), C(218, 208, 190)],
        TrimColors = [C(60, 140, 150), C(160, 110, 60), C(240, 240, 235)],
        CarColors = [C(235, 235, 230), C(40, 40, 45), C(180, 40, 30), C(200, 170, 60), C(90, 110, 120)],
        ShirtColors = [C(60, 90, 160), C(200, 60, 50), C(60, 140, 150), C(150, 60, 50), C(40, 40, 40)],
        CrownColors = [C(70, 130, 50), C(90, 140, 55), C(110, 150, 60)],
        PropColors = [C(160, 110, 60), C(60, 140, 150), C(120, 90, 60)],
        MinHeight = 4f, MaxHeight = 16f,
        Shapes = [BuildingShape.Box, BuildingShape.Dome, BuildingShape.Dome, BuildingShape.Box, BuildingShape.Shop],
        StreetTree = TreeKind.Palm, ParkTree = TreeKind.Palm, StreetTreeChance = 0.28f,
        TaxiChance = 0f, ParkedCarChance = 0.18f, DrivingCarsPerStreet = 2, PeoplePerBlock = 3,
        ParkBlocks = [(3, 3)], PlazaBlocks = [(1, 1), (3, 1)], LandmarkBlock = (1, 3),
        Landmark = Pyramids,
    };

    /// <summary>
    /// Sizes and offsets are fixed numbers, so a much smaller inner area would push the pyramids
    /// into each other; check them when changing street, sidewalk or grid values.
    /// </summary>
    static void Pyramids(CityPlanner p, BlockArea b)
    {
        // One great pyramid and two small ones on the sand, with crates of a market stall.
        var sand = new Color32(220, 190, 130, 255);
        // Shifted by 3 towards high X and high Z from the centre, which leaves more room for the
        // small pyramids on the low X side.
        p.AddBuilding(new Vector3(b.CenterX + 3, 0, b.CenterZ + 3), new Vector3(30, 22, 30), BuildingShape.Pyramid, landmark: true, body: sand);
        p.AddBuilding(new Vector3(b.InnerX + 4.5f, 0, b.InnerZ + 4.5f), new Vector3(8, 6, 8), BuildingShape.Pyramid, body: sand);
        p.AddBuilding(new Vector3(b.InnerX + 4.5f, 0, b.InnerZ + b.InnerDepth - 4.5f), new Vector3(7, 5, 7), BuildingShape.Pyramid, body: sand);
        // Crates stand at 4, 6.2, 8.4, 10.6 and 12.8 from the low Z edge. Each asks the planner
        // for its own value between 0 and 90, where the props of the other landmarks pass a fixed
        // 0.
        for (int k = 0; k < 5; k++)
            p.AddProp(PropKind.Crate, new Vector3(b.InnerX + b.InnerWidth - 3, 0, b.InnerZ + 4 + k * 2.2f), p.Range(0, 90));
        // Palms share the crates' X line but count back from the far edge: 4, 9, 14 and 19 in. The
        // last one clears the crate at 12.8 only while InnerDepth is above 31.8.
        for (int k = 0; k < 4; k++)
            p.AddTree(new Vector3(b.InnerX + b.InnerWidth - 3, 0, b.InnerZ + b.InnerDepth - 4 - k * 5), TreeKind.Palm, 6f);
    }
}
