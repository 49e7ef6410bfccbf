/*
 * Steps the simulation and checks which trigger and collision calls reach the components, and how
 * often. ContactLog components write their calls into one static journal, which the tests filter
 * by owner name through Calls, so object names such as "Zone" and "Mover" are part of the expected
 * text. Zone and Mover build the usual pair: a trigger box at z = 5 and a small sphere with a
 * body. Changes to the scene show up in the journal only after Host.Step has run.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Physics;

public class ContactEventTests : EngineTestBase
{
    /// <summary>Writes trigger and collision calls as "owner.Call(other)".</summary>
    private sealed class ContactLog : Component, ITriggerHandler, ICollisionHandler
    {
        /// <summary>
        /// Shared by all instances, so that calls from different objects keep their relative order
        /// in one list. It outlives a test, which is why the constructor empties it.
        /// </summary>
        public static readonly List<string> Journal = new();
        /// <summary>
        /// Kept so that a test can read the contact points and relative velocity after the steps
        /// are over.
        /// </summary>
        public Collision? LastEnter;

        public void OnTriggerEnter(Collider other) => Journal.Add($"{Name}.Enter({other.Name})");
        public void OnTriggerStay(Collider other) => Journal.Add($"{Name}.Stay({other.Name})");
        public void OnTriggerExit(Collider other) => Journal.Add($"{Name}.Exit({other.Name})");

        public void OnCollisionEnter(Collision c)
        {
            LastEnter = c;
            Journal.Add($"{Name}.CollisionEnter({c.Collider.Name})");
        }

        public void OnCollisionExit(Collision c) => Journal.Add($"{Name}.CollisionExit({c.Collider.Name})");
    }

    /// <summary>Only the enter call; the interface supplies the others.</summary>
    private sealed class EnterOnly : Component, ITriggerHandler
    {
        public int Entered;

        public void OnTriggerEnter(Collider other) => Entered++;
    }

    /// <summary>
    /// xUnit creates a new instance for each test method and runs the tests of one class in turn,
    /// so clearing here gives every test an empty journal.
    /// </summary>
    public ContactEventTests() => ContactLog.Journal.Clear();

    /// <summary>
    /// Matches on the start of the entry: "Zone." selects an owner, "Zone.Exit" one kind of call.
    /// The result is a copy, so clearing the journal later does not alter it.
    /// </summary>
    private static List<string> Calls(string prefix) => ContactLog.Journal.Where(s => s.StartsWith(prefix)).ToList();

    private static SceneObject Zone()
    {
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 0, 5);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<ContactLog>();
        return zone;
    }

    /// <summary>
    /// Kinematic and without gravity unless asked otherwise, so the sphere stays where a test puts
    /// it.
    /// </summary>
    private static SceneObject Mover(bool kinematic = true)
    {
        var mover = new SceneObject("Mover");
        mover.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = mover.AddComponent<RigidBody>();
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        mover.AddComponent<ContactLog>();
        return mover;
    }

    [Fact]
    public void TriggerFiresOnceOnEntryAndOnceOnExit()
    {
        Zone();
        var mover = Mover();
        var body = mover.GetComponent<RigidBody>()!;
        // Moves from z = 0 to 10 in steps of 0.1. The zone spans 4.5..5.5 and the radius is 0.25,
        // so they overlap from about 4.25 to 5.75: long enough for several stays, with clear space
        // before and after.
        for (int i = 0; i <= 100; i++)
        {
            body.MovePosition(new Vector3(0, 0, i * 0.1f));
            Host.Step();
        }

        // Stays are left out because their number depends on how many steps fall inside the zone.
        Assert.Equal(new[] { "Zone.Enter(Mover)", "Zone.Exit(Mover)" }, Calls("Zone.").Where(s => !s.Contains("Stay")));
        Assert.Equal(new[] { "Mover.Enter(Zone)", "Mover.Exit(Zone)" }, Calls("Mover.").Where(s => !s.Contains("Stay")));
        int enter = ContactLog.Journal.IndexOf("Zone.Enter(Mover)");
        int exit = ContactLog.Journal.IndexOf("Zone.Exit(Mover)");
        // Counts the stays between the enter and exit entries; if that equals the count over the
        // whole journal, none came before or after.
        var stays = ContactLog.Journal.Skip(enter).Take(exit - enter).Count(s => s == "Zone.Stay(Mover)");
        Assert.True(stays > 0);
        Assert.Equal(stays, ContactLog.Journal.Count(s => s == "Zone.Stay(Mover)")); // stays only between enter and exit
    }

    [Fact]
    public void NoEventsWithoutARigidBodyOnEitherSide()
    {
        Zone();
        var still = new SceneObject("Mover");
        still.Transform.Position = new Vector3(0, 0, 5);
        still.AddComponent<SphereCollider>();
        still.AddComponent<ContactLog>();
        // The sphere sits in the middle of the zone, but neither object has a RigidBody, so even
        // ten steps of overlap raise nothing.
        Host.Step(10);
        Assert.Empty(ContactLog.Journal);
    }

    [Fact]
    public void LeavingByDisableOrDestroyEndsTheContactOnce()
    {
        var zone = Zone();
        var mover = Mover();
        mover.Transform.Position = new Vector3(0, 0, 5);
        Host.Step(3);
        Assert.Contains("Zone.Enter(Mover)", ContactLog.Journal);

        // Only the collider goes away; its object and handler remain, so both sides are told of
        // the exit.
        mover.GetComponent<SphereCollider>()!.Enabled = false;
        Host.Step(3);
        Assert.Single(Calls("Zone.Exit"));
        Assert.Single(Calls("Mover.Exit")); // the object is still active, so its handler hears of it

        mover.GetComponent<SphereCollider>()!.Enabled = true;
        Host.Step(3);
        // Enabling the collider again starts a new contact, so a second enter follows although
        // nothing moved.
        Assert.Equal(2, Calls("Zone.Enter").Count);

        EngineObject.Destroy(mover);
        Host.Step(3);
        Assert.Equal(2, Calls("Zone.Exit").Count);
        // Still the one exit from the disabling: the destroyed object's handler is not called,
        // while the zone does hear that the contact ended.
        Assert.Single(Calls("Mover.Exit"));

        ContactLog.Journal.Clear();
        var second = Mover();
        second.Transform.Position = new Vector3(0, 0, 5);
        Host.Step(2);
        zone.SetActive(false);
        Host.Step(2);
        Assert.Equal(new[] { "Mover.Enter(Zone)", "Mover.Exit(Zone)" }, Calls("Mover.").Where(s => !s.Contains("Stay")));
    }

    [Fact]
    public void HandlersOnTheBodyObjectHearOfChildColliders()
    {
        Zone();
        var root = Mover();
        var child = new SceneObject("Hand");
        child.Transform.SetParent(root.Transform);
        // Puts the hand at z = 5 inside the zone while the root's own sphere stays at the origin,
        // far outside, so any call must stem from the child's collider.
        child.Transform.LocalPosition = new Vector3(0, 0, 5);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        var only = child.AddComponent<EnterOnly>();
        Host.Step(2);
        Assert.Equal(1, only.Entered);
        Assert.Contains("Mover.Enter(Zone)", ContactLog.Journal); // from the child collider, told to the body's object
        Assert.Single(Calls("Zone.Enter"));
    }

    [Fact]
    public void HandlerFailureIsLoggedAndOthersStillHear()
    {
        var zone = Zone();
        // Sits on the same object as the zone's ContactLog, so the test covers a failing neighbour
        // on that object as well as the handlers on the other one.
        zone.AddComponent<Thrower>();
        var mover = Mover();
        mover.Transform.Position = new Vector3(0, 0, 5);
        var logged = new List<string>();
        Log.MessageReceived += (m, _, _) => logged.Add(m);
        Host.Step(2);
        Assert.Contains("Zone.Enter(Mover)", ContactLog.Journal);
        Assert.Contains("Mover.Enter(Zone)", ContactLog.Journal);
        Assert.Contains(logged, m => m.Contains("boom"));
    }

    private sealed class Thrower : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FallingBodyLandsOnceRestsAndLeaves()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        ground.AddComponent<ContactLog>();

        // The ground's top is at y = 0, so the ball falls 1.5 and comes to rest with its centre
        // one radius up, at 0.5.
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<RigidBody>();
        var log = ball.AddComponent<ContactLog>();

        Host.Step(120);
        // Comparing the whole list also rules out a repeated enter or an exit while the ball
        // settles.
        Assert.Equal(new[] { "Ball.CollisionEnter(Ground)" }, Calls("Ball."));
        Assert.Equal(new[] { "Ground.CollisionEnter(Ball)" }, Calls("Ground."));
        MathAssert.Near(0.5f, ball.Transform.Position.Y, 0.02f);
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.5f);
        var contact = log.LastEnter!.GetContact(0);
        // Seen from the ball, the normal points up, away from the ground it landed on.
        MathAssert.Near(Vector3.UnitY, contact.Normal, 1e-3f);
        Assert.True(log.LastEnter.RelativeVelocity.Y < -1f); // it was falling onto the ground

        body.IsKinematic = true;
        // Lifts the ball clear of the ground, which must end the contact with exactly one exit.
        body.MovePosition(new Vector3(0, 5, 0));
        Host.Step(3);
        Assert.Equal(new[] { "Ball.CollisionEnter(Ground)", "Ball.CollisionExit(Ground)" }, Calls("Ball."));
    }

    [Fact]
    public void KinematicBodiesRaiseNoCollisionsWithStaticColliders()
    {
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<ContactLog>();
        var mover = Mover();
        // The wall's face is at z = 0.5 and the sphere reaches down to 0.6 − 0.25 = 0.35, so they
        // do overlap by 0.15; the empty journal is not for lack of contact.
        mover.Transform.Position = new Vector3(0, 0, 0.6f);
        Host.Step(5);
        Assert.Empty(ContactLog.Journal);
    }
}
