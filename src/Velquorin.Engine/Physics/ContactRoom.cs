using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Velquorin.Engine.Physics;

/// <summary>
/// Room in a Jitter body's own contact and connection sets, made when the body is. Jitter
/// creates them empty and grows them the first time the body touches something: for the car
/// and the ramp it first hits, that is a couple of hundred bytes in the middle of a drive.
/// </summary>
/// <remarks>
/// Jitter offers no way to size them, and a contact joins them only inside a step, so they cannot
/// be grown with a throwaway contact either without stepping the level's world (which would move
/// its bodies and reorder Jitter's contact storage). They are reached here by name instead, with
/// the runtime's field accessors rather than reflection. A set's capacity changes nothing Jitter
/// computes: the order it walks a set in is the order of insertion. Should a later Jitter
/// rename the fields, the accessor throws once and bodies simply go without the room.
/// </remarks>
internal static class ContactRoom
{
    /// <summary>Shapes a simulated body or a mesh (a shape per triangle) may touch at once.</summary>
    public const int Busy = 16;

    /// <summary>Shapes a plain still body may touch at once: a car and what it knocks.</summary>
    public const int Plain = 4;

    /// <summary>Simulated bodies touching one moving body at once.</summary>
    public const int Connections = 4;

    private static bool _unavailable;

    public static void Reserve(RigidBody body, BodyKind kind, bool isTrigger, bool hasMesh)
    {
        // Triggers make no contacts: their pairs are filtered out before Jitter keeps them.
        if (_unavailable || isTrigger) return;
        try
        {
            Contacts(body).EnsureCapacity(kind == BodyKind.Dynamic || hasMesh ? Busy : Plain);
            // Jitter connects only bodies that both move.
            if (kind != BodyKind.Static) ConnectionsOf(body).EnsureCapacity(Connections);
        }
        catch (MissingFieldException)
        {
            _unavailable = true;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);
}
