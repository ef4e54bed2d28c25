/*
 * Checks how JSON level files and vehicle lists become game objects, and that bad data is refused
 * with a ContentException whose problems name the file, the entry and the field. Level and Vehicle
 * build text that is valid as it stands; the theories spoil it in a known way per row and look for
 * the expected message. ParseLevel and ParseVehicles take the text and a source name, so those
 * tests touch no disk. ContentFolderTests writes real files to a temporary folder and loads them
 * through a ContentLoader instance. It borrows the Level fixture, so a change to that text reaches
 * both classes.
 */
using System.Numerics;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Tests.Storage;

namespace Velquorin.Tests.Content;

/// <summary>
/// Tests ParseLevel on text built by Level. The fixture's own road is pieces[0] and the finish
/// comes last, so the first piece a test passes in is pieces[1], the index most expected messages
/// carry. The road also gives carStart at [0, 1, 5] something to stand on; move either one and
/// otherwise valid fixtures are refused.
/// </summary>
public class LevelFileValidationTests
{
    /// <summary>
    /// Only a label here: no file of this name is opened. The parser puts it in front of every
    /// problem and keeps it as the level's Source.
    /// </summary>
    private const string Source = "content/levels/level03.json";

    /// <summary>A valid level whose pieces list holds <paramref name="pieces"/> plus a finish.</summary>
    internal static string Level(params string[] pieces) => $$"""
        {
          "name": "Fixture",
          "carStart": { "position": [0, 1, 5] },
          "cameraStart": { "position": [0, 4, -4], "rotation": [12, 0, 0] },
          "pieces": [
            { "type": "road", "position": [0, 0, 50], "size": [10, 0.6, 100] },
            {{string.Join(",\n", pieces.Append("""{ "type": "finish", "position": [0, 0, 100] }"""))}}
          ]
        }
        """;

