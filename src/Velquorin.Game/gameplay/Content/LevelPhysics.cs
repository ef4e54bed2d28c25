using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay.Content;

/// <summary>The colliders a level asks for, in one place so the builder does not depend on their details.</summary>
internal static class LevelPhysics
{
    /// <summary>A fixed box the car drives on or hits.</summary>
    public static void StaticBox(SceneObject obj, Vector3 size, Vector3 center) =>
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.Center = center;
        });

    /// <summary>A fixed ramp rising along +Z.</summary>
    public static void StaticWedge(SceneObject obj, Vector3 size, Vector3 center) =>
        obj.AddComponent<WedgeCollider>(c =>
        {
            c.Size = size;
            c.Center = center;
        });

    /// <summary>A triangle mesh matching a drawn shape (round turntables); it moves with a kinematic piece.</summary>
    public static void StaticMesh(SceneObject obj, Mesh mesh) =>
        obj.AddComponent<MeshCollider>(c =>
        {
            c.Mesh = mesh;
        });

    /// <summary>A zone that reports the car entering it.</summary>
    public static void TriggerBox(SceneObject obj, Vector3 size, Vector3 center) =>
        obj.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = size;
            c.Center = center;
        });

    /// <summary>A piece that moves by its transform and carries what stands on it.</summary>
    public static void MakeKinematic(SceneObject obj) => obj.AddComponent<Rigidbody>(r => r.IsKinematic = true);
}
