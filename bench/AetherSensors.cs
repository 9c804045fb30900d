using System.Reflection;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace FlashCut.Bench;

/// <summary>
/// The same boxes as sensor fixtures of the physics library: one dynamic body per box (contacts
/// need a dynamic side), no gravity, no sleep, teleported to the field's positions every pass.
/// Begin-contact events are counted as the library reports them.
/// </summary>
internal sealed class AetherSensors : IContactDetector
{
    private readonly nkast.Aether.Physics2D.Dynamics.World _world;
    private readonly Body[] _bodies;
    private readonly bool _fullStep;
    private readonly Action _findNewContacts;
    private readonly Action _collide;

    /// <param name="fullStep">
    /// True: the library's public world step (contact update, solver, then the search for new
    /// pairs, which therefore answers one step late). False: only its broad and narrow phase, in
    /// the order that answers for the positions just set — the same question our pass answers.
    /// </param>
    public AetherSensors(MotionField field, bool fullStep)
    {
        // A sensor-only world: nothing is solved through time of impact, and no body falls asleep
        // (a sleeping pair is not updated at all).
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        nkast.Aether.Physics2D.Settings.AllowSleep = false;

        _fullStep = fullStep;
        _world = new nkast.Aether.Physics2D.Dynamics.World(Vector2.Zero);
        _bodies = new Body[field.Count];
        for (int i = 0; i < field.Count; i++)
        {
            Body body = _world.CreateBody(new Vector2(field.X[i], field.Y[i]), 0f, BodyType.Dynamic);
            body.SleepingAllowed = false;
            body.FixedRotation = true;
            // No skin: the library rounds polygons by a small radius, which would make its boxes
            // larger than ours and find overlaps ours rightly does not.
            var shape = new PolygonShape(PolygonTools.CreateRectangle(field.Width[i] / 2f, field.Height[i] / 2f), 1f) { Radius = 0f };
            Fixture fixture = body.CreateFixture(shape);
            fixture.IsSensor = true;
            _bodies[i] = body;
        }
        _world.ContactManager.BeginContact = OnBegin;

        ContactManager manager = _world.ContactManager;
        _findNewContacts = Bind(manager, "FindNewContacts");
        _collide = Bind(manager, "Collide");
    }

    public string Name => _fullStep ? "library, world step" : "library, broad + narrow phase";

    public long Began { get; private set; }

    public void Apply(MotionField field)
    {
        for (int i = 0; i < _bodies.Length; i++)
        {
            var position = new Vector2(field.X[i], field.Y[i]);
            _bodies[i].SetTransform(ref position, 0f);
        }
    }

    public void Detect()
    {
        if (_fullStep)
        {
            _world.Step(MotionField.Dt);
            return;
        }
        _findNewContacts();
        _collide();
    }

    private bool OnBegin(Contact contact)
    {
        Began++;
        return true;
    }

    // The two passes are internal to the library; bound once, they cost a delegate call each.
    private static Action Bind(ContactManager manager, string name)
    {
        MethodInfo method = typeof(ContactManager).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(nameof(ContactManager), name);
        return method.CreateDelegate<Action>(manager);
    }
}
