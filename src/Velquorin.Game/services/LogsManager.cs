using Velquorin.Engine;

namespace Velquorin.Game.Services;

/// <summary>Switches the whole log on or off for the run, when it is created (off: no line of any level is written).</summary>
public sealed class LogsManager : Component
{
    public bool enableLogs;

    protected override void OnCreated() => Runtime.Log.Enabled = enableLogs;
}
