/*
 * Turns the JSON text of the level and vehicle files into LevelData and VehicleData, or into one
 * ContentException that lists the problems found. LoadAll runs LoadLevels and LoadVehicles, which
 * read the files and hand their text to ParseLevel and ParseVehicles. Those wrap the JSON objects
 * in FieldReaders that share one ContentErrors per file: a bad field adds a line there and reading
 * goes on with a fallback value. ThrowIfAny must therefore run before a result is returned, and
 * RejectUnknown comes after the last field read of an object. Default keeps the shipped content in
 * a process-wide Lazy.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velquorin.Engine;

namespace Velquorin.Game.Gameplay.Content;

/// <summary>Texture names a piece may ask for; the renderer draws each procedurally.</summary>
public static class TextureNames
{
    public const string None = "none";
    public const string Asphalt = "asphalt";
    public const string Grass = "grass";
    public const string Checker = "checker";
    public const string Water = "water";
    public const string Concrete = "concrete";
    public const string Dirt = "dirt";
    public const string Sand = "sand";
    public const string Planks = "planks";
    public const string Stripes = "stripes";
    public const string Snow = "snow";

    /// <summary>
    /// The "texture" fields of blocks and ramps are checked against this list, so a new constant
    /// must be added here too before a level file can name it.
    /// </summary>
    public static readonly IReadOnlyList<string> All = [None, Asphalt, Grass, Checker, Water, Concrete, Dirt, Sand, Planks, Stripes, Snow];
}

/// <summary>
/// Reads and checks the game's data files: <c>levels/levelNN.json</c> (one per level, numbered
/// from 01 without gaps, so a missing file cannot silently shift every later level's index and
/// with it the player's unlocked progress) and <c>vehicles.json</c>. Every problem is reported
/// with the file, the entry and the field.
/// </summary>
public sealed class ContentLoader
{
    public const string LevelsFolder = "levels";
    public const string VehiclesFile = "vehicles.json";

    /// <summary>
    /// Lets the files carry comments and trailing commas. Duplicate keys are caught separately, by
    /// RejectDuplicateKeys.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// One thread runs LoadAll while others that ask for the content wait for it. A Lazy in this
    /// mode also keeps an exception, so after a failed load each later use of Default throws the
    /// same one again, even if the files have been corrected meanwhile.
    /// </summary>
    private static readonly Lazy<GameContent> Shipped = new(() => FromAppFolder().LoadAll(), LazyThreadSafetyMode.ExecutionAndPublication);

    public ContentLoader(string root)
    {
        Root = root;
        // The last folder name opens the messages, so they read "content/levels/..." and not the
        // full path. The trailing separator goes first because GetFileName gives an empty name for
        // "game/content/".
        DisplayRoot = Path.GetFileName(Path.TrimEndingDirectorySeparator(root));
    }

    /// <summary>The content folder beside the game's assemblies.</summary>
    public static ContentLoader FromAppFolder() => new(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>The shipped content, loaded once per process on first use.</summary>
    public static GameContent Default => Shipped.Value;

    public string Root { get; }

    private string DisplayRoot { get; }

    /// <summary>
    /// Levels and vehicles are caught separately, so a broken level file does not hide the mistakes
    /// in vehicles.json: both sets of lines end up in one exception. Exceptions of other types pass
    /// straight through.
    /// </summary>
    public GameContent LoadAll()
    {
        var problems = new List<string>();
        IReadOnlyList<LevelData> levels = Array.Empty<LevelData>();
        IReadOnlyList<VehicleData> vehicles = Array.Empty<VehicleData>();
        try { levels = LoadLevels(); } catch (ContentException e) { problems.AddRange(e.Problems); }
        try { vehicles = LoadVehicles(); } catch (ContentException e) { problems.AddRange(e.Problems); }
        if (problems.Count > 0) throw new ContentException(problems);
        return new GameContent(levels, vehicles);
    }

    /// <summary>Every level in index order (level01.json is index 0).</summary>
    public IReadOnlyList<LevelData> LoadLevels()
    {
        var folder = Path.Combine(Root, LevelsFolder);
        var display = $"{DisplayRoot}/{LevelsFolder}";
        // Without this test GetFiles would throw its own DirectoryNotFoundException, which LoadAll
        // does not catch.
        if (!Directory.Exists(folder)) throw new ContentException([$"{display}: folder not found"]);

        // Sorted by character code, so the order depends neither on the file system nor on the
        // machine's language. For two-digit numbers that is also the numeric order.
        var files = Directory.GetFiles(folder, "*.json").Select(Path.GetFileName).OfType<string>()
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        var problems = new List<string>();
        var levels = new List<LevelData>();
        for (var i = 0; i < files.Count; i++)
        {
            var expected = LevelFileName(i);
            // With level01.json and level03.json, i = 1 expects level02.json and finds
            // level03.json. The loop stops there, because the files after a gap would mismatch as
            // well and repeat the same message. The comparison is exact, so "Level01.json" or a
            // stray .json file in the folder is reported too.
            if (files[i] != expected)
            {
                problems.Add($"{display}: expected {expected} as level {i + 1}, found {files[i]} (levels are numbered level01.json, level02.json, ... without gaps)");
                break;
            }
            // A bad file adds its lines and the loop goes on to the next. The list then has a hole
            // that shifts later levels, but it is not returned: the throw after the loop comes
            // first.
            try { levels.Add(LoadLevelFile(Path.Combine(folder, files[i]))); }
            catch (ContentException e) { problems.AddRange(e.Problems); }
        }
        if (files.Count == 0) problems.Add($"{display}: no level files");
        if (problems.Count > 0) throw new ContentException(problems);
        return levels;
    }

    /// <summary>
    /// The index counts from 0 and the file number from 1, padded to two digits: 0 gives
    /// level01.json and 11 gives level12.json.
    /// </summary>
    public static string LevelFileName(int index) => $"level{index + 1:00}.json";

    /// <summary>
    /// Reads one file alone, without the numbering check of LoadLevels. An index with no file ends
    /// in the ContentException of ReadFile.
    /// </summary>
    public LevelData LoadLevel(int index) => LoadLevelFile(Path.Combine(Root, LevelsFolder, LevelFileName(index)));

    public IReadOnlyList<VehicleData> LoadVehicles()
    {
        var path = Path.Combine(Root, VehiclesFile);
        return ParseVehicles(ReadFile(path), Display(path));
    }

    private LevelData LoadLevelFile(string path) => ParseLevel(ReadFile(path), Display(path));

    /// <summary>
    /// The path relative to the root, with forward slashes, so a message reads the same on Windows
    /// as elsewhere, e.g. "content/levels/level03.json".
    /// </summary>
    private string Display(string path) => $"{DisplayRoot}/{Path.GetRelativePath(Root, path).Replace('\\', '/')}";

    private string ReadFile(string path)
    {
        // A missing file or folder is an IOException as well, so both become a ContentException
        // that LoadAll and LoadLevels can collect.
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException([$"{Display(path)}: cannot be read ({e.Message})"]);
        }
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Duplicate keys are only noted in
    /// errors here, so they are reported together with the problems of the fields read afterwards.
    /// </summary>
    private static JsonDocument ParseJson(string json, ContentErrors errors)
    {
        try
        {
            var doc = JsonDocument.Parse(json, JsonOptions);
            RejectDuplicateKeys(doc.RootElement, "", errors);
            return doc;
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            errors.AddEntry("", $"is not valid JSON{where}");
            errors.ThrowIfAny();
            // An entry was added just above, so ThrowIfAny has already left the method. This
            // rethrow closes the path for the compiler, which cannot know that.
            throw;
        }
    }

    // A key given twice would silently keep one of the values ("price": -5, "price": 600).
    private static void RejectDuplicateKeys(JsonElement element, string path, ContentErrors errors)
    {
        // Walks the whole tree; strings, numbers and other plain values have nothing below them
        // and fall through.
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
            {
                // Two sets give one message per repeated key. With "price" given three times, the
                // second fails seen.Add and enters reported, which adds the message; the third
                // fails both and stays silent. Names are compared exactly, so "Price" and "price"
                // are different keys.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                var reported = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    if (!seen.Add(property.Name) && reported.Add(property.Name))
                        errors.Add(path, property.Name, "is given more than once");
                    // The path grows with the depth, e.g. "environment" and then
                    // "environment.sunDirection". The values of repeated keys are searched as
                    // well.
                    RejectDuplicateKeys(property.Value, path.Length == 0 ? property.Name : $"{path}.{property.Name}", errors);
                }
                break;
            }
            case JsonValueKind.Array:
            {
                var i = 0;
                // Items are named by their position, so a key repeated inside the third piece is
                // reported under "pieces[2]".
                foreach (var item in element.EnumerateArray()) RejectDuplicateKeys(item, $"{path}[{i++}]", errors);
                break;
            }
        }
    }

    // ---- Levels ----

    public static LevelData ParseLevel(string json, string source)
    {
        // Reads the whole level before it throws, so a designer sees the mistakes of one file
        // together. The JSON elements are valid only while doc is open, so nothing may keep one
        // after this method returns.
        var errors = new ContentErrors(source);
        using var doc = ParseJson(json, errors);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // An array or a plain value has no fields to read, so parsing ends here and does not
            // collect further.
            errors.AddEntry("", "must hold one level object");
            errors.ThrowIfAny();
        }
        var level = new FieldReader(errors, "", doc.RootElement);
        var name = level.String("name");
        // The Has test leaves a missing name to the required read above, so it is not called empty
        // as well.
        if (level.Has("name") && string.IsNullOrWhiteSpace(name)) level.Fail("name", "must not be empty");
        var environment = ReadEnvironment(level.Object("environment", required: false));
        // ReadPose turns a null reader into a zero pose, which lets the later fields still be read
        // and checked.
        var carStart = ReadPose(level.Object("carStart", required: true));
        var cameraStart = ReadPose(level.Object("cameraStart", required: true));

        var pieces = new List<PieceData>();
        var list = level.List("pieces", required: true);
        for (var i = 0; i < list.Count; i++)
        {
            // The index is the place in the file, also when an earlier piece was dropped, so
            // messages and PieceData.Index match what the designer sees. A null piece has already
            // been reported.
            var piece = ReadPiece(errors, i, list[i]);
            if (piece is not null) pieces.Add(piece);
        }
        var medals = ReadMedals(level.Object("medals", required: false));
        level.RejectUnknown();

        // A drivable level: the car starts on something and there is a finish to reach.
        var finishes = pieces.OfType<FinishPiece>().Count();
        // A finish with a bad field still counts, because ReadPiece notes the error and returns
        // the piece. Only entries that are not objects or lack a known type are missing from the
        // list.
        if (finishes != 1) errors.AddEntry("pieces", $"must hold exactly one finish, found {finishes}");
        if (medals is { Gold: > 0 } && finishes == 1)
        {
            // No run is shorter than the straight line to the finish, nor faster than this.
            var finish = pieces.OfType<FinishPiece>().Single().Position;
            // Measured on the ground plane only, without the height. A start at (0, 0) and a
            // finish at (300, 400) are 500 m apart, which takes 5 s at MaxRunSpeed: a gold time of
            // 4.5 s is refused and 5 s is accepted. Silver and bronze need no such test, since
            // ReadMedals demands that they be slower than gold.
            var distance = Vector2.Distance(new Vector2(carStart.Position.X, carStart.Position.Z), new Vector2(finish.X, finish.Z));
            var fastest = distance / MaxRunSpeed;
            if (medals.Gold < fastest)
                errors.Add("", "medals.gold", $"cannot be reached: the finish is {distance:0} m from the start, at least {Seconds(fastest)} s even at {MaxRunSpeed * 3.6f:0} km/h");
        }
        // Runs only when nothing else is wrong, because a misread position or size would make this
        // test fail too and send the designer after the wrong field. One piece under the car is
        // enough.
        if (errors.Lines.Count == 0 && !pieces.Any(p => IsUnder(p, carStart.Position)))
            errors.AddEntry("carStart", "'position' must stand on a road, ground, platform, bridge or ramp piece (at most 15 m above its surface)");
        // Must stay before the LevelData is built: up to here name, poses and pieces may hold
        // fallback values.
        errors.ThrowIfAny();

        return new LevelData
        {
            Source = source,
            Name = name,
            Environment = environment,
            CarStart = carStart,
            CameraStart = cameraStart,
            Pieces = pieces,
            Medals = medals,
        };
    }

    /// <summary>Highest a car may start above the surface it will land on, metres.</summary>
    public const float MaxStartDrop = 15f;

    /// <summary>True when <paramref name="point"/> is over the piece's drivable surface, within <see cref="MaxStartDrop"/>.</summary>
    internal static bool IsUnder(PieceData piece, Vector3 point)
    {
        // Bottom and top are heights relative to the piece's position. A top of -1 marks a piece a
        // car cannot start on, such as a wall, water or decor, and the next line turns it away.
        var (size, bottom, top) = piece switch
        {
            // Slabs: the position is the centre of the top face.
            BlockPiece { Kind: BlockKind.Road or BlockKind.Ground or BlockKind.Platform or BlockKind.Bridge } b => (b.Size, 0f, 0f),
            // Ramps: the centre of the base, rising to their height.
            RampPiece r => (r.Size, 0f, r.Size.Y),
            _ => (Vector3.Zero, 0f, -1f),
        };
        if (top < 0f) return false;
        // Brings the point into the piece's own axes, so a turned or tilted road can be tested as
        // a plain box. The height is then measured along the piece's own up axis.
        var local = Vector3.Transform(point - piece.Position, Quaternion.Inverse(EulerMath.FromEulerDegrees(piece.Rotation)));
        // The limits count as inside, with half a metre of tolerance below. A level road 10 m wide
        // at height 0 accepts a start up to 5 m either side of its middle and from -0.5 to 15 m
        // high; a ramp 4 m tall accepts up to 19 m above its base.
        return MathF.Abs(local.X) <= size.X / 2f && MathF.Abs(local.Z) <= size.Z / 2f
               && local.Y >= bottom - 0.5f && local.Y <= top + MaxStartDrop;
    }

    /// <summary>Metres a second no car reaches, nitro lit: a medal time that would need more is a typo.</summary>
    public const float MaxRunSpeed = 100f;

    /// <summary>Longest medal time a level may ask for: an hour is far beyond any run, so more is a typo.</summary>
    public const float MaxMedalSeconds = 3600f;

    private static MedalTimes? ReadMedals(FieldReader? r)
    {
        if (r is null) return null;
        // A rule returns null to accept a number and the message text to refuse it. 3600 passes; 0
        // and 3601 do not.
        var rule = new NumberRule(v => v > 0 && v <= MaxMedalSeconds ? null : $"must be a time in seconds above 0 and at most {MaxMedalSeconds:0}");
        var gold = r.Float("gold", rule);
        var silver = r.Float("silver", rule);
        var bronze = r.Float("bronze", rule);
        r.RejectUnknown();
        // Order is checked only between times that read well, so one typo gives one message.
        if (gold > 0 && silver > 0 && gold >= silver) r.Fail("silver", $"must be slower than 'medals.gold' ({Seconds(gold)} s), not {Seconds(silver)} s");
        // Bronze is compared with silver, and with gold only when silver gave no usable time. Gold
        // 40, silver 30, bronze 35 yields a single message, about silver, since 30 is faster than
        // 35. Equal times are refused.
        if (silver > 0 && bronze > 0 && silver >= bronze) r.Fail("bronze", $"must be slower than 'medals.silver' ({Seconds(silver)} s), not {Seconds(bronze)} s");
        else if (gold > 0 && bronze > 0 && silver <= 0 && gold >= bronze) r.Fail("bronze", $"must be slower than 'medals.gold' ({Seconds(gold)} s), not {Seconds(bronze)} s");
        return new MedalTimes(gold, silver, bronze);
    }

    /// <summary>
    /// Uses a decimal point whatever the machine's language, with one to three decimals: 30 becomes
    /// "30.0" and 30.25 stays "30.25".
    /// </summary>
    private static string Seconds(float s) => s.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture);

    private static EnvironmentData ReadEnvironment(FieldReader? r)
    {
        // Supplies the default of each field, so a level may give only the ones it changes, or no
        // environment at all.
        var d = new EnvironmentData();
        if (r is null) return d;
        var sun = r.VectorOr("sunDirection", d.SunDirection, ContentLimits.Direction);
        // A direction shorter than a thousandth has no usable heading, so (0, -0.0005, 0) is
        // refused although it points down; (1, 0, 0) is refused as level. The default then takes
        // its place, because normalising a zero vector below would give NaN.
        if (sun.LengthSquared() < 1e-6f || sun.Y >= 0)
        {
            r.Fail("sunDirection", "must point downwards (negative y)");
            sun = d.SunDirection;
        }
        var result = new EnvironmentData
        {
            SkyZenith = r.ColorOr("skyZenith", d.SkyZenith),
            SkyHorizon = r.ColorOr("skyHorizon", d.SkyHorizon),
            FogColor = r.ColorOr("fogColor", d.FogColor),
            FogDensity = r.FloatOr("fogDensity", d.FogDensity, ContentLimits.Fog),
            SunDirection = Vector3.Normalize(sun),
            SunColor = r.ColorOr("sunColor", d.SunColor),
            SunIntensity = r.FloatOr("sunIntensity", d.SunIntensity, ContentLimits.Intensity),
            AmbientColor = r.ColorOr("ambientColor", d.AmbientColor),
            AmbientIntensity = r.FloatOr("ambientIntensity", d.AmbientIntensity, ContentLimits.Intensity),
        };
        r.RejectUnknown();
        return result;
    }

    private static Pose ReadPose(FieldReader? r)
    {
        if (r is null) return default;
        // The position has no default and must be given; a pose without a rotation faces along the
        // axes.
        var pose = new Pose(r.Vector("position", ContentLimits.Coordinate), r.VectorOr("rotation", Vector3.Zero, ContentLimits.Angle));
        r.RejectUnknown();
        return pose;
    }

    /// <summary>
    /// Must match the arms of the switch in ReadPiece. A type listed here without an arm ends in
    /// its InvalidOperationException, and an arm whose type is not listed is never reached.
    /// </summary>
    public static readonly IReadOnlyList<string> PieceTypes =
        ["road", "ground", "platform", "wall", "bridge", "ramp", "water", "hazard", "checkpoint", "finish", "decor", "aircraft", "gatling", "door", "sound"];

    /// <summary>
    /// The two tags that CompleteFail answers with a respawn, so the spelling here must stay that
    /// of its PlaneTag and CrashTag.
    /// </summary>
    public static readonly IReadOnlyList<string> HazardTags = ["plane", "Crash"];

    /// <summary>
    /// Taken from the recipe table, so a sound added there can be named in a level without a change
    /// here. Only names are copied; no clip is made yet.
    /// </summary>
    private static readonly IReadOnlyList<string> ClipNames = AmbientClips.Names.ToList();

    private static PieceData? ReadPiece(ContentErrors errors, int index, JsonElement element)
    {
        var entry = $"pieces[{index}]";
        if (element.ValueKind != JsonValueKind.Object)
        {
            errors.AddEntry(entry, $"must be an object, not {FieldReader.Describe(element)}");
            return null;
        }
        // Looks at the type before the reader exists, only to label its messages, as in
        // "pieces[12] (ramp)". The OneOf below does the actual check.
        var type = element.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : null;
        var r = new FieldReader(errors, type is null ? entry : $"{entry} ({type})", element);
        type = r.OneOf("type", PieceTypes);
        // Without a known type it is not clear which fields belong to the piece, so the rest is
        // skipped and the entry gets no further messages.
        if (!PieceTypes.Contains(type)) return null;

        var name = r.StringOr("name", "") ?? "";
        var position = r.Vector("position", ContentLimits.Coordinate);
        var rotation = r.VectorOr("rotation", Vector3.Zero, ContentLimits.Angle);

        // Each arm reads just the fields of its own type. A field that belongs to another type
        // stays unread and is left for RejectUnknown after the switch.
        PieceData piece = type switch
        {
            "road" => ReadBlock(r, BlockKind.Road, TextureNames.Asphalt, markings: true),
            "ground" => ReadBlock(r, BlockKind.Ground, TextureNames.Grass, markings: false),
            "platform" => ReadBlock(r, BlockKind.Platform, TextureNames.Concrete, markings: false),
            "wall" => ReadBlock(r, BlockKind.Wall, TextureNames.Stripes, markings: false),
            "bridge" => ReadBlock(r, BlockKind.Bridge, TextureNames.Asphalt, markings: true),
            "ramp" => new RampPiece
            {
                Index = index, Type = type, Position = position,
                Size = r.Vector("size", ContentLimits.Size),
                Texture = r.OneOf("texture", TextureNames.All, TextureNames.Stripes),
                Color = r.OptionalColor("color"),
            },
            "water" => new WaterPiece
            {
                Index = index, Type = type, Position = position,
                Size = r.Vector("size", ContentLimits.Size),
                ScrollSpeed1 = r.FloatOr("scrollSpeed1", -0.07f, ContentLimits.ScrollSpeed),
                ScrollSpeed2 = r.FloatOr("scrollSpeed2", -0.07f, ContentLimits.ScrollSpeed),
            },
            "hazard" => new HazardPiece
            {
                Index = index, Type = type, Position = position,
                Size = r.Vector("size", ContentLimits.Size),
                ZoneTag = r.OneOf("tag", HazardTags, "Crash"),
            },
            "checkpoint" => new CheckpointPiece
            {
                Index = index, Type = type, Position = position,
                Width = r.FloatOr("width", 14f, ContentLimits.GateSize),
                Height = r.FloatOr("height", 6f, ContentLimits.GateSize),
                Respawn = r.Has("respawn") ? ReadPose(r.Object("respawn", required: false)) : null,
            },
            "finish" => new FinishPiece
            {
                Index = index, Type = type, Position = position,
                Width = r.FloatOr("width", 14f, ContentLimits.GateSize),
                Height = r.FloatOr("height", 7f, ContentLimits.GateSize),
            },
            "decor" => ReadDecor(r),
            "aircraft" => ReadAircraft(r),
            "gatling" => new GatlingPiece
            {
                Index = index, Type = type, Position = position,
                TowerHeight = r.FloatOr("towerHeight", 8f, ContentLimits.Height),
                Firing = r.BoolOr("firing", true),
                SpinSpeed = r.FloatOr("spinSpeed", 720f, ContentLimits.TurnSpeed),
                FireSpeed = r.FloatOr("fireSpeed", 0.08f, ContentLimits.FireInterval),
            },
            "door" => new DoorPiece
            {
                Index = index, Type = type, Position = position,
                Width = r.Float("width", ContentLimits.GateSize),
                Height = r.Float("height", ContentLimits.GateSize),
                TriggerLength = r.FloatOr("triggerLength", 35f, ContentLimits.TriggerLength),
                OpenTime = r.FloatOr("openTime", DoorPiece.DefaultOpenTime, ContentLimits.DoorOpenTime),
            },
            "sound" => ReadSound(r),
            _ => throw new InvalidOperationException(type),
        };
        r.RejectUnknown();
        // The shared fields are set here for every type at once. This replaces the 0, "" and zero
        // position that ReadBlock, ReadDecor, ReadAircraft and ReadSound fill in, and it is the
        // only place where name and rotation are set, so a new arm need not handle them.
        return piece with
        {
            Index = index,
            Type = type,
            Name = name.Length == 0 ? null : name,
            Position = position,
            Rotation = rotation,
        };
    }

    /// <summary>
    /// Shape and spin are read only for platforms, pillarDepth and railings only for bridges, and
    /// markings only for roads and bridges. The tests on kind come first and skip the read
    /// otherwise, so "railings" on a road is not quietly accepted.
    /// </summary>
    private static BlockPiece ReadBlock(FieldReader r, BlockKind kind, string texture, bool markings)
    {
        var size = r.Vector("size", ContentLimits.Size);
        var shape = kind is BlockKind.Platform ? r.Enum<PlatformShape>("shape", PlatformShape.Box) : PlatformShape.Box;
        // A disc's footprint is round: one diameter for both sides.
        if (shape == PlatformShape.Disc && size.X != size.Z) r.Fail("size.z", "must equal 'size.x' for a disc");
        return new BlockPiece
        {
            Shape = shape,
            Index = 0, Type = "", Position = Vector3.Zero,
            Kind = kind,
            Size = size,
            Texture = r.OneOf("texture", TextureNames.All, texture),
            Color = r.OptionalColor("color"),
            Markings = kind is BlockKind.Road or BlockKind.Bridge && r.BoolOr("markings", markings),
            Spin = kind is BlockKind.Platform ? ReadSpin(r) : null,
            PillarDepth = kind is BlockKind.Bridge ? r.FloatOr("pillarDepth", 12f, ContentLimits.Height) : 0f,
            Railings = kind is BlockKind.Bridge && r.BoolOr("railings", true),
        };
    }

    private static SpinSetting? ReadSpin(FieldReader r)
    {
        // Shared by platforms and decor. No "spin" gives null, while an empty object gives
        // direction 0 at 40 degrees a second.
        var spin = r.Object("spin", required: false);
        if (spin is null) return null;
        var setting = new SpinSetting(spin.IntOr("checkDirection", 0, NumberRule.Between(0, 1)), spin.FloatOr("speed", 40f, ContentLimits.TurnSpeed));
        spin.RejectUnknown();
        return setting;
    }

    private static DecorPiece ReadDecor(FieldReader r)
    {
        // Read first because other fields depend on it: cones, flags, chevrons and signs are not
        // solid unless the file says so, and the rest are. A chevron without a symbol points left,
        // a sign must name one, and other kinds do not read the field.
        var kind = r.Enum<DecorKind>("kind");
        return new DecorPiece
        {
            Index = 0, Type = "", Position = Vector3.Zero,
            Kind = kind,
            Scale = ReadScale(r),
            Color = r.OptionalColor("color"),
            Solid = r.BoolOr("solid", kind is not (DecorKind.Cone or DecorKind.Flag or DecorKind.Chevron or DecorKind.Sign)),
            Seed = r.IntOr("seed", 0, ContentLimits.Seed),
            Spin = ReadSpin(r),
            Symbol = kind switch
            {
                DecorKind.Chevron => r.OneOf("symbol", DecorSymbols.Chevron, "left"),
                DecorKind.Sign => r.OneOf("symbol", DecorSymbols.Sign),
                _ => "",
            },
        };
    }

    /// <summary>"scale" is one number for all three axes or an [x, y, z] list.</summary>
    private static Vector3 ReadScale(FieldReader r)
    {
        // An absent scale gives 1 on each axis. Otherwise the JSON type decides: 2 becomes (2, 2,
        // 2), while anything but a number is read as a list of three.
        if (!r.Has("scale")) return r.VectorOr("scale", Vector3.One, ContentLimits.Scale);
        var uniform = r.ProbeKind("scale") == JsonValueKind.Number;
        return uniform ? new Vector3(r.FloatOr("scale", 1f, ContentLimits.Scale)) : r.VectorOr("scale", Vector3.One, ContentLimits.Scale);
    }

    private static AircraftPiece ReadAircraft(FieldReader r)
    {
        var path = r.VectorList("path", ContentLimits.Coordinate);
        // The path is read first because the default speed depends on it: 20 m/s with points to
        // fly along, 0 without.
        var speed = r.FloatOr("speed", path.Count > 0 ? 20f : 0f, ContentLimits.AirSpeed);
        if (path.Count == 1) r.Fail("path", "needs at least two points (or none)");
        // AirSpeed itself lets 0 pass, as an aircraft without a path may stand still. With a path,
        // an explicit "speed": 0 is refused here.
        if (path.Count > 1 && speed <= 0) r.Fail("speed", "must be > 0 when the aircraft has a path");
        return new AircraftPiece
        {
            Index = 0, Type = "", Position = Vector3.Zero,
            Model = r.Enum<AircraftModel>("model"),
            EngineOn = r.BoolOr("engineOn", true),
            Path = path,
            Speed = speed,
            Scale = r.FloatOr("scale", 1f, ContentLimits.Scale),
        };
    }

    private static SoundPiece ReadSound(FieldReader r)
    {
        var clip = r.OneOf("clip", ClipNames);
        var loop = r.BoolOr("loopCheck", false);
        // The default of 0 fails the check below when loopCheck is true, so a looping sound has to
        // state its pause.
        var loopWait = r.FloatOr("loopWaitTime", 0f, ContentLimits.Seconds);
        // A looping sound with no pause would restart every frame.
        if (loop && loopWait <= 0) r.Fail("loopWaitTime", "must be > 0 when loopCheck is true");
        return new SoundPiece
        {
            Index = 0, Type = "", Position = Vector3.Zero,
            Clip = clip,
            PlayOnAwake = r.BoolOr("playOnAwake", false),
            LoopCheck = loop,
            WaitTime = r.FloatOr("waitTime", 1f, ContentLimits.Seconds),
            LoopWaitTime = loopWait,
        };
    }

    // ---- Vehicles ----

    public static IReadOnlyList<VehicleData> ParseVehicles(string json, string source)
    {
        // Works like ParseLevel: errors are collected over the whole file, and the elements must
        // be read before doc is disposed.
        var errors = new ContentErrors(source);
        using var doc = ParseJson(json, errors);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            errors.AddEntry("", "must hold an object with a \"vehicles\" list");
            errors.ThrowIfAny();
        }
        var root = new FieldReader(errors, "", doc.RootElement);
        var list = root.List("vehicles", required: true);
        root.RejectUnknown();
        // The list is empty here as well when "vehicles" is missing or not an array, which the
        // required read has already handled. Only a real but empty array gets this message.
        if (doc.RootElement.TryGetProperty("vehicles", out var v) && v.ValueKind == JsonValueKind.Array && list.Count == 0)
        {
            root.Fail("vehicles", "must hold at least one vehicle");
        }

        var vehicles = new List<VehicleData>();
        // Ignores case, so "Truck" and "truck" count as the same name.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < list.Count; i++)
        {
            var element = list[i];
            var entry = $"vehicles[{i}]";
            if (element.ValueKind != JsonValueKind.Object)
            {
                // The skipped entry leaves the list one short, but the ThrowIfAny at the end keeps
                // that list from being returned, so a vehicle's place in it always equals its
                // Index.
                errors.AddEntry(entry, $"must be an object, not {FieldReader.Describe(element)}");
                continue;
            }
            var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
            var r = new FieldReader(errors, name is null ? entry : $"{entry} ({name})", element);
            var vehicle = ReadVehicle(r, i);
            // The later of two equal names gets the message. Empty names are left out, or several
            // unnamed vehicles would also be called duplicates of each other.
            if (vehicle.Name.Length > 0 && !names.Add(vehicle.Name)) r.Fail("name", "is used by an earlier vehicle");
            vehicles.Add(vehicle);
        }
        errors.ThrowIfAny();
        return vehicles;
    }

    // Only when both values passed their own ranges: one bad number gives one message.
    private static void Ratio(FieldReader h, string field, float value, float mass, double min, double max, string unit)
    {
        // Finds earlier errors by their text, so it depends on ContentErrors writing lines as
        // entry: 'field'. If that format changes, this test must change with it. It also means
        // Ratio has to run after both values were read.
        if (h.Errors.Lines.Any(l => l.Contains($"{h.Entry}: '{h.FullName(field)}'", StringComparison.Ordinal)
                                    || l.Contains($"{h.Entry}: '{h.FullName("mass")}'", StringComparison.Ordinal))) return;
        // Both values can be in range and still not fit together: 9000 N on 1500 kg gives 6 m/s²,
        // within 1.5 to 40, but 200000 N on 200 kg gives 1000 and is refused. The limits
        // themselves pass.
        var ratio = value / mass;
        if (ratio >= min && ratio <= max) return;
        h.Fail(field, string.Create(CultureInfo.InvariantCulture,
            $"divided by 'mass' must be between {min} and {max} {unit}, not {ratio:0.###} (the car would {(ratio < min ? "not move or sag onto its wheels" : "shake itself apart")})"));
    }

    private static VehicleData ReadVehicle(FieldReader r, int index)
    {
        var name = r.String("name");
        if (r.Has("name") && string.IsNullOrWhiteSpace(name)) r.Fail("name", "must not be empty");
        var price = r.Int("price", ContentLimits.Price);
        // The player owns vehicle 0 from the start, so it cannot cost anything.
        if (index == 0 && price != 0) r.Fail("price", "must be 0 for the first vehicle (every player starts with it)");

        // Stands in when "handling" is missing, so that the stats, colours and body style can
        // still be read and checked. The required read keeps such a vehicle from being returned.
        var handling = new VehicleHandling { Mass = 1, EngineForce = 1, TopSpeedKmh = 1, Grip = 1, SuspensionStiffness = 1, SuspensionDamping = 1, MaxSteerAngle = 1 };
        if (r.Object("handling", required: true) is { } h)
        {
            handling = new VehicleHandling
            {
                Mass = h.Float("mass", ContentLimits.Mass),
                EngineForce = h.Float("engineForce", ContentLimits.EngineForce),
                TopSpeedKmh = h.Float("topSpeedKmh", ContentLimits.TopSpeedKmh),
                Grip = h.Float("grip", ContentLimits.Grip),
                SuspensionStiffness = h.Float("suspensionStiffness", ContentLimits.SuspensionStiffness),
                SuspensionDamping = h.Float("suspensionDamping", ContentLimits.SuspensionDamping),
                MaxSteerAngle = h.Float("maxSteerAngle", ContentLimits.SteerAngle),
                BrakeForce = h.FloatOr("brakeForce", 16000f, ContentLimits.BrakeForce),
            };
            h.RejectUnknown();
            // These three come after the whole object is read, since Ratio looks for errors
            // already noted on mass and on the field itself. A stiffness of 60000 on 1500 kg gives
            // 40, inside 8 to 300.
            Ratio(h, "engineForce", handling.EngineForce, handling.Mass, ContentLimits.MinThrust, ContentLimits.MaxThrust, "m/s²");
            Ratio(h, "suspensionStiffness", handling.SuspensionStiffness, handling.Mass, ContentLimits.MinSpring, ContentLimits.MaxSpring, "1/s²");
            Ratio(h, "suspensionDamping", handling.SuspensionDamping, handling.Mass, ContentLimits.MinDamping, ContentLimits.MaxDamping, "1/s");
        }

        // Zero stats serve only until the error for a missing "stats" object is thrown. Given ones
        // are whole numbers from 0 to 10.
        var stats = default(VehicleStats);
        if (r.Object("stats", required: true) is { } s)
        {
            var range = ContentLimits.Stat;
            stats = new VehicleStats(s.Int("speed", range), s.Int("handling", range), s.Int("acceleration", range));
            s.RejectUnknown();
        }

        // The index is the vehicle's place in the file, so moving entries changes it, and
        // whichever comes first must have price 0.
        var vehicle = new VehicleData
        {
            Index = index,
            Name = name,
            BodyStyle = r.Enum<VehicleBodyStyle>("bodyStyle"),
            Color = r.Color("color"),
            AccentColor = r.ColorOr("accentColor", Color4.FromBytes(30, 30, 34)),
            Price = price,
            Handling = handling,
            Stats = stats,
        };
        r.RejectUnknown();
        return vehicle;
    }
}