    /// <summary>
    /// Assert.Throws accepts exactly ContentException, not a subclass or another error, so a parser
    /// that fails with a raw JSON exception fails the test too. The exception is returned so that
    /// callers can look at its Problems.
    /// </summary>
    private static ContentException Rejects(string json) =>
        Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(json, Source));

    /// <summary>
    /// Each piece leaves out some optional fields, so the asserts cover both the values read from
    /// the text and the defaults put in for the missing ones.
    /// </summary>
    [Fact]
    public void A_valid_fixture_loads_with_defaults_filled_in()
    {
        var level = ContentLoader.ParseLevel(Level(
            """{ "type": "ramp", "position": [0, 0, 30], "rotation": [0, 180, 0], "size": [10, 2, 16] }""",
            """{ "type": "checkpoint", "position": [0, 0, 60] }""",
            """{ "type": "decor", "kind": "Cone", "position": [4, 0, 20], "scale": 1.5 }""",
            """{ "type": "platform", "position": [0, 0, 80], "size": [20, 1, 20], "spin": { "speed": -12 } }"""), Source);

        Assert.Equal("Fixture", level.Name);
        Assert.Equal(Source, level.Source);
        Assert.Equal(new Vector3(0, 1, 5), level.CarStart.Position);
        // The fixture gives carStart no rotation, so zero is the default and not a value read from
        // the text.
        Assert.Equal(Vector3.Zero, level.CarStart.Rotation);
        // The fixture's road, the four pieces above and the finish make 6.
        Assert.Equal(6, level.Pieces.Count);
        // Index is the piece's place in the file's list, counted from 0. Error messages use the
        // same number, so it must follow file order.
        Assert.Equal(Enumerable.Range(0, 6), level.Pieces.Select(p => p.Index));

        var ramp = Assert.IsType<RampPiece>(level.Pieces[1]);
        Assert.Equal(new Vector3(10, 2, 16), ramp.Size);
        Assert.Equal(180f, ramp.Rotation.Y);
        // The ramp names no texture. The default depends on the piece type: stripes here, asphalt
        // for the road checked below.
        Assert.Equal(TextureNames.Stripes, ramp.Texture);
        // The slope follows from the size: a rise of 2 over a length of 16 gives atan(2 / 16),
        // about 7.125 degrees. A range is used because the result is a rounded float.
        Assert.InRange(ramp.SlopeDegrees, 7.1f, 7.2f);

        var checkpoint = Assert.IsType<CheckpointPiece>(level.Pieces[2]);
        // Neither width nor respawn is in the JSON: the width falls back to 14, while a missing
        // respawn stays null instead of getting a made-up value.
        Assert.Equal(14f, checkpoint.Width);
        Assert.Null(checkpoint.Respawn);

        var cone = Assert.IsType<DecorPiece>(level.Pieces[3]);
        Assert.Equal(DecorKind.Cone, cone.Kind);
        // A single number for scale is spread over all three axes, so 1.5 becomes (1.5, 1.5, 1.5).
        Assert.Equal(new Vector3(1.5f), cone.Scale);
        Assert.False(cone.Solid);

        var platform = Assert.IsType<BlockPiece>(level.Pieces[4]);
        // Only speed is given in the spin object, so the other part comes out as 0. The negative
        // speed must survive, since the sign is allowed within the -7200 to 7200 range.
        Assert.Equal(new SpinSetting(0, -12f), platform.Spin);

        // The road comes from the fixture itself and says nothing of markings or texture, so both
        // values below are defaults for a road.
        var road = Assert.IsType<BlockPiece>(level.Pieces[0]);
        Assert.True(road.Markings);
        Assert.Equal(TextureNames.Asphalt, road.Texture);
    }

    /// <summary>
    /// Each row pairs a level with text that one of its problems must contain. Some expected texts
    /// stop early on purpose of matching only the part that matters, such as the texture list after
    /// "asphalt". Rows made with Replace depend on the fixture's exact spacing: if the search text
    /// is not found, Replace returns the valid level unchanged and the row fails because nothing is
    /// thrown. 1e999 is too large to be finite, while 1e30 still fits a float, so only the range
    /// limits catch it.
    /// </summary>
    public static TheoryData<string, string> BadLevels => new()
    {
        // Missing field.
        { Level("""{ "type": "ramp", "position": [0, 0, 30] }"""), "content/levels/level03.json: pieces[1] (ramp): 'size' is missing" },
        { Level("""{ "type": "wall", "size": [1, 1, 1] }"""), "pieces[1] (wall): 'position' is missing" },
        { Level("""{ "position": [0, 0, 30] }"""), "pieces[1]: 'type' is missing" },
        // Wrong type.
        { Level("""{ "type": "ramp", "position": [0, 0, 30], "size": "big" }"""), "pieces[1] (ramp): 'size' must be a list of three numbers [x, y, z], not the text \"big\"" },
        { Level("""{ "type": "ramp", "position": [0, 0, 30], "size": [10, "2", 16] }"""), "pieces[1] (ramp): 'size.y' must be a number, not the text \"2\"" },
        { Level("""{ "type": "gatling", "position": [0, 0, 30], "firing": "yes" }"""), "pieces[1] (gatling): 'firing' must be true or false, not the text \"yes\"" },
        { Level("""{ "type": "platform", "position": [0, 0, 30], "size": [1, 1, 1], "spin": { "checkDirection": 0.5 } }"""), "pieces[1] (platform): 'spin.checkDirection' must be a whole number, not 0.5" },
        { Level("""{ "type": "road", "position": [0, 0, 30], "size": [1, 1, 1], "color": "red" }"""), "pieces[1] (road): 'color' must be a colour like \"#3a6ea5\", not the text \"red\"" },
        { Level("""42"""), "pieces[1]: must be an object, not the number 42" },
        // Unknown piece type or word.
        { Level("""{ "type": "rampp", "position": [0, 0, 30] }"""), "pieces[1] (rampp): 'type' must be one of road, ground, platform, wall, bridge, ramp, water, hazard, checkpoint, finish, decor, aircraft, gatling, door, sound, not \"rampp\"" },
        { Level("""{ "type": "hazard", "position": [0, 0, 30], "size": [1, 1, 1], "tag": "crash" }"""), "pieces[1] (hazard): 'tag' must be one of plane, Crash, not \"crash\"" },
        { Level("""{ "type": "decor", "kind": "unicorn", "position": [0, 0, 30] }"""), "pieces[1] (decor): 'kind' must be one of tree, pine, rock, cone, barrel, building, lamp, tyres, windmill, flag, chevron, sign, not \"unicorn\"" },
        { Level("""{ "type": "road", "position": [0, 0, 30], "size": [1, 1, 1], "texture": "marble" }"""), "pieces[1] (road): 'texture' must be one of none, asphalt" },
        { Level("""{ "type": "road", "position": [0, 0, 30], "size": [1, 1, 1], "hieght": 3 }"""), "pieces[1] (road): 'hieght' is not a known field" },
        // Bad number.
        { Level("""{ "type": "ramp", "position": [0, 0, 30], "size": [10, 2, 0] }"""), "content/levels/level03.json: pieces[1] (ramp): 'size.z' must be > 0" },
        { Level("""{ "type": "ramp", "position": [0, 0, 30], "size": [10, -2, 16] }"""), "pieces[1] (ramp): 'size.y' must be > 0" },
        { Level("""{ "type": "road", "position": [0, 1e999, 30], "size": [1, 1, 1] }"""), "pieces[1] (road): 'position.y' must be a finite number, not 1e999" },
        { Level("""{ "type": "gatling", "position": [0, 0, 30], "fireSpeed": -1 }"""), "pieces[1] (gatling): 'fireSpeed' must be >= 0" },
        { Level("""{ "type": "sound", "position": [0, 0, 30], "clip": "cheer", "loopCheck": true }"""), "pieces[1] (sound): 'loopWaitTime' must be > 0 when loopCheck is true" },
        { Level("""{ "type": "aircraft", "model": "blimp", "position": [0, 40, 0], "path": [[0, 40, 0]] }"""), "pieces[1] (aircraft): 'path' needs at least two points (or none)" },
        { Level("""{ "type": "sound", "position": [0, 0, 30], "clip": "kazoo" }"""), "pieces[1] (sound): 'clip' must be one of cheer, horn, seagull, gunfire, siren, thunder, not \"kazoo\"" },
        { Level("""{ "type": "platform", "position": [0, 0, 30], "size": [20, 1, 24], "shape": "disc" }"""), "pieces[1] (platform): 'size.z' must equal 'size.x' for a disc" },
        { Level("""{ "type": "road", "position": [0, 0, 30], "size": [20, 1, 20], "shape": "disc" }"""), "pieces[1] (road): 'shape' is not a known field" },
        // Level-wide rules.
        { Level("""{ "type": "finish", "position": [0, 0, 60] }"""), "content/levels/level03.json: pieces: must hold exactly one finish, found 2" },
        { Level().Replace("\"carStart\": { \"position\": [0, 1, 5] },", ""), "content/levels/level03.json: 'carStart' is missing" },
        { Level().Replace("\"position\": [0, 1, 5]", "\"position\": [0, 1]"), "'carStart.position' must be a list of three numbers [x, y, z], not a list of 2" },
        { Level().Replace("\"Fixture\"", "\"  \""), "'name' must not be empty" },
        // Numbers beyond anything a level means: each would hang a frame, overflow the physics or blind the screen.
        { Level("""{ "type": "aircraft", "model": "plane", "position": [0, 40, 0], "path": [[0, 40, 0], [50, 40, 0]], "speed": 1e12 }"""), "pieces[1] (aircraft): 'speed' must be at most 300" },
        { Level("""{ "type": "road", "position": [0, 0, 30], "size": [1e30, 1, 1] }"""), "pieces[1] (road): 'size.x' must be at most 5000" },
        { Level("""{ "type": "road", "position": [0, 0, 30], "size": [10, 1e-30, 10] }"""), "pieces[1] (road): 'size.y' must be at least 0.05" },
        { Level("""{ "type": "road", "position": [0, 0, 1e30], "size": [10, 1, 10] }"""), "pieces[1] (road): 'position.z' must be between -5000 and 5000" },
        { Level("""{ "type": "decor", "kind": "rock", "position": [4, 0, 20], "scale": 1e30 }"""), "pieces[1] (decor): 'scale' must be at most 50" },
        { Level("""{ "type": "decor", "kind": "rock", "position": [4, 0, 20], "rotation": [0, 1e30, 0] }"""), "pieces[1] (decor): 'rotation.y' must be between -720 and 720" },
        { Level("""{ "type": "platform", "position": [0, 0, 80], "size": [20, 1, 20], "spin": { "speed": 1e9 } }"""), "pieces[1] (platform): 'spin.speed' must be between -7200 and 7200" },
        { Level("""{ "type": "platform", "position": [0, 0, 80], "size": [20, 1, 20], "spin": { "checkDirection": 7 } }"""), "pieces[1] (platform): 'spin.checkDirection' must be between 0 and 1" },
        { Level("""{ "type": "aircraft", "model": "plane", "position": [0, 40, 0], "path": [[0, 40, 0], [1e30, 40, 0]] }"""), "pieces[1] (aircraft): 'path[1].x' must be between -5000 and 5000" },
        { Level("""{ "type": "gatling", "position": [0, 0, 30], "fireSpeed": 0 }"""), "pieces[1] (gatling): 'fireSpeed' must be at least 0.01" },
        { Level("""{ "type": "door", "position": [0, 0, 60], "width": 12, "height": 6, "openTime": 0 }"""), "pieces[1] (door): 'openTime' must be > 0" },
        { Level("""{ "type": "door", "position": [0, 0, 60], "width": 12, "height": 6, "openTime": 1e6 }"""), "pieces[1] (door): 'openTime' must be at most 30" },
        { Level("""{ "type": "decor", "kind": "sign", "symbol": "boost", "position": [6, 0, 30] }"""), "pieces[1] (decor): 'symbol' must be one of bend-left, bend-right, jump, turntable, water, door, narrow, nitro, not \"boost\"" },
        { Level("""{ "type": "decor", "kind": "tree", "position": [4, 0, 20], "seed": -1 }"""), "pieces[1] (decor): 'seed' must be >= 0" },
        { Level().Replace("\"carStart\": { \"position\": [0, 1, 5] }", "\"carStart\": { \"position\": [0, 1e30, 5] }"), "'carStart.position.y' must be between -5000 and 5000" },
        { Level().Replace("\"name\": \"Fixture\",", "\"name\": \"Fixture\", \"environment\": { \"sunIntensity\": 1e30 },"), "'environment.sunIntensity' must be at most 10" },
        // A value given twice: which one counts must not be left to the parser.
        { Level("""{ "type": "ramp", "position": [0, 0, 30], "size": [10, 2, 16], "size": [10, 2, 8] }"""), "content/levels/level03.json: pieces[1]: 'size' is given more than once" },
        { Level().Replace("\"name\": \"Fixture\",", "\"name\": \"Fixture\", \"name\": \"Other\","), "content/levels/level03.json: 'name' is given more than once" },
        // No drivable path: nothing under the car, or nothing to reach.
        { Level().Replace("\"position\": [0, 1, 5]", "\"position\": [40, 1, 5]"), "content/levels/level03.json: carStart: 'position' must stand on a road, ground, platform, bridge or ramp piece" },
        { Level().Replace("\"position\": [0, 1, 5]", "\"position\": [0, 30, 5]"), "carStart: 'position' must stand on a road" },
        { Level().Replace("""{ "type": "road", "position": [0, 0, 50], "size": [10, 0.6, 100] },""", ""), "carStart: 'position' must stand on a road" },
        { Level().Replace("""{ "type": "finish", "position": [0, 0, 100] }""", """{ "type": "wall", "position": [0, 0, 100], "size": [1, 1, 1] }"""), "content/levels/level03.json: pieces: must hold exactly one finish, found 0" },
        { """{ "name": "Empty", "carStart": { "position": [0, 1, 5] }, "cameraStart": { "position": [0, 4, -4] }, "pieces": [] }""", "content/levels/level03.json: pieces: must hold exactly one finish, found 0" },
        { "{ \"name\": \"x\", ", "content/levels/level03.json: is not valid JSON at line 1" },
        { "[]", "content/levels/level03.json: must hold one level object" },
    };

    /// <summary>
    /// Runs once per row of BadLevels. A level may have further problems besides the expected one,
    /// because the rules are checked together and not only up to the first failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_bad_level_names_the_file_the_entry_and_the_field(string json, string expected)
    {
        var error = Rejects(json);
        // One matching problem is enough. Ordinal comparison keeps letter case significant, which
        // matters for rows such as the tag "crash" against the accepted "Crash".
        Assert.Contains(error.Problems, p => p.StartsWith(expected, StringComparison.Ordinal) || p.Contains(expected, StringComparison.Ordinal));
        // Holds for every problem, not just the matched one, so rows whose expected text leaves
        // out the path still prove that the file is named.
        Assert.All(error.Problems, p => Assert.StartsWith(Source + ": ", p));
    }

    /// <summary>
    /// Three pieces are broken in three different ways: a zero size, an unknown type and a position
    /// with two numbers. Parsing has to go on after each of them to find the next.
    /// </summary>
    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        var error = Rejects(Level(
            """{ "type": "ramp", "position": [0, 0, 30], "size": [10, 2, 0] }""",
            """{ "type": "rampp", "position": [0, 0, 30] }""",
            """{ "type": "checkpoint", "position": [0, 0] }"""));
        // Exactly three: a broken piece must neither hide a later one nor set off extra problems,
        // for instance from the level-wide rules on the finish and the car's start.
        Assert.Equal(3, error.Problems.Count);
        // Problems come in file order, and a refused piece still uses up its index, so the third
        // bad piece is pieces[3] although the two before it failed.
        Assert.Contains("pieces[1] (ramp): 'size.z'", error.Problems[0]);
        Assert.Contains("pieces[2] (rampp): 'type'", error.Problems[1]);
        Assert.Contains("pieces[3] (checkpoint): 'position'", error.Problems[2]);
        // The exception's message opens with the count, so a reader sees how many entries need
        // attention.
        Assert.StartsWith("3 problems:", error.Message);
    }

    /// <summary>
    /// Strict JSON forbids both of these, so the parser has to be told to accept them.
    /// </summary>
    [Fact]
    public void Comments_and_trailing_commas_are_allowed_in_hand_edited_files()
    {
        // The block comment stands before the object and the extra comma after its last field. The
        // count below is the road, this tree and the finish.
        var json = Level("""/* a tree */ { "type": "decor", "kind": "tree", "position": [5, 0, 5], }""");
        Assert.Equal(3, ContentLoader.ParseLevel(json, Source).Pieces.Count);
    }
}

