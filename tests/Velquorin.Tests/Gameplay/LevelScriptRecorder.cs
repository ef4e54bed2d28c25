using System.Numerics;
using System.Text;
using Velquorin.Desktop;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.Scripting;
using Velquorin.Engine.Storage;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Game.Platform;
using Velquorin.Tests.Content;
using Velquorin.Tests.Interaction;
using Xunit.Abstractions;

namespace Velquorin.Tests.Gameplay;

/// <summary>
/// Records the scripts in scripts/levels/: each level driven from its start to the won panel with
/// nothing but the arrow keys and the nitro key, by a driver that looks down the track and presses and lets go of
/// keys as a player does (a key held to steer, Down to brake for a bend or a timed door, Shift at a nitro sign). Only the key presses and
/// the frames between them go into the script. Set VELQUORIN_RECORD_SCRIPTS=1 to record them again
/// after a change to a level or to the car; without it this does nothing.
/// </summary>
public class LevelScriptRecorder
{
    private readonly ITestOutputHelper _output;

    public LevelScriptRecorder(ITestOutputHelper output) => _output = output;

    /// <summary>Drives on from where the host stands to the won panel, writing each key press and release with the frames between.</summary>
    private static (int Frames, int Crashes) Drive(HeadlessHost host, int levelIndex, StringBuilder script)
    {
        var level = ContentLoader.Default.Levels[levelIndex];
        var m = GamePlayManager.instance!;
        var car = m.rccCar!;
        var tuning = car.Tuning;
        var input = host.Runtime.Get<InputSystem>();
        var route = LevelDrivingTests.Route(level);
        // Start from the stretch of the route nearest the car (a run picked up at a checkpoint).
        var segment = 0;
        var nearest = float.MaxValue;
        for (var i = 0; i < route.Count - 1; i++)
        {
            var d = Vector3.Distance(route[i] with { Y = 0 }, car.Transform.Position with { Y = 0 });
            if (d < nearest)
            {
                nearest = d;
                segment = Math.Max(0, i - 1);
            }
        }
        var nitro = new LevelDrivingTests.NitroCue(level);
        var held = new HashSet<Key>();
        var waited = 0;
        var lastYaw = car.Transform.EulerAngles.Y;
        var smoothRate = 0f;
        var frames = 0;
        void Set(Key key, bool down)
        {
            if (held.Contains(key) == down) return;
            if (waited > 0) script.AppendLine($"frames {waited}");
            waited = 0;
            script.AppendLine($"{(down ? "key-down" : "key-up")} {key}");
            if (down) held.Add(key);
            else held.Remove(key);
            input.SetKey(key, down);
        }

        while (!GamePlayManager.isLevelComplete && frames < 60 * 120 && m.respawnCount == 0)
        {
            var pose = car.Transform;
            var speed = car.GroundSpeedKmh;
            var (target, turnAhead, sharpIn, bendIn) = LevelDrivingTests.LookAhead(route, pose.Position, LevelDrivingTests.AimAhead(speed), ref segment);
            var to = target - pose.Position;
            var forward = pose.Forward;
            var angle = MathF.Atan2(Vector3.Cross(Vector3.Normalize(new Vector3(forward.X, 0, forward.Z)), Vector3.Normalize(new Vector3(to.X, 0, to.Z))).Y,
                Vector2.Dot(Vector2.Normalize(new Vector2(forward.X, forward.Z)), Vector2.Normalize(new Vector2(to.X, to.Z)))) * 180f / MathF.PI;
            var yaw = pose.EulerAngles.Y;
            var yawRate = (((yaw - lastYaw) + 540f) % 360f - 180f) * 60f;
            lastYaw = yaw;
            smoothRate += (yawRate - smoothRate) * 0.2f;
            var aim = MathF.Max(new Vector2(to.X, to.Z).Length(), 1f);
            var wheel = MathF.Atan(2f * tuning.WheelBase * MathF.Sin(angle * MathF.PI / 180f) / aim) * 180f / MathF.PI;
            var steerLock = tuning.SteerLock(MathF.Abs(car.ForwardSpeedKmh / 3.6f));
            var ask = (-wheel + smoothRate * 0.01f * steerLock) / steerLock;
            var airborne = car.GroundedWheelCount == 0;
            // A player taps and holds: a key down while the ask is clear, up when it is small.
            var right = !airborne && (held.Contains(Key.Right) ? ask > 0.12f : ask > 0.3f);
            var left = !airborne && (held.Contains(Key.Left) ? ask < -0.12f : ask < -0.3f);
            Set(Key.Right, right);
            Set(Key.Left, left);
            var cornerSpeed = MathF.Min(LevelDrivingTests.CornerSpeed(turnAhead, sharpIn, bendIn, speed), LevelDrivingTests.DoorSpeed(level, pose.Position, speed));
            var brake = speed > cornerSpeed + 4f;
            Set(Key.Down, brake);
            Set(Key.Up, !brake);
            // Shift past a nitro sign, let go once the car leaves the ground (the boost has ended).
            Set(Key.LeftShift, nitro.Wanted(pose.Position, car.GroundedWheelCount < 4));
            host.StepFrame();
            waited++;
            frames++;
        }
        // On to the won panel.
        var tail = 0;
        while (!(m.LevelCompletePanel?.ActiveSelf ?? false) && tail < 60 * 10)
        {
            host.StepFrame();
            tail++;
        }
        waited += tail + 30;
        script.AppendLine($"frames {waited}");
        foreach (var key in Keys)
        {
            if (held.Contains(key)) script.AppendLine($"key-up {key}");
        }
        return (frames, m.respawnCount);
    }

