namespace Velquorin.Tests.Physics;

/// <summary>
/// Entry point of the test assembly. The test host never calls it; tests start it with
/// <c>dotnet exec</c> to repeat a scenario in a fresh process (new JIT, new hash seeds, new heap).
/// With no known command it does nothing, like the generated entry point it replaces.
/// </summary>
public static class ProbeProgram
{
    public const string PhysicsHashCommand = "physics-hash";
    public const string ComponentHashCommand = "physics-component-hash";
    public const string FirstDriveCommand = "first-drive-allocation";
    public const string FirstNitroCommand = "first-nitro-allocation";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == PhysicsHashCommand)
        {
            Console.WriteLine(PhysicsDeterminismTests.DriveThroughCrates().Hash.ToString("x16"));
            return 0;
        }
        if (args.Length > 0 && args[0] == ComponentHashCommand)
        {
            Console.WriteLine(ComponentDeterminismTests.DriveIntoProps().Hash.ToString("x16"));
            return 0;
        }
        if (args.Length > 0 && args[0] == FirstDriveCommand)
        {
            Console.WriteLine(Gameplay.SteadyFrameAllocationTests.FirstDriveAllocation());
            return 0;
        }
        if (args.Length > 0 && args[0] == FirstNitroCommand)
        {
            Console.WriteLine(Gameplay.SteadyFrameAllocationTests.FirstNitroAllocation());
            return 0;
        }
        if (args.Length > 0 && Services.ServiceProbes.Run(args) is { } code) return code;
        return 0;
    }
}