/// <summary>
/// Tests ParseVehicles in the same way as the level tests: a valid list first, then a table of
/// spoiled ones. The first vehicle must cost 0, which is why nearly all lists here start with
/// Vehicle("A", 0).
/// </summary>
public class VehicleFileValidationTests
{
    /// <summary>
    /// Passed to the parser as the name to use in messages; nothing is read from this path.
    /// </summary>
    private const string Source = "content/vehicles.json";

    /// <summary>
    /// The default figures also satisfy the rules that tie values to the mass: 7800 / 1200 = 6.5
    /// lies within 1.5 to 40, and 40000 / 1200 = 33.3 within 8 to 300. The extra text goes straight
    /// after the price, so it has to start with its own comma. The stats argument replaces the
    /// whole stats object, which lets a row drop a field or push one out of range.
    /// </summary>
    private static string Vehicle(string name, int price, string extra = "", string stats = """{ "speed": 5, "handling": 5, "acceleration": 5 }""") => $$"""
        {
          "name": "{{name}}", "bodyStyle": "sedan", "color": "#2f6fd6", "price": {{price}}{{extra}},
          "handling": { "mass": 1200, "engineForce": 7800, "topSpeedKmh": 150, "grip": 1.4, "suspensionStiffness": 40000, "suspensionDamping": 3600, "maxSteerAngle": 32 },
          "stats": {{stats}}
        }
        """;