    [Fact]
    public void Record_the_end_of_the_canyon_keyboard_run()
    {
        if (Environment.GetEnvironmentVariable("VELQUORIN_RECORD_SCRIPTS") != "1") return;
        var path = Path.Combine(Scenario.ScriptFolder("gameplay"), "keyboard_canyon.vqs");
        var text = File.ReadAllText(path);
        const string from = "# From the checkpoint on";
        const string to = "expect-field GamePlayManager.isLevelComplete true";
        var cut = text.IndexOf(from, StringComparison.Ordinal);
        var resume = text.IndexOf(to, cut, StringComparison.Ordinal);
        using var host = HostAfter(text[..cut]);
        var tail = new StringBuilder();
        tail.AppendLine("# From the checkpoint on over the bridge, the nitro lit at its sign for the wide canyon, through the bend to the finish (recorded keys).");
        Drive(host, 5, tail);
        File.WriteAllText(path, text[..cut] + tail + text[resume..]);
    }

    [Fact]
    public void Record_a_keyboard_run_of_every_level()
    {
        if (Environment.GetEnvironmentVariable("VELQUORIN_RECORD_SCRIPTS") != "1") return;
        var folder = Scenario.ScriptFolder("levels");
        Directory.CreateDirectory(folder);
        for (var level = 0; level < ContentLoader.Default.Levels.Count; level++)
        {
            var text = Record(level, out var report);
            _output.WriteLine(report);
            File.WriteAllText(Path.Combine(folder, $"level{level + 1:00}_keyboard.vqs"), text);
        }
    }

    private static readonly Key[] Keys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.LeftShift];

    /// <summary>
    /// Plays the first part of a script on a host set up as the executable sets one up, then hands
    /// the host over (for probing where a scripted run stands at that point).
    /// </summary>
    internal static HeadlessHost HostAfter(string scriptStart)
    {
        var host = new HeadlessHost(preferences: new MemoryPreferenceStore());
        var options = CommandLine.Parse(["--headless", "--scene", "FinalScene"], out _)!;
        var start = GameEntry.Install(host.Runtime, options, TextWriter.Null, new AdPlatformOptions { Scripted = true }, null)!;
        GameEntry.CheckContent(host.Runtime);
        host.Runtime.Scenes.LoadNow(start);
        var result = new ScenarioRunner(host).Run(scriptStart, "start.vqs");
        Assert.True(result.Passed, result.Message);
        return host;
    }

    private static string Record(int levelIndex, out string report)
    {
        var content = ContentLoader.Default;
        var level = content.Levels[levelIndex];
        var script = new StringBuilder();
        var checkpoints = level.PiecesOf<CheckpointPiece>().Count();
        script.AppendLine($"# {level.Name} (level {levelIndex + 1}) played to its finish with the arrow keys (and Shift for the nitro), the free car, no crash.");
        script.AppendLine("# Recorded key presses (not the autopilot): re-record with");
        script.AppendLine("#   VELQUORIN_RECORD_SCRIPTS=1 dotnet test tests/Velquorin.Tests --filter FullyQualifiedName~LevelScriptRecorder");
        script.AppendLine("# after a change to the level or the car.");
        script.AppendLine($"# Run: dotnet run --project src/Velquorin.Desktop -- --headless --scene FinalScene --script scripts/levels/level{levelIndex + 1:00}_keyboard.vqs");
        script.AppendLine("# scene: FinalScene");
        script.AppendLine();
        var prefix = new StringBuilder();
        prefix.AppendLine("frames 2");
        prefix.AppendLine($"pref-set selectedLevelNumber int {levelIndex}");
        prefix.AppendLine("call GamePlayManager.Restart()");
        prefix.AppendLine("frames 2");
        using var host = HostAfter(prefix.ToString());
        script.Append(prefix);
        script.AppendLine($"expect-log \"CURRENT LEVEL SELECTED--->>> : {levelIndex}\"");

        var (frames, crashes) = Drive(host, levelIndex, script);
        script.AppendLine("expect-field GamePlayManager.isLevelComplete true");
        script.AppendLine("expect-field GamePlayManager.respawnCount 0");
        script.AppendLine($"expect-log-count CHECKPOINT {checkpoints}");
        script.AppendLine("expect-active LevelCompletePanel true");
        var reward = (levelIndex + 1) * 150;
        script.AppendLine($"expect-text GamePlayManager.gamerewardText {reward}");
        script.AppendLine($"expect-pref TotalEarning {reward}");
        // On a fresh store only the first level is unlocked: winning it unlocks the second, a later one unlocks nothing.
        script.AppendLine($"expect-pref LevelsCompleted {(levelIndex == 0 ? 1 : 0)}");
        report = $"{level.Name}: finished {GamePlayManager.isLevelComplete} after {frames / 60.0:0.0} s, {crashes} crashes";
        return script.ToString();
    }
}
