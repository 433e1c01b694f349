using Chicane.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Chicane.Engine.Physics;

/// <summary>
/// The 2D physics world of a host (metres, seconds, degrees counter-clockwise, no gravity), over Aether.
/// <para>
/// Once per fixed step (after the FixedUpdates) <see cref="Step"/> does, in this order: bring the scene into
/// the world (new, moved or changed colliders; bodies whose Transform was set by game code are teleported
/// there), apply each dynamic body's continuous force and torque of the step and then its drag, find what the shape
/// triggers touch, run Aether, write the pose of every dynamic and kinematic body back to its Transform, deliver the
/// contact events, and raise <see cref="Stepped"/>.
/// </para>
/// <para>
/// Events are delivered after the step, never from inside Aether, so a handler may switch objects off,
/// destroy them, teleport bodies or cast rays. Per step the order is: every exit, then every enter, then every
/// stay (a trigger pair that overlaps gets a stay in each step it overlaps, the step it entered included);
/// within each group, pairs in the order their colliders were created; within a pair, the older collider's
/// side first. Each side receives the other collider; a side's events go to the components of the collider's
/// own object and, when the collider belongs to a body on an ancestor, to the components of the body's object
/// too. Components of an inactive or destroyed object get nothing; a switched-off component still gets them.
/// A collider switched off or destroyed while it touches something ends its contacts: the other side gets its
/// exit at the next step.
/// </para>
/// <para>
/// Contacts need a dynamic body on at least one side: a kinematic body and a collider without a body never
/// meet (no events), and neither do two colliders without bodies.
/// </para>
/// <para>
/// The class is split by concern: this file holds the world and the step; <c>PhysicsWorld.Registration.cs</c> brings
/// the scene into the world, <c>PhysicsWorld.Bodies.cs</c> applies forces and moves around the Aether step,
/// <c>PhysicsWorld.Contacts.cs</c> turns contacts into events, <c>PhysicsWorld.ShapeTriggers.cs</c> finds what the
/// triggers kept out of Aether touch (<see cref="Collider2D.ShapeTrigger"/>) and <c>PhysicsWorld.Queries.cs</c>
/// answers ray casts and point queries.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly GameHost host;
    private readonly World world;
    private readonly List<Collider2D> colliders = new();
    private readonly List<PhysicsBodyHost> hosts = new();
    private readonly Queue<Action> deferred = new();
    private bool structureDirty;
    private int stepNumber;
    private int lastColliderId;

    /// <summary>
    /// The next number in this world's creation order of colliders: it breaks ties between equal hits and
    /// orders contact pairs, so a run depends only on its own host.
    /// </summary>
    internal int NextColliderId() => ++lastColliderId;

    internal PhysicsWorld(GameHost host)
    {
        this.host = host;
        world = new World(new AVector2(0f, 0f));
        // Single-threaded contact work keeps runs repeatable.
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.BeginContact = OnBeginContact;
        rayCallback = OnRayHit;
        pointCallback = OnPointQuery;
    }

    /// <summary>
    /// Raised at the end of every step, after its contact events: for game code that answers its own overlaps from
    /// geometry it already holds (the track's asphalt) instead of a sensor of many pieces.
    /// </summary>
    public event Action? Stepped;

    /// <summary>Number of steps run so far.</summary>
    public int StepCount => stepNumber;

    internal bool IsLocked => world.IsLocked;

    /// <summary>Runs <paramref name="action"/> now, or right after the step when Aether is in the middle of one.</summary>
    internal void RunWhenUnlocked(Action action)
    {
        if (world.IsLocked) deferred.Enqueue(action);
        else action();
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        RunDeferred();
        RefreshColliders();
        SyncTeleports();
        foreach (var h in rigidbodyHosts) PrepareBody(h, dt);
        SenseShapeTriggers();

        world.Step(dt);

        RunDeferred();
        stepNumber++;
        boundsValid = false;
        foreach (var h in rigidbodyHosts) WriteBack(h);
        CollectEvents();
        DeliverEvents();
        if (Stepped is null) return;
        try
        {
            Stepped();
        }
        catch (Exception ex) when (!host.RethrowExceptions)
        {
            Diagnostics.Log.Write($"Exception after the physics step: {ex}");
        }
    }

    private void RunDeferred()
    {
        while (deferred.Count > 0) deferred.Dequeue()();
    }

    /// <summary>Number of Aether bodies (for diagnostics and tests).</summary>
    internal int BodyCount => world.BodyList.Count;
}