    /// <summary>
    /// With no entries this gives an empty list, which is still valid JSON, so the row using it
    /// tests the rule of at least one vehicle and not the syntax.
    /// </summary>
    private static string Vehicles(params string[] entries) => $$"""{ "vehicles": [ {{string.Join(",", entries)}} ] }""";

    /// <summary>
    /// Covers order, indices, parsed values and defaults in one list of two cars, where only the
    /// second sets an accent colour.
    /// </summary>
    [Fact]
    public void A_valid_list_loads_in_order_with_indices()
    {
        var list = ContentLoader.ParseVehicles(Vehicles(Vehicle("A", 0), Vehicle("B", 600, ", \"accentColor\": \"#ffffff80\"")), Source);
        Assert.Equal(new[] { "A", "B" }, list.Select(v => v.Name));
        Assert.Equal(new[] { 0, 1 }, list.Select(v => v.Index));
        Assert.Equal(VehicleBodyStyle.Sedan, list[0].BodyStyle);
        Assert.Equal(150f, list[0].Handling.TopSpeedKmh);
        // No brake force is in the text, so 16000 is the default.
        Assert.Equal(16000f, list[0].Handling.BrakeForce);
        Assert.Equal(new VehicleStats(5, 5, 5), list[1].Stats);
        // The last two hex digits of an eight-digit colour are the alpha: 80 is 128, and 128 / 255
        // is about 0.502. The comparison is made to three decimals.
        Assert.Equal(128 / 255f, list[1].AccentColor.A, 3);
    }

