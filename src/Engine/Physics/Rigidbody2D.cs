using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Ironvale.Engine;

/// <summary>
/// A 2D physics body. Forces added between steps are applied at the next step and cleared; gravity is scaled per body;
/// drag is applied by the engine as v / (1 + drag x dt) per step, so very large drags brake hard without blowing up.
/// The body follows its transform when game code moves it, and writes its transform (x, y, rotation; z kept) after each step.
/// </summary>
public sealed class Rigidbody2D : Component
{
    float massValue = 1f;
    float gravityScaleValue = 1f;
    bool kinematic;
    bool fixedAngleValue;
    bool simulatedValue = true;
    Vector2 storedVelocity;
    float storedAngularVelocity;

    internal PhysicsWorld2D? system;
    internal ABody? body;
    internal Vector2 force;
    internal float torque;
    // The transform as the body last matched it: for a root its local version (its world values are worked out
    // only when read), else its world version.
    internal int syncedVersion = -1;
    internal bool syncedRoot;
    internal int syncedLocal;
    internal Vector2 writtenPosition;
    internal float writtenRotation;
    internal bool hasMovePosition;
    internal Vector2 movePosition;
    internal bool hasMoveRotation;
    internal float moveRotation;
    // Bookkeeping of the physics world's list of bodies in the simulation.
    internal int seq;
    internal bool live;
    internal bool forceNoted;
    // Pose of the body's last fixture synchronisation by the lone-body step (see AetherStep.Synchronize).
    internal bool syncedStill;
    internal nkast.Aether.Physics2D.Common.Vector2 syncedCentre;
    internal float syncedAngle;
    internal int syncedFixtures = -1;
    // The boxes of the first two fixtures at boxPose, the pose of the last synchronisation (see AetherStep).
    internal FixtureBox box0, box1;
    internal nkast.Aether.Physics2D.Common.Transform boxPose;
    // The body's last two rotations as Aether computes them from an angle (bit patterns of the angles).
    internal bool rotationKnown;
    internal int rotationBits, rotationBitsOld;
    internal nkast.Aether.Physics2D.Common.Complex rotationQ, rotationQOld;
    // Whether every fixture of the body collides with nothing: 0 not known, 1 yes, 2 no (see AetherStep).
    internal byte fixturesLone;
    // At rest: its last step changed nothing and would change nothing again while its inputs hold (see
    // PhysicsWorld2D.PhysicsStep). Every write to the body wakes it; the drags, public fields, are checked.
    internal bool resting;
    internal bool quietStep;
    internal float restDrag, restAngularDrag;
    PhysicsWatch? watchValue;
    internal PhysicsWatch Watch => watchValue ??= new PhysicsWatch(this);

    /// <summary>Linear drag per second.</summary>
    public float drag;
    /// <summary>Angular drag per second.</summary>
    public float angularDrag = 0.05f;

    public float mass
    {
        get => massValue;
        set
        {
            massValue = value > 1e-6f ? value : 1e-6f;
            resting = false;
            ApplyMass();
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (0 for units, 1 for projectiles).</summary>
    public float gravityScale
    {
        get => gravityScaleValue;
        set { gravityScaleValue = value; resting = false; }
    }

    /// <summary>A kinematic body moves only by its velocity and by code; forces, gravity and contacts do not move it.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            resting = false;
            if (body == null) return;
            body.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
            ApplyMass();
        }
    }

    /// <summary>Keeps the body from rotating.</summary>
    public bool fixedAngle
    {
        get => fixedAngleValue;
        set
        {
            fixedAngleValue = value;
            resting = false;
            if (body != null)
            {
                body.FixedRotation = value;
                if (value) body.AngularVelocity = 0;
            }
        }
    }

    /// <summary>Same as <see cref="fixedAngle"/>.</summary>
    public bool freezeRotation
    {
        get => fixedAngle;
        set => fixedAngle = value;
    }

    /// <summary>When false the body takes no part in the simulation (it neither moves nor touches anything).</summary>
    public bool simulated
    {
        get => simulatedValue;
        set
        {
            simulatedValue = value;
            UpdateEnabled();
        }
    }

    /// <summary>True while the body is in the simulation: simulated, component on, object active.</summary>
    public bool IsSimulating => body != null && body.Enabled;

    public Vector2 velocity
    {
        get => body != null ? AetherConvert.FromAether(body.LinearVelocity) : storedVelocity;
        set
        {
            storedVelocity = value;
            resting = false;
            if (body != null) body.LinearVelocity = AetherConvert.ToAether(value);
        }
    }

    /// <summary>Angular velocity in degrees per second.</summary>
    public float angularVelocity
    {
        get => body != null ? body.AngularVelocity * AetherConvert.Rad2Deg : storedAngularVelocity;
        set
        {
            storedAngularVelocity = fixedAngleValue ? 0f : value;
            resting = false;
            if (body != null) body.AngularVelocity = storedAngularVelocity * AetherConvert.Deg2Rad;
        }
    }

    /// <summary>The body's position. Setting it teleports the body and moves the transform with it at once.</summary>
    public Vector2 position
    {
        get => body != null ? AetherConvert.FromAether(body.Position) : Transform.Position2D;
        set
        {
            hasMovePosition = false;
            Teleport(value, Transform.Rotation);
        }
    }

