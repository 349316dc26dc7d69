/*
 * Turns a CityStyle into a CityLayout of plain data in a single pass. Plan builds a planner, whose
 * constructor works out the street grid, and Run then fills the layout's lists: ground and
 * streets, spawn points, the small things around the hole spawns, each block's contents, and the
 * cars last. The steps share one random generator and one Footprints record of occupied ground.
 * Buildings claim their ground untested, while props, trees, people and cars are dropped where the
 * ground is taken, so whatever is placed earlier wins and the order of steps shapes the city.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Content.Cities;

/// <summary>
/// Lays out a city from its style with a seeded generator, so that the same style always gives the same city:
/// a street grid with sidewalks, blocks of buildings, parks and plazas, props along the kerbs, parked and driving
/// cars, people, a landmark, and the spawn points.
/// </summary>
public sealed class CityPlanner
{
    public CityStyle Style { get; }
    public CityLayout Layout { get; }
    /// <summary>
    /// The random choices here come from this one generator, in a fixed order. Adding, removing or
    /// moving a single draw therefore changes what is chosen after it, for each seed.
    /// </summary>
    public Random Random { get; }

    readonly float[] _streetX;  // left edge of each street running along z
    readonly float[] _streetZ;  // bottom edge of each street running along x
    /// <summary>
    /// Size of a block along x, pavement included and streets excluded; _blockD is the same along
    /// z.
    /// </summary>
    readonly float _blockW;
    readonly float _blockD;
    /// <summary>
    /// Ground claimed so far by hole spawn points, buildings, props, trees, people and cars. Car
    /// and people spawn points claim nothing.
    /// </summary>
    readonly Footprints _taken = new();

    /// <summary>Left edges (smallest x) of the streets that run along z, west to east.</summary>
    public IReadOnlyList<float> StreetEdgesX => _streetX;
    /// <summary>Bottom edges (smallest z) of the streets that run along x, south to north.</summary>
    public IReadOnlyList<float> StreetEdgesZ => _streetZ;

    CityPlanner(CityStyle style)
    {
        Style = style;
        Random = new Random(style.Seed);
        Layout = new CityLayout
        {
            Name = style.Name,
            CityId = style.CityId,
            XMinMax = new Vector2(0f, style.Width),
            ZMinMax = new Vector2(0f, style.Depth),
            IsRenewable = style.IsRenewable,
            GroundColor = style.Ground,
            BorderColor = style.Border,
            SkyColor = style.Sky,
        };
        float s = style.StreetWidth;
        // There is one street more than there are blocks, since streets also run along both outer
        // edges. With Width 200, 4 blocks and StreetWidth 10, a block is (200 - 5 * 10) / 4 = 37.5
        // wide and the streets start at 0, 47.5, 95, 142.5 and 190, so the last one ends exactly
        // at 200.
        _blockW = (style.Width - (style.BlocksX + 1) * s) / style.BlocksX;
        _blockD = (style.Depth - (style.BlocksZ + 1) * s) / style.BlocksZ;
        _streetX = new float[style.BlocksX + 1];
        _streetZ = new float[style.BlocksZ + 1];
        for (int i = 0; i <= style.BlocksX; i++) _streetX[i] = i * (_blockW + s);
        for (int j = 0; j <= style.BlocksZ; j++) _streetZ[j] = j * (_blockD + s);
    }

    /// <summary>
    /// A planner serves for one city: its generator and its occupied ground are used up by Run, so
    /// each call builds a new one.
    /// </summary>
    public static CityLayout Plan(CityStyle style)
    {
        var planner = new CityPlanner(style);
        planner.Run();
        return planner.Layout;
    }

    /// <summary>
    /// Takes one draw and scales it, so min is possible and max is the upper limit.
    /// </summary>
    public float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    /// <summary>
    /// A p of 0 or less never succeeds and a p of 1 or more always does, but a draw is used up
    /// either way.
    /// </summary>
    public bool Chance(float p) => Random.NextDouble() < p;

    /// <summary>
    /// All items are equally likely. An empty array throws, so the style's colour and shape lists
    /// need at least one entry wherever they are picked from.
    /// </summary>
    public T Pick<T>(T[] items) => items[Random.Next(items.Length)];

    /// <summary>
    /// One of 0, 90, 180 or 270 degrees.
    /// </summary>
    public float RandomYaw() => Random.Next(4) * 90f;

    void Run()
    {
        PaintGround();
        StreetGrid();
        // Hole spawn points first: the small things around them come before everything else takes the ground.
        SpawnPoints();
        // Both loops are needed: every hole spawn reserves its square before the first cluster is
        // built, so that no cluster can put something on a neighbouring spawn.
        foreach (var spawn in Layout.Spawns)
            if (spawn.Type is SpawnType.Player or SpawnType.Npc) _taken.Add(spawn.Position, SpawnClearance);
        foreach (var spawn in Layout.Spawns)
            if (spawn.Type is SpawnType.Player or SpawnType.Npc) SpawnCluster(spawn.Position, spawn.Type == SpawnType.Player);
        for (int i = 0; i < Style.BlocksX; i++)
            for (int j = 0; j < Style.BlocksZ; j++)
            {
                var block = Block(i, j);
                // The landmark goes before the park list and that before the plaza list, so a
                // block named twice gets one filling. The landmark callback receives this planner
                // and can use its public members to draw and place things.
                if ((i, j) == Style.LandmarkBlock) Style.Landmark(this, block);
                else if (Style.ParkBlocks.Contains((i, j))) Park(block);
                else if (Style.PlazaBlocks.Contains((i, j))) Plaza(block);
                else Buildings(block);
                // The pavement comes after the block's filling, so furniture and people give way
                // to buildings that reach their ground.
                Sidewalk(block);
                People(block);
            }
        foreach (var crossing in Layout.Crossings) CrossingPeople(crossing);
        // Cars come last and only take road that cones, crates and people have left free.
        StreetCars();
    }

    /// <summary>Nothing stands this close to a hole's spawn point.</summary>
    const float SpawnClearance = 1.6f;

    void StreetGrid()
    {
        var st = Style;
        float s = st.StreetWidth;
        // Crossings run column by column, and each street joins two neighbouring crossings, always
        // from the lower coordinate to the higher. For 4 by 3 blocks that makes 5 * 4 = 20
        // crossings and 5 * 3 + 4 * 4 = 31 streets.
        for (int i = 0; i <= st.BlocksX; i++)
            for (int j = 0; j <= st.BlocksZ; j++)
                Layout.Crossings.Add(new Vector3(_streetX[i] + s / 2, 0, _streetZ[j] + s / 2));
        for (int i = 0; i <= st.BlocksX; i++)
            for (int j = 0; j < st.BlocksZ; j++)
                Layout.Streets.Add(new StreetSpec(new Vector3(_streetX[i] + s / 2, 0, _streetZ[j] + s / 2), new Vector3(_streetX[i] + s / 2, 0, _streetZ[j + 1] + s / 2), s));
        for (int j = 0; j <= st.BlocksZ; j++)
            for (int i = 0; i < st.BlocksX; i++)
                Layout.Streets.Add(new StreetSpec(new Vector3(_streetX[i] + s / 2, 0, _streetZ[j] + s / 2), new Vector3(_streetX[i + 1] + s / 2, 0, _streetZ[j] + s / 2), s));
        for (int i = 0; i < st.BlocksX; i++)
            for (int j = 0; j < st.BlocksZ; j++)
                Layout.Blocks.Add(Block(i, j));
    }

    // ---- what a new hole meets first ----

    /// <summary>
    /// Small things all around a hole's starting crossing, so that there is something within reach at once: road
    /// works (cones, barriers, crates) in the roadway, people on the zebra crossings, bins, hydrants and bollards on
    /// the corners, and a little farther benches, bushes and a kiosk for the second and third levels.
    /// </summary>
    void SpawnCluster(Vector3 c, bool player)
    {
        // Positions below are offsets from the crossing's centre, where half is the distance to
        // the street's edge. Each object still has to pass its adder's checks, so the counts here
        // are upper limits.
        float s = Style.StreetWidth, half = s / 2;
        // Road works in two quadrants of the roadway, a ring of cones with crates inside.
        for (int q = 0; q < 2; q++)
        {
            float a0 = Range(0f, MathF.Tau);
            for (int k = 0; k < 7; k++)
            {
                // Seven cones 0.42 radians apart span 6 * 0.42 = 2.52 radians, about 144 degrees.
                // The radius starts at 2.6 to stay outside the reserved square, and half has to
                // exceed 3.8 for the upper limit to lie beyond it.
                float a = a0 + k * 0.42f, r = Range(2.6f, half - 1.2f);
                AddProp(PropKind.Cone, c + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), RandomYaw());
            }
            // An angle of 1.2 past the start is close to the middle of the arc (1.26), which puts
            // the crates among the cones.
            var inner = c + new Vector3(MathF.Cos(a0 + 1.2f) * 3.6f, 0, MathF.Sin(a0 + 1.2f) * 3.6f);
            AddProp(PropKind.Crate, inner, Range(0, 90));
            AddProp(PropKind.Crate, inner + new Vector3(1.1f, 0, 0.3f), Range(0, 90));
        }
        for (int k = 0; k < (player ? 10 : 6); k++)
        {
            // Reaches up to 2 past the street's edge, so some people stand outside the crossing's
            // square.
            float a = Range(0f, MathF.Tau), r = Range(2.2f, half + 2f);
            AddPerson(c + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), true);
        }
        // The four corners of the crossing: bollards along the kerb, a bin and a hydrant, then a bench and a bush.
        for (int q = 0; q < 4; q++)
        {
            // Runs through the sign pairs (1, 1), (-1, 1), (1, -1) and (-1, -1), so that one set
            // of offsets is mirrored into all four corners. Bins go to the two corners on the +x
            // side, hydrants to the other two.
            float sx = q % 2 == 0 ? 1 : -1, sz = q < 2 ? 1 : -1;
            // 1.2 beyond the roadway on both axes. At a crossing on the map's edge the outer
            // corners fall off the map, for example at x = half - (half + 1.2) = -1.2, and the
            // adders reject what would stand there.
            var corner = c + new Vector3(sx * (half + 1.2f), 0, sz * (half + 1.2f));
            AddProp(PropKind.Bollard, corner - new Vector3(sx * 0.1f, 0, sz * 2.2f), 0f);
            AddProp(PropKind.Bollard, corner - new Vector3(sx * 2.2f, 0, sz * 0.1f), 0f);
            AddProp(q % 2 == 0 ? PropKind.Bin : PropKind.Hydrant, corner + new Vector3(sx * 1.2f, 0, sz * 0.2f), 0f);
            AddProp(PropKind.Mailbox, corner + new Vector3(sx * 0.2f, 0, sz * 1.3f), 0f);
            AddProp(PropKind.Bench, corner + new Vector3(sx * 4.5f, 0, sz * 0.6f), sz > 0 ? 0f : 180f);
            AddProp(PropKind.Bush, corner + new Vector3(sx * 0.6f, 0, sz * 4.5f), 0f);
        }
        if (player)
        {
            // The kiosk stands at one corner drawn at random, and is left out if something already
            // occupies that place.
            float sx = Chance(0.5f) ? 1 : -1, sz = Chance(0.5f) ? 1 : -1;
            AddProp(PropKind.Kiosk, c + new Vector3(sx * (half + 6.5f), 0, sz * (half + 1.8f)), 0f);
        }
    }

    /// <summary>People waiting at and walking over the zebra crossings of a crossing.</summary>
    void CrossingPeople(Vector3 c)
    {
        float half = Style.StreetWidth / 2;
        for (int side = 0; side < 4; side++)
        {
            if (!Chance(0.6f)) continue;
            var along = side % 2 == 0 ? Vector3.UnitX : Vector3.UnitZ;
            // Sides 0 and 2 lie towards +z and -z with people spread along x, sides 1 and 3
            // towards +x and -x with people spread along z. The 1.7 is the middle of a zebra
            // patch, which covers 0.4 to 3 from the crossing's edge.
            var off = (side < 2 ? 1f : -1f) * (half + 1.7f) * (side % 2 == 0 ? Vector3.UnitZ : Vector3.UnitX);
            int n = 1 + Random.Next(3);
            for (int k = 0; k < n; k++) AddPerson(c + off + along * Range(-half + 1f, half - 1f), true);
        }
    }

    /// <summary>
    /// The area starts where the street on its low side ends, so the indexes run from 0 to BlocksX
    /// - 1 and BlocksZ - 1. It is computed anew on each call and gives the same result each time.
    /// </summary>
    public BlockArea Block(int column, int row) =>
        new(column, row, _streetX[column] + Style.StreetWidth, _streetZ[row] + Style.StreetWidth, _blockW, _blockD, Style.SidewalkWidth);

    // ---- ground ----

    void PaintGround()
    {
        var st = Style;
        var g = Layout.Ground;
        // Asphalt covers the whole map, and the streets are what the block patches further down
        // leave uncovered. The patches overlap on purpose and are listed from the bottom one up.
        g.Add(new GroundPatch(GroundKind.Street, 0, 0, st.Width, st.Depth, st.Asphalt));
        float s = st.StreetWidth;
        // Lane marks: dashes down the middle of every street.
        foreach (var x in _streetX)
            for (float z = 0; z < st.Depth; z += 8f)
                if (!NearCrossing(x + s / 2, z + 1.5f)) g.Add(new GroundPatch(GroundKind.Street, x + s / 2 - 0.2f, z, 0.4f, 3f, st.LaneMark));
        foreach (var z in _streetZ)
            for (float x = 0; x < st.Width; x += 8f)
                if (!NearCrossing(x + 1.5f, z + s / 2)) g.Add(new GroundPatch(GroundKind.Street, x, z + s / 2 - 0.2f, 3f, 0.4f, st.LaneMark));
        // Zebra crossings on the four sides of every inner intersection.
        for (int i = 0; i <= st.BlocksX; i++)
            for (int j = 0; j <= st.BlocksZ; j++)
            {
                float x0 = _streetX[i], z0 = _streetZ[j];
                for (int k = 0; k < 5; k++)
                {
                    // Stripes of width 1 start at 1, 3.1, 5.2, 7.3 and 9.4 from the street's edge,
                    // so they end at 10.4 whatever StreetWidth is.
                    float off = 1f + k * 2.1f;
                    // Each crossing paints the zebra on its low-z side and the one on its low-x
                    // side. The first row and column skip the patch that would lie off the map.
                    if (j > 0) g.Add(new GroundPatch(GroundKind.Crossing, x0 + off, z0 - 3f, 1f, 2.6f, st.LaneMark));
                    if (i > 0) g.Add(new GroundPatch(GroundKind.Crossing, x0 - 3f, z0 + off, 2.6f, 1f, st.LaneMark));
                }
            }
        for (int i = 0; i < st.BlocksX; i++)
            for (int j = 0; j < st.BlocksZ; j++)
            {
                var b = Block(i, j);
                g.Add(new GroundPatch(GroundKind.Sidewalk, b.X, b.Z, b.Width, b.Depth, st.Sidewalk));
                // Picks only the colour. The pavement patch above covers the whole block, so this
                // smaller one leaves a ring of pavement visible.
                var inner = Style.ParkBlocks.Contains((i, j)) ? st.Park
                    : Style.PlazaBlocks.Contains((i, j)) || (i, j) == st.LandmarkBlock ? st.Plaza
                    : st.Ground;
                // Blocks with ordinary buildings are marked as Plaza too. CityNeighbours searches
                // Plaza and Park patches for room for its stalls and crates, so the kind decides
                // where those may go, not just how the ground looks.
                var kind = Style.ParkBlocks.Contains((i, j)) ? GroundKind.Park : GroundKind.Plaza;
                g.Add(new GroundPatch(kind, b.InnerX, b.InnerZ, b.InnerWidth, b.InnerDepth, inner));
            }
    }

    /// <summary>
    /// A dash is left out when its middle lies in, or within 4 of, a street band on both axes. Its
    /// own street always satisfies one axis, so the other decides. With streets of width 10 at 0
    /// and 47.5, marks start at 16, 24, 32 and 40 between them, while those at 0, 8 and 48 are
    /// dropped.
    /// </summary>
    bool NearCrossing(float x, float z)
    {
        float s = Style.StreetWidth;
        bool inX = _streetX.Any(sx => x > sx - 4f && x < sx + s + 4f);
        bool inZ = _streetZ.Any(sz => z > sz - 4f && z < sz + s + 4f);
        return inX && inZ;
    }

    // ---- blocks ----

    void Buildings(BlockArea b)
    {
        var st = Style;
        float lotW = b.InnerWidth / st.LotColumns;
        float lotD = b.InnerDepth / st.LotRows;
        for (int c = 0; c < st.LotColumns; c++)
            for (int r = 0; r < st.LotRows; r++)
            {
                float x = b.InnerX + c * lotW, z = b.InnerZ + r * lotD;
                // One roll decides the use of the lot. Below EmptyLotChance it stays without a
                // large building: 35 percent of those become car parks, 30 percent gardens and the
                // rest huts.
                float lot = (float)Random.NextDouble();
                if (lot < st.EmptyLotChance)
                {
                    float pick = (float)Random.NextDouble();
                    if (pick < 0.35f) ParkingLot(x, z, lotW, lotD);
                    else if (pick < 0.65f) Garden(x, z, lotW, lotD);
                    else LotGrid(x, z, lotW, lotD, 4f, 5.5f, 3f, 4.5f, BuildingShape.Hut);
                    continue;
                }
                // Lots of smaller buildings, so that each level from the fifth on opens a class of its own: rows of
                // shops (level 5), houses (level 6) and mid-rise blocks (level 7); the full lots and the towers
                // come after.
                lot -= st.EmptyLotChance;
                // The limits apply to what is left of the roll. With EmptyLotChance 0.1, a roll of
                // 0.2 leaves 0.1 and gives shops; shops, houses and mid-rise blocks take 15, 17
                // and 18 percent and single buildings the other 40. When LotGrid finds no room it
                // has drawn and placed nothing, and as the ranges do not overlap the lot falls
                // through to a single building.
                if (lot < 0.15f && LotGrid(x, z, lotW, lotD, 6.5f, 8f, 4.5f, 8f, BuildingShape.Shop)) continue;
                if (lot is >= 0.15f and < 0.32f && LotGrid(x, z, lotW, lotD, 8.5f, 10f, 6f, 12f, null)) continue;
                if (lot is >= 0.32f and < 0.5f && LotGrid(x, z, lotW, lotD, 12.5f, 16f, st.MinHeight, MathF.Max(st.MinHeight, st.MaxHeight * 0.6f), null)) continue;
                float inset = Range(0.8f, 2.2f);
                float w = lotW - 2 * inset, d = lotD - 2 * inset;
                // Now and then a lot holds two narrower buildings.
                if (w > 14f && Chance(0.35f))
                {
                    // Leaves a gap of 1.5 between the two. In a lot 20 wide with inset 2, w is 16
                    // and half is 7.25, so the buildings cover 2 to 9.25 and 10.75 to 18.
                    float half = (w - 1.5f) / 2;
                    AddBuilding(new Vector3(x + inset + half / 2, 0, z + lotD / 2), new Vector3(half, Height(), d));
                    AddBuilding(new Vector3(x + lotW - inset - half / 2, 0, z + lotD / 2), new Vector3(half, Height(), d));
                }
                else
                {
                    AddBuilding(new Vector3(x + lotW / 2, 0, z + lotD / 2), new Vector3(w, Height(), d));
                }
            }
    }

    float Height()
    {
        // Mostly mid-rise, a few tall ones.
        float t = (float)Random.NextDouble();
        // Squaring pulls the values down: half of all rolls stay in the lowest quarter of the
        // range. From 10 to 50, a roll of 0.5 gives 20 instead of 30.
        t = t * t;
        return Style.MinHeight + t * (Style.MaxHeight - Style.MinHeight);
    }

    /// <summary>
    /// Places the building without asking whether the ground is free, so callers have to keep
    /// buildings apart themselves. A shape or body colour that is passed in saves its draw, which
    /// shifts the random sequence for what follows.
    /// </summary>
    public void AddBuilding(Vector3 center, Vector3 size, BuildingShape? shape = null, bool landmark = false, Color32? body = null)
    {
        var st = Style;
        _taken.Add(center, size.X / 2, size.Z / 2);
        Layout.Buildings.Add(new BuildingSpec(center, size, 0f, shape ?? Pick(st.Shapes),
            body ?? Pick(st.BuildingColors), Pick(st.TrimColors), landmark));
    }

    /// <summary>
    /// Fills a lot with a grid of square buildings from <paramref name="min"/> to <paramref name="max"/> across (sheds
    /// and huts of 4 to 5.5 are the first buildings a hole can swallow, at level 4); false when not one fits.
    /// </summary>
    bool LotGrid(float x, float z, float w, float d, float min, float max, float minHeight, float maxHeight, BuildingShape? shape)
    {
        // Cells are sized for the largest building plus 0.6, then stretched to fill the lot, so
        // neighbours are at least 0.6 apart whatever sizes are drawn. Huts in a lot 20 wide: the
        // cell is 6.1, three columns fit, and each gets 6.67.
        float cell = max + 0.6f;
        int cols = (int)(w / cell), rows = (int)(d / cell);
        if (cols == 0 || rows == 0) return false;
        float cw = w / cols, cd = d / rows;
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                float size = Range(min, max);
                // A null shape is passed on, so each building in the grid draws its own.
                AddBuilding(new Vector3(x + cw * (c + 0.5f), 0, z + cd * (r + 0.5f)), new Vector3(size, Range(minHeight, maxHeight), size), shape);
            }
        if (shape == BuildingShape.Hut) AddProp(PropKind.Bush, new Vector3(x + w - 1.2f, 0, z + 1.2f), 0f);
        return true;
    }

    void ParkingLot(float x, float z, float w, float d)
    {
        // Bays are 3 wide with 2 kept free in total: a lot of width 20 has 6 bays, centred from
        // 2.5 to 17.5. Odd and even bays lie 2.5 to either side of the lot's middle line.
        int slots = (int)((w - 2) / 3f);
        for (int k = 0; k < slots; k++)
        {
            if (!Chance(0.6f)) continue;
            var p = new Vector3(x + 2.5f + k * 3f, 0, z + d / 2 + (k % 2 == 0 ? -2.5f : 2.5f));
            AddCar(new CarSpec(p, Chance(0.5f) ? 0f : 180f, CarKindFor(), Pick(Style.CarColors), false));
        }
        AddProp(PropKind.Sign, new Vector3(x + 1, 0, z + 1), 45f);
    }

    void Garden(float x, float z, float w, float d)
    {
        int n = 2 + Random.Next(3);
        for (int k = 0; k < n; k++)
            AddTree(new Vector3(x + Range(2, w - 2), 0, z + Range(2, d - 2)), Style.ParkTree, Range(3.5f, 6f));
        AddProp(PropKind.Bench, new Vector3(x + w / 2, 0, z + 1.5f), 0f);
        if (Chance(0.5f)) AddProp(PropKind.Planter, new Vector3(x + w / 2 + 2.5f, 0, z + 1.5f), 0f);
    }

    void Park(BlockArea b)
    {
        // Two pavilions, trees on a loose grid, paths with benches and lamps, a fountain in the middle.
        AddBuilding(new Vector3(b.InnerX + 4f, 0, b.InnerZ + 4f), new Vector3(5f, 4f, 5f), BuildingShape.Hut);
        // Both pavilions are placed before the trees, because buildings do not look for free
        // ground and the trees do.
        AddBuilding(new Vector3(b.InnerX + b.InnerWidth - 4f, 0, b.InnerZ + b.InnerDepth - 4f), new Vector3(4.5f, 3.5f, 4.5f), BuildingShape.Hut);
        for (float x = b.InnerX + 3; x < b.InnerX + b.InnerWidth - 2; x += 6.5f)
            for (float z = b.InnerZ + 3; z < b.InnerZ + b.InnerDepth - 2; z += 6.5f)
            {
                float cx = b.CenterX, cz = b.CenterZ;
                // Keeps a cross of open ground along both centre lines for the paths. The random
                // shift of up to 1.2 still leaves trees at least 4.8 from those lines.
                if (MathF.Abs(x - cx) < 6 || MathF.Abs(z - cz) < 6) continue;
                if (Chance(0.8f)) AddTree(new Vector3(x + Range(-1.2f, 1.2f), 0, z + Range(-1.2f, 1.2f)), Style.ParkTree, Range(4f, 7.5f));
            }
        AddProp(PropKind.Fountain, new Vector3(b.CenterX, 0, b.CenterZ), 0f);
        // Benches stand on one side of the path and lamps on the other, half a step further on, so
        // they alternate every 4 units.
        for (float t = b.InnerX + 4; t < b.InnerX + b.InnerWidth - 3; t += 8)
        {
            AddProp(PropKind.Bench, new Vector3(t, 0, b.CenterZ - 3.2f), 0f);
            AddProp(PropKind.Lamp, new Vector3(t + 4, 0, b.CenterZ + 3.2f), 0f);
        }
        for (float t = b.InnerZ + 4; t < b.InnerZ + b.InnerDepth - 3; t += 8)
        {
            AddProp(PropKind.Bench, new Vector3(b.CenterX + 3.2f, 0, t), 90f);
            AddProp(PropKind.Bin, new Vector3(b.CenterX - 3.2f, 0, t + 4), 0f);
        }
        for (int k = 0; k < Style.PeoplePerBlock; k++)
            AddPerson(new Vector3(b.CenterX + Range(-10, 10), 0, b.CenterZ + Range(-2.5f, 2.5f)), true);
    }

    void Plaza(BlockArea b)
    {
        AddProp(PropKind.Statue, new Vector3(b.CenterX, 0, b.CenterZ), 0f);
        for (int k = 0; k < 8; k++)
        {
            // Eight places on a circle of radius 9, one every 45 degrees, with benches and
            // planters taking turns.
            float a = k * MathF.PI / 4;
            var p = new Vector3(b.CenterX + MathF.Cos(a) * 9, 0, b.CenterZ + MathF.Sin(a) * 9);
            AddProp(k % 2 == 0 ? PropKind.Bench : PropKind.Planter, p, -k * 45f + 90f);
        }
        AddProp(PropKind.Kiosk, new Vector3(b.InnerX + 4, 0, b.InnerZ + 4), 0f);
        AddProp(PropKind.Kiosk, new Vector3(b.InnerX + b.InnerWidth - 4, 0, b.InnerZ + b.InnerDepth - 4), 180f);
        for (int k = 0; k < 6; k++)
            AddTree(new Vector3(b.InnerX + 3 + k * (b.InnerWidth - 6) / 5, 0, b.InnerZ + b.InnerDepth - 2.5f), Style.StreetTree, Range(3.5f, 5f));
        for (int k = 0; k < Style.PeoplePerBlock * 2; k++)
            AddPerson(new Vector3(b.CenterX + Range(-14, 14), 0, b.CenterZ + Range(-14, 14)), false);
    }

    void Sidewalk(BlockArea b)
    {
        // Along each side: lamps at regular steps, other street furniture and trees in between.
        float kerb = Style.SidewalkWidth * 0.7f;
        // BlockSides measures outwards from the inner edge of the pavement, so 0.7 of its width is
        // nearer the street than the lots. People uses 0.35 and so walks nearer the buildings.
        foreach (var (start, dir, normal, length) in BlockSides(b, kerb))
        {
            // Every few steps something: lamps at regular steps, street trees, and mostly small street furniture
            // that a level-1 or level-2 hole can take.
            for (float t = 3.5f; t < length - 2.5f; t += 3.5f)
            {
                var p = start + dir * t;
                // Slots count from 1, because t starts at one full step. Every fifth slot is a
                // lamp, so lamps stand at 17.5, 35 and so on along the side.
                int slot = (int)(t / 3.5f);
                // Turns the outward normal into a yaw in degrees, where 0 faces +z and 90 faces
                // +x, so that furniture faces the street.
                float yaw = MathF.Atan2(normal.X, normal.Z) * 180f / MathF.PI;
                if (slot % 5 == 0) AddProp(PropKind.Lamp, p, yaw);
                else if (Chance(Style.StreetTreeChance)) AddTree(p, Style.StreetTree, Range(3.5f, 5.5f));
                else if (Chance(0.5f)) AddProp(PickStreetProp(), p, yaw);
            }
        }
        // Traffic lights and bins at the corners.
        AddProp(PropKind.TrafficLight, new Vector3(b.X + 1, 0, b.Z + 1), 45f);
        AddProp(PropKind.TrafficLight, new Vector3(b.X + b.Width - 1, 0, b.Z + b.Depth - 1), 225f);
        AddProp(PropKind.Bin, new Vector3(b.X + b.Width - 1, 0, b.Z + 1), 0f);
        AddProp(PropKind.Hydrant, new Vector3(b.X + 1, 0, b.Z + b.Depth - 1), 0f);
        if (Chance(0.5f)) AddProp(PropKind.BusStop, new Vector3(b.CenterX, 0, b.Z + 1.2f), 0f);
    }

    /// <summary>
    /// Walks once around the block, through the sides at low z, high x, high z and low x, each
    /// starting where the last one ended. Normal points away from the block. An inset of 0 follows
    /// the edge of the lots, and an inset of the full pavement width follows the street.
    /// </summary>
    static IEnumerable<(Vector3 Start, Vector3 Dir, Vector3 Normal, float Length)> BlockSides(BlockArea b, float inset)
    {
        float x0 = b.X + b.Sidewalk - inset, z0 = b.Z + b.Sidewalk - inset;
        float x1 = b.X + b.Width - b.Sidewalk + inset, z1 = b.Z + b.Depth - b.Sidewalk + inset;
        yield return (new Vector3(x0, 0, z0), Vector3.UnitX, -Vector3.UnitZ, x1 - x0);
        yield return (new Vector3(x1, 0, z0), Vector3.UnitZ, Vector3.UnitX, z1 - z0);
        yield return (new Vector3(x1, 0, z1), -Vector3.UnitX, Vector3.UnitZ, x1 - x0);
        yield return (new Vector3(x0, 0, z1), -Vector3.UnitZ, -Vector3.UnitX, z1 - z0);
    }

    PropKind PickStreetProp()
    {
        // Kinds with two numbers have odds of 2 in 14, the others 1 in 14. The default arm stands
        // for 13 alone, so a new kind needs its own number and a higher limit here.
        int r = Random.Next(14);
        return r switch
        {
            0 or 1 => PropKind.Bench,
            2 or 3 => PropKind.Bin,
            4 => PropKind.Hydrant,
            5 => PropKind.Mailbox,
            6 => PropKind.Sign,
            7 => PropKind.Planter,
            8 => PropKind.Cone,
            9 or 10 => PropKind.Bollard,
            11 => PropKind.Bush,
            12 => PropKind.Crate,
            _ => PropKind.Barrier,
        };
    }

    void People(BlockArea b)
    {
        // PeoplePerBlock counts for each of the four sides, so a block's pavement holds up to four
        // times that many.
        foreach (var (start, dir, _, length) in BlockSides(b, Style.SidewalkWidth * 0.35f))
            for (int k = 0; k < Style.PeoplePerBlock; k++)
                AddPerson(start + dir * Range(2, length - 2), true);
    }

    // ---- streets ----

    CarKind CarKindFor()
    {
        // Taxis are drawn first, and the rest split 7 to 2 to 1. With TaxiChance 0.2 that makes 20
        // percent taxis, 56 sedans, 16 vans and 8 buses.
        if (Chance(Style.TaxiChance)) return CarKind.Taxi;
        int r = Random.Next(10);
        return r < 7 ? CarKind.Sedan : r < 9 ? CarKind.Van : CarKind.Bus;
    }

    void StreetCars()
    {
        var st = Style;
        float s = st.StreetWidth;
        // Streets along z.
        for (int i = 0; i <= st.BlocksX; i++)
            for (int j = 0; j < st.BlocksZ; j++)
            {
                // A segment begins 3 past one crossing and ends 3 before the next, which keeps
                // cars' positions off the zebra stripes. Its length is the block's depth less 6.
                float x = _streetX[i], z0 = _streetZ[j] + s + 3, z1 = _streetZ[j + 1] - 3;
                StreetSegment(new Vector3(x + s / 2, 0, z0), Vector3.UnitZ, Vector3.UnitX, z1 - z0);
            }
        for (int j = 0; j <= st.BlocksZ; j++)
            for (int i = 0; i < st.BlocksX; i++)
            {
                float z = _streetZ[j], x0 = _streetX[i] + s + 3, x1 = _streetX[i + 1] - 3;
                StreetSegment(new Vector3(x0, 0, z + s / 2), Vector3.UnitX, Vector3.UnitZ, x1 - x0);
            }
    }

    void StreetSegment(Vector3 start, Vector3 dir, Vector3 side, float length)
    {
        var st = Style;
        float s = st.StreetWidth;
        // Gives 0 for streets along z and 90 for those along x. AddCar relies on such right angles
        // for its footprint.
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        // Parked along both kerbs.
        for (float t = 3f; t < length - 3f; t += 6f)
        {
            // Kind and colour are drawn before AddCar tests the ground, so a car that does not fit
            // still uses up its draws.
            if (Chance(st.ParkedCarChance))
                AddCar(new CarSpec(start + dir * t + side * (s / 2 - 1.6f), yaw, CarKindFor(), Pick(st.CarColors), false));
            if (Chance(st.ParkedCarChance))
                AddCar(new CarSpec(start + dir * t - side * (s / 2 - 1.6f), yaw + 180f, CarKindFor(), Pick(st.CarColors), false));
        }
        // Driving in the two lanes, and a car point for traffic at the segment's start.
        for (int k = 0; k < st.DrivingCarsPerStreet; k++)
        {
            bool forward = k % 2 == 0;
            float t = Range(4f, length - 4f);
            // The lanes are a fixed 1.8 from the centre line, the value StreetSpec.LaneOffset
            // gives at a street width of 12. Even-numbered cars drive forward, odd ones backward
            // in the other lane.
            var lane = side * (forward ? 1.8f : -1.8f);
            AddCar(new CarSpec(start + dir * t + lane, forward ? yaw : yaw + 180f, CarKindFor(), Pick(st.CarColors), true));
        }
        // Added for every segment, whether or not any car found room on it.
        Layout.Spawns.Add(new SpawnSpec(SpawnType.Car, start + side * 1.8f, yaw));
    }

    // ---- spawn points ----

    void SpawnPoints()
    {
        var st = Style;
        float s = st.StreetWidth;
        var crossings = new List<Vector3>();
        for (int i = 0; i <= st.BlocksX; i++)
            for (int j = 0; j <= st.BlocksZ; j++)
                crossings.Add(new Vector3(_streetX[i] + s / 2, 0, _streetZ[j] + s / 2));
        var centre = new Vector3(st.Width / 2, 0, st.Depth / 2);
        // The crossing nearest the map's middle. On a tie the first in the list wins, which is the
        // one with the lowest column and then the lowest row.
        var player = crossings.OrderBy(c => Vector3.DistanceSquared(c, centre)).First();
        Layout.Spawns.Add(new SpawnSpec(SpawnType.Player, player, 0f));
        // Computer holes start at the crossings farthest from each other and from the player.
        var taken = new List<Vector3> { player };
        var rest = crossings.Where(c => c != player).ToList();
        // The limit of 17 includes the player, so at most 16 computer holes are placed. A city of
        // 3 by 3 blocks has 16 crossings and gets 15.
        while (rest.Count > 0 && taken.Count < 17)
        {
            // Picks the crossing whose nearest taken crossing is farthest away. Ordering ties by x
            // and then z keeps the choice the same on each run.
            var next = rest.OrderByDescending(c => taken.Min(t => Vector3.DistanceSquared(c, t))).ThenBy(c => c.X).ThenBy(c => c.Z).First();
            rest.Remove(next);
            taken.Add(next);
            // Turns the hole to face the middle of the map.
            float yaw = MathF.Atan2(centre.X - next.X, centre.Z - next.Z) * 180f / MathF.PI;
            Layout.Spawns.Add(new SpawnSpec(SpawnType.Npc, next, yaw));
        }
        // People points on the sidewalk corners.
        for (int i = 0; i < st.BlocksX; i++)
            for (int j = 0; j < st.BlocksZ; j++)
            {
                var b = Block(i, j);
                // Halfway along the block's low-x side, 1.5 in from the street.
                Layout.Spawns.Add(new SpawnSpec(SpawnType.People, new Vector3(b.X + 1.5f, 0, b.CenterZ), 0f));
            }
    }

    // ---- single objects ----
    // Each adder skips an object whose footprint would overlap one already placed, so nothing stands inside
    // something else (a person inside a tree would rest on it and never fall into a hole).

    public bool AddProp(PropKind kind, Vector3 position, float yaw, Color32? color = null)
    {
        // Inside is tested first, so a prop off the map claims no ground. The colour is drawn only
        // once the prop is accepted. Returns false when nothing was placed.
        if (!Inside(position) || !_taken.TryAdd(position, CityKit.PropRadius(kind) + 0.1f)) return false;
        Layout.Props.Add(new PropSpec(kind, position, yaw, color ?? Pick(Style.PropColors)));
        return true;
    }

    public bool AddTree(Vector3 position, TreeKind kind, float height)
    {
        // The spec is built before the test because TreeWidth needs it, so a rejected tree still
        // uses up its crown and colour draws. The crown is 0.3 to 0.42 of the height.
        var spec = new TreeSpec(position, height, height * Range(0.3f, 0.42f), kind, Pick(Style.CrownColors));
        if (!Inside(position) || !_taken.TryAdd(position, CityKit.TreeWidth(spec) / 2f)) return false;
        Layout.Trees.Add(spec);
        return true;
    }

    static readonly Color32[] Skins = [new(255, 219, 172), new(241, 194, 125), new(224, 172, 105), new(198, 134, 66), new(141, 85, 36)];
    static readonly Color32[] Legs = [new(40, 50, 90), new(30, 30, 30), new(90, 70, 50), new(120, 120, 130)];

    public bool AddPerson(Vector3 position, bool walking)
    {
        if (!Inside(position) || !_taken.TryAdd(position, 0.45f)) return false;
        Layout.People.Add(new PersonSpec(position, Range(0, 360), Pick(Style.ShirtColors), Pick(Legs), Pick(Skins), walking));
        return true;
    }

    bool AddCar(CarSpec car)
    {
        var (len, width, _, _) = CityKit.CarShape(car.Kind);
        // Footprints are aligned to the axes, so length and width change places with the heading:
        // at 0 or 180 degrees the car's length lies along z, at 90 or 270 along x.
        bool alongZ = MathF.Abs(MathF.Cos(car.Yaw * MathF.PI / 180f)) > 0.5f;
        // The extra 0.2 on each side keeps two cars at least 0.4 apart.
        float hx = (alongZ ? width : len) / 2 + 0.2f, hz = (alongZ ? len : width) / 2 + 0.2f;
        if (!Inside(car.Position) || !_taken.TryAdd(car.Position, hx, hz)) return false;
        Layout.Cars.Add(car);
        return true;
    }

    /// <summary>
    /// Tests the position alone, so the footprint of an accepted object may still reach past the
    /// map's edge.
    /// </summary>
    bool Inside(Vector3 p) => p.X > 1f && p.X < Style.Width - 1f && p.Z > 1f && p.Z < Style.Depth - 1f;
}

/// <summary>The ground already taken, as boxes in a coarse grid of cells.</summary>
sealed class Footprints
{
    const float Cell = 8f;
    /// <summary>
    /// A box is listed under every cell it touches, so a search only has to look at the cells
    /// beneath the new box. One from x = 7 to 13 is listed in columns 0 and 1.
    /// </summary>
    readonly Dictionary<(int, int), List<(float X0, float Z0, float X1, float Z1)>> _cells = new();

    public void Add(Vector3 c, float r) => Add(c, r, r);

    /// <summary>
    /// Records a box without testing it, so recorded boxes may overlap; hx and hz are half sizes.
    /// </summary>
    public void Add(Vector3 c, float hx, float hz)
    {
        var box = (c.X - hx, c.Z - hz, c.X + hx, c.Z + hz);
        for (int i = CellOf(box.Item1); i <= CellOf(box.Item3); i++)
            for (int j = CellOf(box.Item2); j <= CellOf(box.Item4); j++)
            {
                if (!_cells.TryGetValue((i, j), out var list)) _cells[(i, j)] = list = new();
                list.Add(box);
            }
    }

    public bool TryAdd(Vector3 c, float r) => TryAdd(c, r, r);

    /// <summary>
    /// Records the box only if it overlaps none already there; after a false nothing has changed.
    /// </summary>
    public bool TryAdd(Vector3 c, float hx, float hz)
    {
        float x0 = c.X - hx, z0 = c.Z - hz, x1 = c.X + hx, z1 = c.Z + hz;
        for (int i = CellOf(x0); i <= CellOf(x1); i++)
            for (int j = CellOf(z0); j <= CellOf(z1); j++)
                if (_cells.TryGetValue((i, j), out var list))
                    foreach (var b in list)
                        if (x0 < b.X1 && x1 > b.X0 && z0 < b.Z1 && z1 > b.Z0) return false;
        Add(c, hx, hz);
        return true;
    }

    /// <summary>
    /// Floor keeps cells equal in size below zero too: -0.5 belongs to cell -1, where a plain cast
    /// would give 0.
    /// </summary>
    static int CellOf(float v) => (int)MathF.Floor(v / Cell);
}
