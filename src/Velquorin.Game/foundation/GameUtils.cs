using Velquorin.Engine;

namespace Velquorin.Game.Foundation;

public static class GameUtils
{
    /// <summary>Set once per process by the deferred ad-request component; never reset.</summary>
    public static bool isGameStarted;

    public delegate void ChildHandler(SceneObject child);

    public static void IterateChildren(SceneObject gameObject, ChildHandler childHandler) =>
        IterateThroughChildren(gameObject, childHandler);

    /// <summary>Visits every descendant depth-first, each object before its own descendants.</summary>
    public static void IterateThroughChildren(SceneObject gameObject, ChildHandler childHandler)
    {
        // Walk a snapshot of each child list: a handler may re-parent or create children.
        foreach (var child in gameObject.Children.ToArray())
        {
            childHandler(child);
            IterateThroughChildren(child, childHandler);
        }
    }

    /// <summary>Fisher-Yates shuffle in place.</summary>
    public static void Shuffle<T>(Random rng, IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.Next(n);
            n--;
            (list[n], list[k]) = (list[k], list[n]);
        }
    }
}