    /// <summary>
    /// Names are compared without regard to case, so "A" and "a" clash. For the mass rows each
    /// number is allowed alone but the ratio is not: 7800 / 19000 is about 0.41, below 1.5, and
    /// 5000 / 1200 is about 4.2, below 8. A repeated field is refused even when both values are
    /// equal, or when the last one would be valid.
    /// </summary>
    public static TheoryData<string, string> BadLists => new()
    {
        { Vehicles(Vehicle("A", 100)), "content/vehicles.json: vehicles[0] (A): 'price' must be 0 for the first vehicle" },
        { Vehicles(Vehicle("A", 0), Vehicle("B", -5)), "vehicles[1] (B): 'price' must be >= 0" },
        { Vehicles(Vehicle("A", 0), Vehicle("B", 600, stats: """{ "speed": 11, "handling": 5, "acceleration": 5 }""")), "vehicles[1] (B): 'stats.speed' must be between 0 and 10" },
        { Vehicles(Vehicle("A", 0), Vehicle("B", 600, stats: """{ "speed": 5, "handling": 5 }""")), "vehicles[1] (B): 'stats.acceleration' is missing" },
        { Vehicles(Vehicle("A", 0), Vehicle("a", 600)), "vehicles[1] (a): 'name' is used by an earlier vehicle" },
        { Vehicles(Vehicle("A", 0).Replace("sedan", "hovercraft")), "vehicles[0] (A): 'bodyStyle' must be one of sedan, pickup, sports, buggy, truck, not \"hovercraft\"" },
        { Vehicles(Vehicle("A", 0).Replace("\"grip\": 1.4", "\"grip\": 0")), "vehicles[0] (A): 'handling.grip' must be > 0" },
        { Vehicles(Vehicle("A", 0).Replace("\"mass\": 1200, ", "")), "vehicles[0] (A): 'handling.mass' is missing" },
        { Vehicles(Vehicle("A", 0).Replace("\"price\": 0", "\"price\": \"free\"")), "vehicles[0] (A): 'price' must be a whole number, not the text \"free\"" },
        { Vehicles(Vehicle("A", 0).Replace("\"suspensionStiffness\": 40000", "\"suspensionStiffness\": 1e30")), "vehicles[0] (A): 'handling.suspensionStiffness' must be at most 1000000" },
        { Vehicles(Vehicle("A", 0).Replace("\"suspensionStiffness\": 40000", "\"suspensionStiffness\": 1e-30")), "vehicles[0] (A): 'handling.suspensionStiffness' must be at least 2000" },
        { Vehicles(Vehicle("A", 0).Replace("\"engineForce\": 7800", "\"engineForce\": 1e30")), "vehicles[0] (A): 'handling.engineForce' must be at most 200000" },
        // Each value in range, but not for this car's mass: it would not climb a ramp, or sit on its bump stops.
        { Vehicles(Vehicle("A", 0).Replace("\"mass\": 1200", "\"mass\": 19000")), "vehicles[0] (A): 'handling.engineForce' divided by 'mass' must be between 1.5 and 40 m/s²" },
        { Vehicles(Vehicle("A", 0).Replace("\"suspensionStiffness\": 40000", "\"suspensionStiffness\": 5000")), "vehicles[0] (A): 'handling.suspensionStiffness' divided by 'mass' must be between 8 and 300" },
        { Vehicles(Vehicle("A", 0).Replace("\"price\": 0", "\"price\": 0, \"price\": 0")), "content/vehicles.json: vehicles[0]: 'price' is given more than once" },
        { Vehicles(Vehicle("A", 0), Vehicle("B", 600).Replace("\"price\": 600", "\"price\": -5, \"price\": 600")), "content/vehicles.json: vehicles[1]: 'price' is given more than once" },
        { Vehicles(), "content/vehicles.json: 'vehicles' must hold at least one vehicle" },
        { "{ \"cars\": [] }", "content/vehicles.json: 'vehicles' is missing" },
    };

