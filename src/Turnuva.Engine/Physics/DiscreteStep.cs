using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using static Turnuva.Engine.Physics.SolverInternals;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Turnuva.Engine.Physics;

/// <summary>
/// The discrete part of a step, driven here over the simulation library's own pieces: contacts
/// updated, every moving body and every touching contact solved, fixtures moved in the broad
/// phase, new contacts found. The library itself splits the bodies into islands (groups joined
/// by touching contacts) and solves each on its own, which suits worlds of few large groups; a
/// field of many bodies that each touch little but the floor makes a thousand islands of one
/// body, and the fixed cost of each (a graph search, the solver's set-up, two clock reads) is
/// then most of the step. Here all of them are one island, solved at once. Bodies that share no
/// contact still do not move each other; what the one island changes is when the position
/// iterations stop: the solver stops them once every contact of the island is resolved, so a
/// body whose own contacts were resolved early can take further iterations for the others'
/// sake. Play is therefore not the islands' play to the bit, but it is fixed: the order of the
/// contacts is that of the library's contact list, which play fixes.
/// The engine makes no joints and no controllers, and its bodies never sleep, which is all the
/// island search was for besides.
/// </summary>
internal sealed class DiscreteStep
{
    public void Run(World world, float dt)
    {
        if (world.IsLocked) throw new InvalidOperationException("The physics world is locked.");
        if (!world.Enabled) return;
        var manager = world.ContactManager;
        if (HasNewFixture(world))
        {
            FindNewContacts(manager);
            HasNewFixture(world) = false;
        }
        SetLocked(world, true);
        try
        {
            Collide(manager);
            if (dt > 0f) Solve(world, manager, dt);
            world.ClearForces();
        }
        finally { SetLocked(world, false); }
        if (dt > 0f) InvDt0(world) = 1f / dt;
    }

    private static void Solve(World world, ContactManager manager, float dt)
    {
        var island = world.Island;
        var bodies = world.BodyList;
        island.Reset(bodies.Count, manager.ContactCount, 0, manager);
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var moves = b.Enabled && b.BodyType != BodyType.Static;
            InIsland(b) = moves;
            if (moves) island.Add(b);
        }
        var head = manager.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            // A contact exists only between enabled bodies, one of them dynamic.
            if (!c.Enabled || !c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            island.Add(c);
            AddStill(island, c.FixtureA.Body);
            AddStill(island, c.FixtureB.Body);
        }
        var gravity = default(AVector2); // gravity is applied per body, as a force
        SolveAll(island, dt, 1f / dt, InvDt0(world) * dt, nkast.Aether.Physics2D.Settings.PositionIterations, nkast.Aether.Physics2D.Settings.VelocityIterations, ref gravity);
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.BodyType == BodyType.Static) InIsland(b) = false;
            else if (InIsland(b)) SynchronizeFixtures(b);
        }
        FindNewContacts(manager);
    }

    // A static body that a contact touches takes part in the solve without moving.
    private static void AddStill(Island island, Body body)
    {
        if (InIsland(body)) return;
        InIsland(body) = true;
        island.Add(body);
    }
}
