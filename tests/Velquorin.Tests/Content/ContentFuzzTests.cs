/*
 * Feeds randomly damaged copies of the shipped level and vehicle files to the content loader and
 * plays whatever it accepts. The test draws a file, Mutate changes one thing in it, and a
 * ContentException counts as a proper rejection. Accepted content goes to Drive, which runs the
 * gameplay scene on a fresh headless host and checks the car and the log. One seeded random source
 * feeds all the choices, so a run repeats exactly while the files, the loader and the order of
 * draws stay the same.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.Logging;
using Velquorin.Game;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;
using Xunit.Abstractions;

namespace Velquorin.Tests.Content;

/// <summary>
/// Random mutations of the shipped files fed to the loader: whatever it accepts must play. Each
/// accepted level (or vehicle) is driven flat out for a few seconds in the full gameplay scene;
/// no frame may hang, throw, log an error or leave the car somewhere that is not a number.
/// </summary>
public class ContentFuzzTests
{
    /// <summary>
    /// Fixed so that a failure can be repeated. An accepted level draws one more number, for its
    /// vehicle, so a change in what the loader accepts also changes every later mutation.
    /// </summary>
    private const int Seed = 15_2026;

    // VELQUORIN_FUZZ_MUTATIONS raises the count for a longer hunt; the suite keeps it short.
    private static readonly int Mutations =
        int.TryParse(Environment.GetEnvironmentVariable("VELQUORIN_FUZZ_MUTATIONS"), out var n) && n > 0 ? n : 40;

    /// <summary>
    /// The throttle is held throughout and the left key joins it from frame 75, so each drive
    /// covers both straight running and turning.
    /// </summary>
    private const int DriveFrames = 150;

    /// <summary>
    /// Lets the shipped files contain comments and trailing commas. Both are lost when the tree is
    /// written back, so a mutated text is plain JSON.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly ITestOutputHelper _output;

    public ContentFuzzTests(ITestOutputHelper output) => _output = output;

    private static string ContentFile(string relative) => Path.Combine(AppContext.BaseDirectory, "content", relative);

    [Fact]
    public void Whatever_the_loader_accepts_from_mutated_files_plays_without_a_hang_a_NaN_or_an_error()
    {
        var random = new Random(Seed);
        var shipped = ContentLoader.Default;
        var levelFiles = Enumerable.Range(0, shipped.Levels.Count).Select(i => File.ReadAllText(ContentFile($"levels/{ContentLoader.LevelFileName(i)}"))).ToList();
        var vehiclesFile = File.ReadAllText(ContentFile(ContentLoader.VehiclesFile));
        int accepted = 0, rejected = 0, driven = 0;

        for (var m = 0; m < Mutations; m++)
        {
            // Three mutations in four hit a level, the rest the vehicles.
            var onLevel = random.Next(4) != 0;
            var levelIndex = random.Next(levelFiles.Count);
            var source = onLevel ? levelFiles[levelIndex] : vehiclesFile;
            var (mutated, what) = Mutate(source, random);
            GameContent content;
            try
            {
                // The damaged half is paired with the shipped other half, so a failure points to
                // the mutation. The content holds a single level, which is the one Drive plays.
                content = onLevel
                    ? new GameContent([ContentLoader.ParseLevel(mutated, "level.json")], shipped.Vehicles)
                    : new GameContent([shipped.Levels[0]], ContentLoader.ParseVehicles(mutated, "vehicles.json"));
            }
            catch (ContentException)
            {
                // Only ContentException counts as a refusal. Any other exception from the parser
                // escapes and fails the test, which holds the loader to reporting bad input in its
                // own way.
                rejected++;
                continue;
            }
            accepted++;
            // A damaged level is driven with one random vehicle to save time; damaged vehicle data
            // is driven with each vehicle, since the change may sit in any of them.
            var vehicles = onLevel ? [random.Next(content.Vehicles.Count)] : Enumerable.Range(0, content.Vehicles.Count).ToArray();
            foreach (var vehicle in vehicles)
            {
                var run = $"mutation {m} ({(onLevel ? $"level {levelIndex + 1}" : "vehicles")}: {what}), vehicle {vehicle}";
                try
                {
                    Drive(content, vehicle, run);
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    // Assertion failures already carry the run's description and pass through
                    // unchanged; other exceptions are wrapped here so that the message names the
                    // mutation and vehicle.
                    throw new InvalidOperationException($"{run}: {e.Message}", e);
                }
                driven++;
            }
        }
        _output.WriteLine($"{Mutations} mutations: {accepted} accepted, {rejected} rejected; {driven} drives of {DriveFrames} frames");
        // If everything were accepted or everything refused, the run would prove little, so at
        // least one of each is required.
        Assert.True(accepted > 0 && rejected > 0, $"{accepted} accepted, {rejected} rejected: the mutations test only one side");
    }

    /// <summary>The gameplay scene on <paramref name="content"/>'s first level, throttle held, then checks.</summary>
    private static void Drive(GameContent content, int vehicle, string what)
    {
        using var host = new HeadlessHost();
        host.Runtime.RethrowFailures = true;
        var data = GameSetup.Install(host.Runtime);
        // The vehicle is chosen before the scene loads, because the scene's car depends on this
        // preference.
        host.Runtime.Prefs.SetInt(PrefKeys.SelectedVehicleIndex, vehicle);
        host.Runtime.Scenes.Register("Fuzz", scene => GameplayScenes.BuildFinalScene(scene, data, content));
        host.Runtime.Scenes.LoadNow("Fuzz");
        var input = host.Runtime.Get<InputSystem>();
        input.SetKey(Key.Up, true);
        for (var frame = 0; frame < DriveFrames; frame++)
        {
            if (frame == DriveFrames / 2) input.SetKey(Key.Left, true);
            host.StepFrame();
        }
        var car = GamePlayManager.instance?.rccCar;
        Assert.True(car is not null, $"{what}: no car");
        var p = car!.Transform.Position;
        // IsFinite refuses both NaN and the infinities. A car that has merely fallen or flown far
        // away still passes.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{what}: the car is at {p}");
        var errors = host.Capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, $"{what}: {errors.Count} error lines, the first: {errors.FirstOrDefault()}");
    }

    // ---- Mutations ----

    private static readonly double[] Extremes = [0, -1, 1e-30, 1e30, -1e30, 1e12, 1e6, -1e6, 2147483648, 0.001];

    /// <summary>
    /// Makes one change and returns the new text with a description for failure messages. Of ten
    /// draws, 0 to 5 change a number, 6 removes a property, 7 removes a piece, 8 repeats a key and
    /// 9 puts in a value of the wrong kind. A case whose guard fails, or that breaks off, also ends
    /// in the wrong-kind change.
    /// </summary>
    private static (string Json, string What) Mutate(string json, Random random)
    {
        var root = JsonNode.Parse(json, documentOptions: ReadOptions)!;
        var numbers = new List<(JsonNode Parent, object Key, double Value, string Path)>();
        var objects = new List<(JsonObject Node, string Path)>();
        // The lists hold references into this tree, not copies, so a change made through an entry
        // appears when root is written out.
        Collect(root, "", numbers, objects);

        switch (random.Next(10))
        {
            case < 6 when numbers.Count > 0:
            {
                var (parent, key, value, path) = numbers[random.Next(numbers.Count)];
                // Three equally likely kinds of change. The second multiplies by -1 up to just
                // under 3, so 10 becomes something from -10 to 30; the third shifts by powers of
                // ten from -4 to 4, as the upper bound 5 is excluded. A value of 0 stays 0 in
                // both.
                var replacement = random.Next(3) switch
                {
                    0 => Extremes[random.Next(Extremes.Length)],
                    1 => value * (random.NextDouble() * 4 - 1), // a plausible edit: within a few times the value, either sign
                    _ => value * Math.Pow(10, random.Next(-4, 5)),
                };
                Set(parent, key, JsonValue.Create(replacement));
                return (root.ToJsonString(), $"{path} = {replacement.ToString("R", CultureInfo.InvariantCulture)}");
            }
            case 6 when objects.Count > 0:
            {
                var (node, path) = objects[random.Next(objects.Count)];
                var names = node.Select(p => p.Key).ToList();
                if (names.Count == 0) break;
                var name = names[random.Next(names.Count)];
                node.Remove(name);
                return (root.ToJsonString(), $"{path}.{name} removed");
            }
            case 7 when root["pieces"] is JsonArray { Count: > 0 } pieces:
            {
                var at = random.Next(pieces.Count);
                pieces.RemoveAt(at);
                return (root.ToJsonString(), $"pieces[{at}] removed");
            }
            case 8 when objects.Count > 0:
            {
                // The same key twice, the second with another value: written out by hand, as JSON nodes cannot hold it.
                var (node, path) = objects[random.Next(objects.Count)];
                // An empty object yields a default pair with a null key, and the draw then falls
                // through to the wrong-kind change.
                var first = node.FirstOrDefault();
                if (first.Key is null) break;
                var text = root.ToJsonString();
                var marker = "\"" + first.Key + "\":";
                // Finds the key in the compact output, which has no space before the colon.
                // Inserting there turns {"a":1} into {"a":-5,"a":1}, so the original value comes
                // second.
                var at = text.IndexOf(marker, StringComparison.Ordinal);
                if (at < 0) break;
                return (text.Insert(at, $"{marker}-5,"), $"{path}.{first.Key} given twice");
            }
        }
        // Otherwise a value of the wrong kind.
        if (numbers.Count == 0) return (json, "unchanged");
        // The replacement is a JSON string that reads like a number, so a loader that converts
        // text too freely would let it through.
        var (p2, k2, _, path2) = numbers[random.Next(numbers.Count)];
        Set(p2, k2, JsonValue.Create("12"));
        return (root.ToJsonString(), $"{path2} = \"12\"");
    }

    /// <summary>
    /// Walks the tree and records each object and each number with its parent, its key or index,
    /// and a path such as .pieces[2]. Strings, booleans and nulls reach the recursive call and
    /// match no case, so they are left out.
    /// </summary>
    private static void Collect(JsonNode? node, string path, List<(JsonNode, object, double, string)> numbers, List<(JsonObject, string)> objects)
    {
        switch (node)
        {
            case JsonObject o:
                objects.Add((o, path));
                foreach (var (key, child) in o.ToList())
                {
                    if (child is JsonValue v && v.TryGetValue<double>(out var d)) numbers.Add((o, key, d, $"{path}.{key}"));
                    else Collect(child, $"{path}.{key}", numbers, objects);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    if (a[i] is JsonValue v && v.TryGetValue<double>(out var d)) numbers.Add((a, i, d, $"{path}[{i}]"));
                    else Collect(a[i], $"{path}[{i}]", numbers, objects);
                }
                break;
        }
    }

    private static void Set(JsonNode parent, object key, JsonNode value)
    {
        // Collect stores a string key for an object and an int for an array, and the casts depend
        // on that pairing.
        if (parent is JsonObject o) o[(string)key] = value;
        else ((JsonArray)parent)[(int)key] = value;
    }
}