    /// <summary>
    /// Runs once per row of BadLists. Only one problem has to contain the expected text, since one
    /// change can break several rules: a mass of 19000 also puts the stiffness ratio at about 2.1,
    /// below its limit of 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_bad_vehicle_names_the_file_the_entry_and_the_field(string json, string expected)
    {
        var error = Assert.Throws<ContentException>(() => ContentLoader.ParseVehicles(json, Source));
        Assert.Contains(error.Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }
}

/// <summary>
/// Tests what parsing text alone cannot show: finding the files, their numbering and order, and the
/// paths used in messages. Each test builds its own content folder in a temporary directory.
/// </summary>
public class ContentFolderTests
{
    /// <summary>
    /// Puts a file below the content folder, creating folders as needed. An existing file is
    /// overwritten, which a test uses to break a level that has already loaded.
    /// </summary>
    private static void Write(TempDirectory dir, string relative, string text)
    {
        var path = Path.Combine(dir.Path, "content", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Levels_are_read_in_number_order_and_errors_use_the_path_inside_the_content_folder()
    {
        using var dir = new TempDirectory();
        // Level 2 is written before level 1, so a loader that took files in the order they were
        // created would return them the wrong way round.
        Write(dir, "levels/level02.json", LevelFileValidationTests.Level().Replace("Fixture", "Second"));
        Write(dir, "levels/level01.json", LevelFileValidationTests.Level().Replace("Fixture", "First"));
        var loader = new ContentLoader(Path.Combine(dir.Path, "content"));
        Assert.Equal(new[] { "First", "Second" }, loader.LoadLevels().Select(l => l.Name));
        // LoadLevel counts from 0, so 1 means level02.json. The source starts at "content" and not
        // at the temporary directory, so messages read the same wherever the game is installed.
        Assert.Equal("content/levels/level02.json", loader.LoadLevel(1).Source);

        // The same loader is used again after the file is broken, so LoadLevels has to read from
        // disk once more and not return its earlier result.
        Write(dir, "levels/level02.json", LevelFileValidationTests.Level("""{ "type": "ramp", "position": [0, 0, 30], "size": [10, 2, 0] }"""));
        var error = Assert.Throws<ContentException>(() => loader.LoadLevels());
        // Compares the whole list: the intact level01.json adds no problem of its own.
        Assert.Equal(new[] { "content/levels/level02.json: pieces[1] (ramp): 'size.z' must be > 0" }, error.Problems);
    }

    /// <summary>
    /// Levels are addressed by index, so if the gap were closed up silently, level03.json would
    /// load as level 2.
    /// </summary>
    [Fact]
    public void A_gap_in_the_numbering_is_refused_rather_than_shifting_later_levels()
    {
        using var dir = new TempDirectory();
        Write(dir, "levels/level01.json", LevelFileValidationTests.Level());
        Write(dir, "levels/level03.json", LevelFileValidationTests.Level());
        var error = Assert.Throws<ContentException>(() => new ContentLoader(Path.Combine(dir.Path, "content")).LoadLevels());
        // Assert.Single both demands that the gap is the only problem and returns its text for the
        // check.
        Assert.Contains("expected level02.json as level 2, found level03.json", Assert.Single(error.Problems));
    }

    /// <summary>
    /// The content folder exists but is empty, so both the levels folder and the vehicle file are
    /// missing. LoadAll must not stop at the first of them.
    /// </summary>
    [Fact]
    public void Missing_files_and_folders_are_reported_together()
    {
        using var dir = new TempDirectory();
        Directory.CreateDirectory(Path.Combine(dir.Path, "content"));
        var error = Assert.Throws<ContentException>(() => new ContentLoader(Path.Combine(dir.Path, "content")).LoadAll());
        Assert.Equal(2, error.Problems.Count);
        // Levels are reported before vehicles. For the vehicle file only the start of the message
        // is compared, which leaves the reason after it open.
        Assert.Equal("content/levels: folder not found", error.Problems[0]);
        Assert.StartsWith("content/vehicles.json: cannot be read", error.Problems[1]);
    }
}
