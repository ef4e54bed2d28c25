namespace Velquorin.Game.Frontend;

/// <summary>How the front-end screens hand over to the next one.</summary>
internal static class ScreenChange
{
    /// <summary>Scaled seconds the loading panel stays up before a screen loads the next one.</summary>
    public const float LoadingPanelDelay = 2.5f;
}