    /// <summary>The body's rotation in degrees. Setting it turns the body and the transform at once.</summary>
    public float rotation
    {
        get => body != null ? body.Rotation * AetherConvert.Rad2Deg : Transform.Rotation;
        set
        {
            hasMoveRotation = false;
            Teleport(position, value);
        }
    }

    /// <summary>Adds a force in newtons; forces add up until the next physics step applies them.</summary>
    public void AddForce(Vector2 f)
    {
        force += f;
        resting = false;
        if (!live) system?.NoteParkedForce(this);
    }

    /// <summary>Adds a torque; applied at the next physics step.</summary>
    public void AddTorque(float t)
    {
        torque += t;
        resting = false;
        if (!live) system?.NoteParkedForce(this);
    }

    /// <summary>Moves the body to the position at the next physics step.</summary>
    public void MovePosition(Vector2 target)
    {
        hasMovePosition = true;
        movePosition = target;
        Watch.Mark();
    }

    /// <summary>Turns the body to the angle (degrees) at the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        hasMoveRotation = true;
        moveRotation = degrees;
        Watch.Mark();
    }

    void Teleport(Vector2 p, float degrees)
    {
        if (body != null) AetherStep.Teleport(this, body, AetherConvert.ToAether(p), degrees * AetherConvert.Deg2Rad);
        Transform.SetPositionQuiet(p, degrees);
        MarkSynced();
    }

    internal void MarkSynced()
    {
        NoteTransform(Transform);
        if (body != null)
        {
            writtenPosition = AetherConvert.FromAether(body.Position);
            writtenRotation = body.Rotation;
        }
    }

    /// <summary>Records the transform as matched by the body.</summary>
    internal void NoteTransform(Transform t)
    {
        if (t.Parent == null)
        {
            syncedRoot = true;
            syncedLocal = t.LocalVersion;
        }
        else
        {
            syncedRoot = false;
            syncedVersion = t.version;
        }
    }

    /// <summary>Whether the transform's world placement may have changed since <see cref="NoteTransform"/>.</summary>
    internal bool TransformChanged(Transform t)
    {
        // A root's world placement changes only with its local values (reparenting bumps them too).
        if (syncedRoot) return t.Parent != null || t.LocalVersion != syncedLocal;
        return t.version != syncedVersion;
    }

    internal ABody EnsureBody(PhysicsWorld2D sys)
    {
        if (body != null) return body;
        system = sys;
        var t = Transform;
        body = sys.world.CreateBody(AetherConvert.ToAether(t.Position2D), t.Rotation * AetherConvert.Deg2Rad,
            kinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.Tag = this;
        fixturesLone = 0;
        body.SleepingAllowed = false;
        body.FixedRotation = fixedAngleValue;
        body.LinearDamping = 0;
        body.AngularDamping = 0;
        body.LinearVelocity = AetherConvert.ToAether(storedVelocity);
        body.AngularVelocity = storedAngularVelocity * AetherConvert.Deg2Rad;
        body.Enabled = false;
        ApplyMass();
        MarkSynced();
        return body;
    }

    internal void ApplyMass()
    {
        if (body != null && body.BodyType == BodyType.Dynamic) body.Mass = massValue;
    }

    internal void UpdateEnabled()
    {
        if (body == null) return;
        bool on = simulatedValue && IsActiveAndEnabled;
        resting = false;
        if (on) system?.MakeLive(this);
        if (body.Enabled == on) return;
        if (on)
        {
            // Placed while it was out of the simulation (pooled objects): start from the transform.
            var t = Transform;
            AetherStep.Teleport(this, body, AetherConvert.ToAether(t.Position2D), t.Rotation * AetherConvert.Deg2Rad);
            MarkSynced();
        }
        body.Enabled = on;
        if (on) system?.KeepOutOfTree(this);
    }

    protected internal override void Awake()
    {
        var w = SceneObject.World;
        if (w == null) return;
        w.System<PhysicsWorld2D>().Register(this);
    }

    protected internal override void OnEnable() => UpdateEnabled();

    protected internal override void OnDisable() => UpdateEnabled();

    protected internal override void OnDestroy() => system?.Unregister(this);

    protected internal override void OnCloned(Component source)
    {
        system = null;
        body = null;
        force = Vector2.Zero;
        torque = 0;
        syncedVersion = -1;
        syncedRoot = false;
        hasMovePosition = false;
        hasMoveRotation = false;
        seq = 0;
        live = false;
        forceNoted = false;
        syncedStill = false;
        syncedFixtures = -1;
        fixturesLone = 0;
        resting = false;
        box0 = box1 = default;
        rotationKnown = false;
        watchValue = null;
        if (source is Rigidbody2D rb)
        {
            storedVelocity = rb.velocity;
            storedAngularVelocity = rb.angularVelocity;
        }
    }
}

/// <summary>A shape's box at the pose kept beside it.</summary>
internal struct FixtureBox
{
    public nkast.Aether.Physics2D.Collision.Shapes.Shape? Shape;
    public nkast.Aether.Physics2D.Collision.AABB Box;
}
