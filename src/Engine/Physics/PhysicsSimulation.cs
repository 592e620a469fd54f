using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace KalveroLens.Engine;

/// <summary>
/// Steps the enabled bodies of the current world once per fixed step, in as many sub-steps as their wheels ask for.
/// Each sub-step the wheels add their spring and tyre forces, then the rigid-body solver moves the bodies and resolves
/// their contacts with every solid collider: box and sphere colliders of objects without a body of their own are fixed
/// obstacles, followed wherever their objects are moved. The scene's transforms stay the truth: the solver is handed
/// the current poses and velocities before each sub-step and its results are written back after.
/// </summary>
internal static class PhysicsSimulation
{
    private static readonly List<Rigidbody> Bodies = new();
    private static readonly Dictionary<Rigidbody, BodyLink> Dynamic = new();
    private static readonly Dictionary<Collider, FixedLink> Fixed = new();
    private static World? _hooked;
    private static JWorld? _solver;

    /// <summary>The solver for the current world, created with the first body.</summary>
    internal static JWorld Solver => _solver ??= NewSolver();

    private static JWorld NewSolver() => new() { AllowDeactivation = false, SubstepCount = 1, SolverIterations = (8, 4) };

    internal static void Register(Rigidbody body)
    {
        var world = World.Current;
        if (!ReferenceEquals(_hooked, world))
        {
            if (_hooked is not null) _hooked.FixedStep -= Step;
            Bodies.Clear();
            Dynamic.Clear();
            Fixed.Clear();
            _solver?.Dispose();
            _solver = null;
            _hooked = world;
            world.FixedStep += Step;
        }
        if (!Bodies.Contains(body)) Bodies.Add(body);
    }

    internal static void Unregister(Rigidbody body)
    {
        Bodies.Remove(body);
        if (Dynamic.Remove(body, out var link)) Solver.Remove(link.Body);
    }

    private static void Step(float dt)
    {
        Bodies.RemoveAll(static b => b.IsDestroyed);
        var live = Bodies.Where(static b => b.IsActiveAndEnabled).ToArray();
        if (live.Length == 0) return;
        var solver = Solver;
        solver.Gravity = J(Physics.Gravity);
        SyncFixed(solver);
        var steps = live.Max(static b => b.SubSteps());
        var h = dt / steps;
        for (var i = 0; i < steps; i++)
        {
            foreach (var body in live)
                foreach (var wheel in body.Wheels.ToArray())
                    if (wheel.IsActiveAndEnabled) wheel.StepWheel(h);
            foreach (var body in live) HandOver(solver, body, h);
            solver.Step(h, multiThread: false);
            foreach (var body in live) TakeBack(body);
        }
    }

    // A body's solid colliders (not wheels, not triggers) in its own hierarchy, as one compound shape about its centre of mass.
    private static void HandOver(JWorld solver, Rigidbody body, float h)
    {
        if (!Dynamic.TryGetValue(body, out var link) || link.Stale(body))
        {
            if (link is not null) solver.Remove(link.Body);
            Dynamic[body] = link = BodyLink.Create(solver, body);
        }
        body.ApplyForces(h);
        var j = link.Body;
        var moves = body.Moves;
        var motion = moves ? MotionType.Dynamic : MotionType.Kinematic;
        if (j.MotionType != motion) j.MotionType = motion;
        j.AffectedByGravity = body.UseGravity;
        // Setting a pose drops the solver's remembered contacts, so only a pose moved from outside is handed over.
        var com = body.WorldCenterOfMass;
        var rotation = body.Transform.Rotation;
        if (!link.Synced || Vector3.DistanceSquared(com, link.Com) > 1e-10f) j.Position = J(com);
        if (!link.Synced || MathF.Abs(Quaternion.Dot(rotation, link.Rotation)) < 1 - 1e-7f) j.Orientation = J(rotation);
        j.Velocity = moves ? J(body.Velocity) : JVector.Zero;
        j.AngularVelocity = moves ? J(body.AngularVelocity) : JVector.Zero;
    }

    private static void TakeBack(Rigidbody body)
    {
        if (!body.Moves || !Dynamic.TryGetValue(body, out var link)) return;
        var j = link.Body;
        body.SetSolved(V(j.Position), Q(j.Orientation), V(j.Velocity), V(j.AngularVelocity));
        link.Com = body.WorldCenterOfMass;
        link.Rotation = body.Transform.Rotation;
        link.Synced = true;
    }

    private static void SyncFixed(JWorld solver)
    {
        var seen = new HashSet<Collider>();
        foreach (var collider in Physics.LiveColliders())
        {
            if (collider is WheelCollider || collider.IsTrigger || collider is not (BoxCollider or SphereCollider)) continue;
            if (collider.GetComponentInParent<Rigidbody>() is not null) continue;
            seen.Add(collider);
            var key = FixedLink.KeyOf(collider);
            if (Fixed.TryGetValue(collider, out var link) && link.Key == key) continue;
            if (link is not null) solver.Remove(link.Body);
            Fixed[collider] = FixedLink.Create(solver, collider, key);
        }
        foreach (var gone in Fixed.Keys.Where(c => !seen.Contains(c)).ToArray())
        {
            solver.Remove(Fixed[gone].Body);
            Fixed.Remove(gone);
        }
    }

