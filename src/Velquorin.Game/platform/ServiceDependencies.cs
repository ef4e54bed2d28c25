namespace Velquorin.Game.Platform;

/// <summary>What the cloud services' dependency check found. Only <see cref="Available"/> means they can be used.</summary>
public enum DependencyStatus
{
    Available = 0,
    /// <summary>The data folder cannot be created or written: nothing could be recorded.</summary>
    UnavailableStorage = 1,
    /// <summary>The services were switched off.</summary>
    UnavailableDisabled = 2,
    /// <summary>A prerequisite is being brought up to date; try again later.</summary>
    UnavailableUpdating = 3,
    UnavailableOther = 4,
}

/// <summary>Checks that the cloud services can run on this machine.</summary>
public interface IServiceDependencies
{
    /// <summary>
    /// Starts the check and returns at once; <paramref name="completed"/> is called with the
    /// status on a worker thread, never on the main thread.
    /// </summary>
    void CheckAndFixDependenciesAsync(Action<DependencyStatus> completed);

    /// <summary>When set, every later check reports this status instead of looking (scenario scripts).</summary>
    DependencyStatus? ForcedStatus { get; set; }
}

/// <summary>
/// The desktop's check: the services keep their records (analytics, crash reports, the remote
/// document) in the data folder, so they are available when that folder can be created and
/// written. A run without a data folder keeps everything in memory and is always available.
/// </summary>
public sealed class ServiceDependencies : IServiceDependencies
{
    private readonly string? _dataFolder;
    private readonly ServiceWork _work;
    private readonly Velquorin.Engine.Logging.Logger _log;

    public ServiceDependencies(string? dataFolder, ServiceWork work, Velquorin.Engine.Logging.Logger log)
    {
        _dataFolder = dataFolder;
        _work = work;
        _log = log;
    }

    public DependencyStatus? ForcedStatus { get; set; }

    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var forced = ForcedStatus;
        _work.Run(() =>
        {
            var status = forced ?? Check();
            try
            {
                completed(status);
            }
            catch (Exception e)
            {
                // Nothing waits on the worker: a failure of what the check started is told here.
                _log.Exception(e, "service dependency check");
            }
        });
    }

    private DependencyStatus Check()
    {
        if (_dataFolder is null) return DependencyStatus.Available;
        try
        {
            Directory.CreateDirectory(_dataFolder);
            var probe = Path.Combine(_dataFolder, ".services-probe");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return DependencyStatus.UnavailableStorage;
        }
    }
}
