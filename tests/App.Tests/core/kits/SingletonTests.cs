/*
 * Checks how the singleton bases find, create, replace and give up their instance, using small
 * service classes as subjects, and then two lifetime and screen helpers. The static Instance
 * accessor drives most tests: it looks for a live copy in the scene, creates one if none is found,
 * and yields null after the application quits. That state is static while a KitTestWorld is per
 * test, so a test opens its world first and one test checks that a quit does not carry over. Log
 * texts are compared because they show which code path removed a duplicate or refused a request.
 */
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Core.Kits
{
    /// <summary>
    /// The ordinary case: goes with its scene and is created anew by the accessor when missing. The
    /// counter shows that an auto-created copy wakes once.
    /// </summary>
    public class PlainService : SingletonBehaviour<PlainService>
    {
        public int AwakeCalls;

        protected override void Awake()
        {
            // Keeps the base creation step, which the override would otherwise replace; the
            // override only adds the count.
            base.Awake();
            AwakeCalls++;
        }
    }

    /// <summary>
    /// Differs from PlainService only in this flag, which lets a root object outlive a scene
    /// change.
    /// </summary>
    public class PersistentService : SingletonBehaviour<PersistentService>
    {
        public override bool ScenePersistent => true;
    }

    /// <summary>
    /// Sets no persistence flag, yet its instance survives a scene change and is named by the bare
    /// class name.
    /// </summary>
    public class LazyService : LazySingletonBehaviour<LazyService>;

    /// <summary>
    /// Unlike the other kinds, it is not created again once its instance has been destroyed.
    /// </summary>
    public class LockedService : Singleton<LockedService>;

    /// <summary>Reads a service from its own creation step, before later scene objects have theirs.</summary>
    public class EarlyAccessor : Behaviour
    {
        public PlainService? Seen;

        protected override void Awake() => Seen = PlainService.Instance;
    }

    public class SingletonTests
    {
        /// <summary>
        /// The two texts differ only at the end: the first is logged when the accessor finds
        /// several copies, the second when a late copy removes itself.
        /// </summary>
        private const string AccessorDuplicate = "Class PlainService exists multiple times in violation of singleton pattern. Destroying all other copies";
        private const string LateDuplicate = "Class PlainService exists multiple times in violation of singleton pattern. Destroying this copy";

        /// <summary>
        /// Registers a one-scene source and loads it on top of what is there. The build callback
        /// has run when this returns, so variables it fills can be read afterwards.
        /// </summary>
        private static Scene LoadScene(KitTestWorld t, string name, Action<Scene> build)
        {
            t.World.Scenes.AddSource(new SceneBuilderSource().Add(name, build));
            return t.World.Scenes.Load(name, LoadSceneMode.Additive)!;
        }

        [Fact]
        public void Two_scene_copies_accessed_before_their_creation_step_keep_the_first()
        {
            using var t = new KitTestWorld();
            EarlyAccessor? accessor = null;
            SceneObject? first = null, second = null;
            LoadScene(t, "services", _ =>
            {
                // Placed first, so its creation step reads the accessor while both services still
                // wait for theirs.
                accessor = new SceneObject("Accessor").AddComponent<EarlyAccessor>();
                first = new SceneObject("First");
                first.AddComponent<PlainService>();
                second = new SceneObject("Second");
                second.AddComponent<PlainService>();
            });
            t.Step();

            Assert.Same(first!.GetComponent<PlainService>(), accessor!.Seen);
            Assert.True(second!.IsDestroyed);
            Assert.False(first.IsDestroyed);
            // One accessor message and no late one: the second copy was removed by the accessor
            // and never reached the point of reporting itself.
            Assert.Equal(1, t.Count(AccessorDuplicate));
            Assert.Equal(0, t.Count(LateDuplicate));
            Assert.Same(accessor.Seen, PlainService.Instance);
        }

        [Fact]
        public void Two_scene_copies_without_access_the_later_destroys_itself()
        {
            using var t = new KitTestWorld(2);
            var first = new SceneObject("First").AddComponent<PlainService>();
            // Nobody has read Instance yet, so the duplicate is discovered by the second copy in
            // its own creation step.
            var second = new SceneObject("Second").AddComponent<PlainService>();
            t.Step();

            Assert.True(second.SceneObject.IsDestroyed);
            Assert.Same(first, PlainService.Instance);
            var line = Assert.Single(t.Texts, l => l.Contains("Destroying this copy"));
            // Compares the whole line, including the object name at its end, which tells that the
            // later copy is the one that reported.
            Assert.Equal("[Kalv.e]: " + LateDuplicate + "  (+PlainService.KalveroLens.App.Tests.Core.Kits:Second)", line);
        }

        [Fact]
        public void Inactive_service_is_not_found_and_a_new_one_is_created()
        {
            using var t = new KitTestWorld();
            var hidden = new SceneObject("Hidden");
            // Switched off before the component is added, so the service on it is never awake and
            // the accessor's search passes it by.
            hidden.SetActive(false);
            var placed = hidden.AddComponent<PlainService>();

            var instance = PlainService.Instance;
            Assert.NotNull(instance);
            Assert.NotSame(placed, instance);
            Assert.Equal("KalveroLens.App.Tests.Core.Kits.PlainService (singleton - auto created)", instance!.Name);
            Assert.Equal(1, instance.AwakeCalls);
            // A second read returns the created copy and does not create another.
            Assert.Same(instance, PlainService.Instance);
        }

        [Fact]
        public void After_quit_instance_is_null_and_creates_nothing()
        {
            using var t = new KitTestWorld();
            Assert.NotNull(PlainService.Instance);
            Assert.NotNull(LazyService.Instance);
            t.World.Quit();
            // Transforms stand in for scene objects, inactive ones included. An equal number after
            // the reads proves that nothing was created behind the null.
            var objects = EngineObject.FindObjectsOfType<Transform>(true).Length;

            Assert.Null(PlainService.Instance);
            Assert.Null(LazyService.Instance);
            Assert.Equal(objects, EngineObject.FindObjectsOfType<Transform>(true).Length);
        }

        [Fact]
        public void Quit_state_does_not_leak_into_the_next_world()
        {
            // The inner block disposes the first world before the next one opens; the check is
            // about static state left between the two.
            using (var t = new KitTestWorld())
            {
                Assert.NotNull(PlainService.Instance);
                t.World.Quit();
                Assert.Null(PlainService.Instance);
            }
            using var next = new KitTestWorld();
            Assert.NotNull(PlainService.Instance);
        }

        [Fact]
        public void Instances_coming_and_going_add_no_quit_handlers_and_the_quit_still_empties_the_accessors()
        {
            using var t = new KitTestWorld();
            // Baseline taken before any singleton is touched, so handlers the world itself adds do
            // not count.
            var before = QuitHandlers(t);
            var locked = LockedService.Instance!;
            EngineObject.DestroyImmediate(locked.SceneObject);
            // Each round lets the accessors create two copies and destroys them. With the locked
            // one that makes 11 copies, so one handler per copy would raise the number by 11.
            for (var i = 0; i < 5; i++)
            {
                EngineObject.DestroyImmediate(PlainService.Instance!.SceneObject);
                EngineObject.DestroyImmediate(LazyService.Instance!.SceneObject);
                t.Step();
            }
            // One watch per kind at most, however many per-car copies came and went.
            Assert.InRange(QuitHandlers(t) - before, 0, 2);

            // Creates a copy again, so the null after the quit comes from the quit and not from
            // the earlier destruction.
            Assert.NotNull(PlainService.Instance);
            t.World.Quit();
            Assert.Null(PlainService.Instance);
        }

        // Each handler holds what it was given; handlers that pile up keep every copy referenced until the app ends.
        private static int QuitHandlers(KitTestWorld t) =>
            (typeof(ApplicationState).GetField(nameof(ApplicationState.Quitting), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .GetValue(t.World.App) as Delegate)?.GetInvocationList().Length ?? 0;

        [Fact]
        public void Destroyed_instance_reads_as_empty_and_is_replaced()
        {
            using var t = new KitTestWorld();
            var first = PlainService.Instance;
            // The static reference still points to the dead object; the accessor must treat that
            // as empty and create a new copy.
            EngineObject.DestroyImmediate(first!.SceneObject);
            var second = PlainService.Instance;
            Assert.NotNull(second);
            Assert.NotSame(first, second);

            // Destroys the current instance too, not just the reference; the step runs before the
            // check so that a deferred destruction is done.
            PlainService.Clear();
            t.Step();
            Assert.True(second!.IsDestroyed);
        }

        [Fact]
        public void Persistent_service_created_by_the_accessor_survives_a_scene_change()
        {
            using var t = new KitTestWorld();
            var service = PersistentService.Instance;
            var lazy = LazyService.Instance;
            var plain = PlainService.Instance;
            t.World.Scenes.AddSource(new SceneBuilderSource().Add("next", _ => { }));
            // Loaded without the additive mode, so the previous scene is unloaded. The plain
            // service goes with it, which proves the unload really happened.
            t.World.Scenes.Load("next");
            t.Step();

            Assert.False(service!.IsDestroyed);
            Assert.False(lazy!.IsDestroyed);
            Assert.Equal("LazyService", lazy.Name);
            Assert.True(plain!.IsDestroyed);
        }

        [Fact]
        public void Persistent_service_under_a_parent_warns_and_goes_with_its_scene()
        {
            using var t = new KitTestWorld();
            PersistentService? service = null;
            LoadScene(t, "first", _ =>
            {
                var parent = new SceneObject("Parent");
                var child = new SceneObject("Child");
                // Parented before the service is added, so its creation step already sees an
                // object that is not a root.
                child.Transform.SetParent(parent.Transform);
                service = child.AddComponent<PersistentService>();
            });
            Assert.Equal(1, t.Count("[Kalv.w]: cannot make non root object destruction protected. (Child (SceneObject))"));

            t.World.Scenes.AddSource(new SceneBuilderSource().Add("second", _ => { }));
            t.World.Scenes.Load("second");
            // Holds directly after the load, without a frame: persistence was refused, so the flag
            // alone does not save a child object.
            Assert.True(service!.IsDestroyed);
        }

        [Fact]
        public void Lock_guarded_singleton_yields_nothing_after_its_instance_is_destroyed()
        {
            using var t = new KitTestWorld();
            var instance = LockedService.Instance;
            Assert.NotNull(instance);
            Assert.Equal("KalveroLens.App.Tests.Core.Kits.LockedService (Singleton)", instance!.Name);
            Assert.Same(instance, LockedService.Instance);

            EngineObject.DestroyImmediate(instance.SceneObject);
            // PlainService would create a replacement here; this kind returns null and logs a
            // warning instead.
            Assert.Null(LockedService.Instance);
            Assert.Contains(t.Lines, l => l.Type == LogType.Warning
                && l.Text == "[Singleton] Instance 'KalveroLens.App.Tests.Core.Kits.LockedService' already destroyed. Returning null.");
        }
    }

    public class LifetimeHelperTests
    {
        [Fact]
        public void Dont_destroy_on_load_protects_roots_and_warns_for_children()
        {
            using var t = new KitTestWorld();
            var root = new SceneObject("Root");
            root.AddComponent<DontDestroyOnLoad>();
            var parent = new SceneObject("Parent");
            var child = new SceneObject("Child");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<DontDestroyOnLoad>();

            // The root is moved to the persistent scene as soon as the component is added; no
            // frame is needed.
            Assert.True(root.Scene.IsPersistent);
            Assert.False(child.Scene.IsPersistent);
            Assert.Equal(1, t.Count("[Kalv.w]: game object is not a root object, dont destroy will not work! (Child (SceneObject))"));
        }

        /// <summary>
        /// Columns: width, height, target short side, expected width and height. For 1080 x 2340
        /// and 720 the factor is 720 / 1080 = 2/3, so 2340 becomes 1560. The second row is the same
        /// in landscape, and in the third the short side already equals the target, so nothing
        /// changes.
        /// </summary>
        [Theory]
        [InlineData(1080, 2340, 720, 720, 1560)]
        [InlineData(2340, 1080, 720, 1560, 720)]
        [InlineData(720, 1280, 720, 720, 1280)]
        public void Resolution_is_lowered_to_the_target_short_side(int width, int height, int target, int expectedWidth, int expectedHeight)
        {
            using var t = new KitTestWorld();
            // The field is static and outlives the world, so it is set before the call and again
            // at the end to keep the cases independent of each other and of later tests.
            DeviceUtility.screenLandscapeAspectRatio = -1;
            t.World.Screen.Width = width;
            t.World.Screen.Height = height;
            DeviceUtility.ChangeResolutionForPerformance(target);
            Assert.Equal((expectedWidth, expectedHeight), (t.World.Screen.Width, t.World.Screen.Height));
            DeviceUtility.screenLandscapeAspectRatio = -1;
        }
    }
}