    private static RigidBodyShape? ShapeOf(Collider collider, Vector3 pivot, Quaternion frame)
    {
        var inverse = Quaternion.Inverse(frame);
        switch (collider)
        {
            case BoxCollider box:
            {
                var size = Vector3.Abs(box.Size * collider.Transform.LossyScale);
                if (size.X <= 1e-5f || size.Y <= 1e-5f || size.Z <= 1e-5f) return null;
                var centre = Vector3.Transform(box.Transform.TransformPoint(box.Center) - pivot, inverse);
                var turn = Quaternion.Normalize(inverse * box.Transform.Rotation);
                return new TransformedShape(new BoxShape(J(size)), J(centre), JMatrix.CreateFromQuaternion(J(turn)));
            }
            case SphereCollider sphere:
            {
                if (sphere.WorldRadius <= 1e-5f) return null;
                var centre = Vector3.Transform(sphere.WorldCenter - pivot, inverse);
                return new TransformedShape(new SphereShape(sphere.WorldRadius), J(centre));
            }
            default:
                return null;
        }
    }

    private static RigidBodyShape? MeshBox(Rigidbody owner, Vector3 pivot, Quaternion frame)
    {
        var inverse = Quaternion.Inverse(frame);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var filter in owner.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is not { } mesh || mesh.Vertices.Length == 0) continue;
            var (lo, hi) = mesh.Bounds;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = Vector3.Transform(filter.Transform.TransformPoint(corner) - pivot, inverse);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) return null;
        foreach (var wheel in owner.Wheels)
            min.Y = MathF.Max(min.Y, Vector3.Transform(wheel.Transform.Position - pivot, inverse).Y);
        var size = max - min;
        if (size.X <= 1e-5f || size.Y <= 1e-5f || size.Z <= 1e-5f) return null;
        return new TransformedShape(new BoxShape(J(size)), J((min + max) / 2));
    }

    private sealed class BodyLink(RigidBody body, string key)
    {
        public RigidBody Body { get; } = body;

        /// <summary>The pose last written back, to tell the solver's own moves from moves made by the scene.</summary>
        public Vector3 Com;
        public Quaternion Rotation;
        public bool Synced;

        public bool Stale(Rigidbody owner) => KeyOf(owner) != key;

        // Shapes are rebuilt when the body's colliders, their sizes or its mass properties change (a rescaled car).
        private static string KeyOf(Rigidbody owner)
        {
            var key = new System.Text.StringBuilder();
            key.Append(owner.Mass).Append('|').Append(owner.FreezeRotation).Append('|').Append(owner.InertiaTensor).Append('|').Append(owner.CenterOfMass)
                .Append('|').Append(owner.Transform.LossyScale).Append('|').Append(owner.Wheels.Count);
            foreach (var c in Solids(owner))
                key.Append('|').Append(c.InstanceId).Append(c.Transform.LossyScale)
                    .Append(owner.Transform.InverseTransformPoint(c.Transform.Position));
            return key.ToString();
        }

        private static IEnumerable<Collider> Solids(Rigidbody owner) =>
            owner.GetComponentsInChildren<Collider>().Where(c =>
                c is not WheelCollider && !c.IsTrigger && c.IsActiveAndEnabled &&
                ReferenceEquals(c.GetComponentInParent<Rigidbody>(), owner));

        public static BodyLink Create(JWorld solver, Rigidbody owner)
        {
            var j = solver.CreateRigidBody();
            j.Damping = (0, 0);
            j.Friction = 0.4f;
            j.Restitution = 0;
            j.EnableGyroscopicForces = false;
            var pivot = owner.WorldCenterOfMass;
            var frame = owner.Transform.Rotation;
            var shapes = Solids(owner).Select(c => ShapeOf(c, pivot, frame)).OfType<RigidBodyShape>().ToList();
            // A body without solid colliders collides with the box around its meshes, cut off at the top of its wheels'
            // springs so the wheels, not the box, carry it; without meshes a small sphere keeps the solver going.
            if (shapes.Count == 0) shapes.Add(MeshBox(owner, pivot, frame) ?? new SphereShape(0.05f * MathF.Max(owner.Transform.LossyScale.Y, 1e-3f)));
            j.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            var inertia = owner.InertiaTensor;
            var mass = MathF.Max(owner.Mass, 1e-4f);
            var i = new JSymmetricMatrix(MathF.Max(inertia.X, 1e-6f), 0, 0, MathF.Max(inertia.Y, 1e-6f), 0, MathF.Max(inertia.Z, 1e-6f));
            // A frozen rotation is an infinite inertia: contacts push the body but cannot turn it.
            if (owner.FreezeRotation) j.SetMassInertia(new JSymmetricMatrix(0, 0, 0, 0, 0, 0), 1f / mass, setAsInverse: true);
            else j.SetMassInertia(i, mass);
            return new BodyLink(j, KeyOf(owner));
        }
    }

    private sealed record FixedLink(RigidBody Body, string Key)
    {
        public static string KeyOf(Collider c) =>
            $"{c.Transform.Position}{c.Transform.Rotation}{c.Transform.LossyScale}" +
            (c is BoxCollider b ? $"{b.Center}{b.Size}" : c is SphereCollider s ? $"{s.Center}{s.Radius}" : "");

        public static FixedLink Create(JWorld solver, Collider collider, string key)
        {
            var j = solver.CreateRigidBody();
            j.Friction = 0.6f;
            j.Restitution = 0;
            var pivot = collider.Transform.Position;
            var frame = collider.Transform.Rotation;
            if (ShapeOf(collider, pivot, frame) is { } shape) j.AddShape(shape, MassInertiaUpdateMode.Preserve);
            j.Position = J(pivot);
            j.Orientation = J(frame);
            j.MotionType = MotionType.Static;
            return new FixedLink(j, key);
        }
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    private static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
