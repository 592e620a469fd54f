/*
 * Pins the exact lines DebugZDL writes at its different levels, formats and filters. Each test
 * opens a KitTestWorld, which captures the output in Lines and Texts, then logs with a scene
 * component or a type as the subject and compares the result. The level given to the world decides
 * how much is written: 0 nothing, 1 prefix and message, 2 the subject as well. The name length,
 * type filter and formats are static settings of DebugZDL, so tests change them only after opening
 * their world.
 */
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Core.Logging
{
    public class LoaderComponent : Behaviour;

    /// <summary>
    /// Exists only to show that the filter compares exact types: it derives from a listed type but
    /// is not listed itself.
    /// </summary>
    public class LoaderSubComponent : LoaderComponent;

    public class DebugZDLTests
    {
        /// <summary>
        /// The prefix is the start of the product name plus a letter for the level, here w for
        /// warning. Level 2 adds type, namespace and object name behind a plus sign. The bold tags
        /// are gone from both lines.
        /// </summary>
        [Theory]
        [InlineData(1, "[Kalv.w]: Saved 3 files")]
        [InlineData(2, "[Kalv.w]: Saved 3 files  (+LoaderComponent.KalveroLens.App.Tests.Core.Logging:Car)")]
        public void Context_line_at_levels_one_and_two(int level, string expected)
        {
            using var t = new KitTestWorld(level);
            var c = new SceneObject("Car").AddComponent<LoaderComponent>();
            DebugZDL.LogWarning(c, "Saved <b>3</b> files");
            var line = Assert.Single(t.Lines);
            Assert.Equal(expected, line.Text);
            // Even a warning goes out as a plain log entry; only the letter in the prefix tells
            // its severity.
            Assert.Equal(LogType.Log, line.Type);
        }

        [Fact]
        public void Level_zero_writes_nothing_not_even_the_missing_context_warning()
        {
            using var t = new KitTestWorld(0);
            // With a level above zero this null context would also bring an engine warning, so the
            // empty output shows that the level is checked before that.
            DebugZDL.Log((EngineObject?)null, "x");
            DebugZDL.LogErrorFormat(typeof(DebugZDLTests), "{0}", 1);
            DebugZDL.Assert(typeof(DebugZDLTests), false, "y");
            Assert.Empty(t.Lines);
        }

        /// <summary>
        /// A type as subject is marked with a minus sign and has no object name. A type without a
        /// namespace gets a shorter format, so no stray dot is left after its name.
        /// </summary>
        public static TheoryData<int, Type, string> TypeLines => new()
        {
            { 1, typeof(DebugZDLTests), "[Kalv.e]: boom 7" },
            { 2, typeof(DebugZDLTests), "[Kalv.e]: boom 7  (-DebugZDLTests.KalveroLens.App.Tests.Core.Logging)" },
            { 2, typeof(GlobalNamespaceLogSubject), "[Kalv.e]: boom 7  (-GlobalNamespaceLogSubject)" },
        };

        [Theory]
        [MemberData(nameof(TypeLines))]
        public void Type_line_with_and_without_namespace(int level, Type type, string expected)
        {
            using var t = new KitTestWorld(level);
            DebugZDL.LogErrorFormat(type, "<color=red>boom</color> {0}", 7);
            Assert.Equal(expected, Assert.Single(t.Texts));
        }

        [Fact]
        public void Global_namespace_context_uses_the_format_without_namespace()
        {
            using var t = new KitTestWorld(2);
            var c = new SceneObject("Obj").AddComponent<GlobalNamespaceLogSubject>();
            DebugZDL.Log(c, "hi");
            Assert.Equal("[Kalv.l]: hi  (+GlobalNamespaceLogSubject:Obj)", Assert.Single(t.Texts));
        }

        [Fact]
        public void Every_level_has_its_letter_and_goes_through_the_information_call()
        {
            using var t = new KitTestWorld();
            var type = typeof(DebugZDLTests);
            DebugZDL.LogAssertion(type, "a");
            DebugZDL.LogError(type, "e");
            DebugZDL.LogException(type, new InvalidOperationException("bad"));
            DebugZDL.Log(type, "l");
            DebugZDL.LogWarning(type, "w");
            Assert.Equal(5, t.Lines.Count);
            Assert.All(t.Lines, l => Assert.Equal(LogType.Log, l.Type));
            Assert.Equal(["[Kalv.a]: a", "[Kalv.e]: e"], t.Texts.Take(2));
            // Only the start is compared, which leaves room for more exception text after the
            // message.
            Assert.StartsWith("[Kalv.x]: System.InvalidOperationException: bad", t.Lines[2].Text);
            Assert.Equal(["[Kalv.l]: l", "[Kalv.w]: w"], t.Texts.Skip(3));
        }

        [Fact]
        public void Missing_context_or_type_writes_the_line_then_an_engine_warning()
        {
            using var t = new KitTestWorld(2);
            // The filter is filled on purpose: a null context or type cannot match a listed type,
            // yet its line must still be written, followed by the warning.
            DebugZDL.DebugLogTypes.Add(typeof(LoaderComponent));
            DebugZDL.Log((EngineObject?)null, "one");
            DebugZDL.Log((Type?)null, "two");
            Assert.Equal(
                [("[Kalv.l]: one", LogType.Log), ("you should give a context, when calling log!", LogType.Warning),
                 ("[Kalv.l]: two", LogType.Log), ("you should give a type, when calling log!", LogType.Warning)],
                t.Lines);
        }

        [Fact]
        public void Filter_passes_only_listed_types_not_their_subclasses()
        {
            using var t = new KitTestWorld();
            DebugZDL.DebugLogTypes.Add(typeof(LoaderComponent));
            var listed = new SceneObject("A").AddComponent<LoaderComponent>();
            var sub = new SceneObject("B").AddComponent<LoaderSubComponent>();
            // Of the four calls only the first and the last pass. The subclass is held back both
            // as a component and as a type.
            DebugZDL.Log(listed, "listed");
            DebugZDL.Log(sub, "sub");
            DebugZDL.Log(typeof(LoaderSubComponent), "subtype");
            DebugZDL.Log(typeof(LoaderComponent), "type");
            Assert.Equal(["[Kalv.l]: listed", "[Kalv.l]: type"], t.Texts);
        }

        /// <summary>
        /// In the first case nothing is left but the prefix and its trailing space. In the second,
        /// &lt;&gt; holds no tag name and the last bracket is never closed, so both stay.
        /// </summary>
        [Theory]
        [InlineData("<b></b><i>", "[Kalv.l]: ")]
        [InlineData("x <> y < z", "[Kalv.l]: x <> y < z")]
        public void Tags_are_removed_lone_brackets_stay(string message, string expected)
        {
            using var t = new KitTestWorld();
            DebugZDL.Log(typeof(DebugZDLTests), message);
            Assert.Equal(expected, Assert.Single(t.Texts));
        }

        [Fact]
        public void No_prefix_when_name_chars_is_zero()
        {
            using var t = new KitTestWorld(2);
            // Zero removes the whole bracketed prefix, including the level letter, and not just
            // the product name.
            DebugZDL.LogFirstAppNameChars = 0;
            DebugZDL.Log(typeof(GlobalNamespaceLogSubject), "msg");
            Assert.Equal("msg  (-GlobalNamespaceLogSubject)", Assert.Single(t.Texts));
        }

        /// <summary>
        /// Four characters of "Ab Cd" are "Ab C", written as Ab_C. A shorter name is used as it is,
        /// and an empty one leaves only the dot and the level letter.
        /// </summary>
        [Theory]
        [InlineData("Ab Cd", 4, "[Ab_C.l]: m")]
        [InlineData("Ab", 4, "[Ab.l]: m")]
        [InlineData("", 4, "[.l]: m")]
        public void Prefix_takes_the_leading_product_chars_with_blanks_as_underscores(string product, int chars, string expected)
        {
            using var t = new KitTestWorld();
            t.World.App.ProductName = product;
            DebugZDL.LogFirstAppNameChars = chars;
            DebugZDL.Log(typeof(DebugZDLTests), "m");
            Assert.Equal(expected, Assert.Single(t.Texts));
        }

        /// <summary>
        /// Logging must not throw over its own input. Null becomes an empty message, and x {3} with
        /// a single argument cannot be formatted, so the format is written as it stands.
        /// </summary>
        [Fact]
        public void Null_message_null_format_and_broken_caller_format_still_write()
        {
            using var t = new KitTestWorld();
            DebugZDL.Log(typeof(DebugZDLTests), null);
            DebugZDL.LogFormat(typeof(DebugZDLTests), null, 1);
            DebugZDL.LogFormat(typeof(DebugZDLTests), "x {3}", 1);
            DebugZDL.LogException(typeof(DebugZDLTests), null);
            Assert.Equal(["[Kalv.l]: ", "[Kalv.l]: ", "[Kalv.l]: x {3}", "[Kalv.x]: "], t.Texts);
        }

        [Fact]
        public void Assert_writes_only_when_the_condition_is_false()
        {
            using var t = new KitTestWorld();
            var c = new SceneObject("C").AddComponent<LoaderComponent>();
            // The calls with a true condition come first and must leave no trace, so the two
            // failures are the only lines.
            DebugZDL.Assert(c, true, "held");
            DebugZDL.AssertFormat(c, true, "held {0}", 1);
            DebugZDL.Assert(c, false, "failed");
            DebugZDL.AssertFormat(c, false, "failed {0}", 2);
            Assert.Equal(["[Kalv.a]: failed", "[Kalv.a]: failed 2"], t.Texts);
        }

        [Fact]
        public void Five_part_format_uses_the_first_four()
        {
            using var t = new KitTestWorld(2);
            // Parts are split at & and serve, in order, a context without a namespace, a context
            // with one, a type without one and a type with one. The fifth holds {9}, which no part
            // could fill, so accepting the format proves that it is not checked.
            Assert.True(DebugZDL.SetLogFormat("{0} c{1}{2}&{0} cn{1}{2}{3}&{0} t{1}&{0} tn{1}{2}&{9}"));
            var c = new SceneObject("O").AddComponent<LoaderComponent>();
            DebugZDL.Log(c, "m");
            DebugZDL.Log(typeof(GlobalNamespaceLogSubject), "m");
            DebugZDL.Log(typeof(DebugZDLTests), "m");
            Assert.Equal(
                ["[Kalv.l]: m cnLoaderComponentKalveroLens.App.Tests.Core.LoggingO",
                 "[Kalv.l]: m tGlobalNamespaceLogSubject",
                 "[Kalv.l]: m tnDebugZDLTestsKalveroLens.App.Tests.Core.Logging"],
                t.Texts);
        }

        /// <summary>
        /// The first case has too few parts. The next four each use one placeholder too many in a
        /// single part: a context may use up to {2}, or {3} with a namespace, and a type up to {1},
        /// or {2} with one. The last has an unclosed brace.
        /// </summary>
        [Theory]
        [InlineData("{0}&{0}&{0}")]
        [InlineData("{0} {3}&{0}&{0}&{0}")]
        [InlineData("{0}&{0} {4}&{0}&{0}")]
        [InlineData("{0}&{0}&{0} {2}&{0}")]
        [InlineData("{0}&{0}&{0}&{0} {3}")]
        [InlineData("{0&{0}&{0}&{0}")]
        public void Bad_format_is_refused_and_logging_keeps_working(string format)
        {
            using var t = new KitTestWorld(2);
            var before = DebugZDL.GetLogFormat();
            Assert.False(DebugZDL.SetLogFormat(format));
            // The single-format properties must refuse a bad value as well, and they do so without
            // throwing; the unchanged GetLogFormat result below shows it.
            DebugZDL.LogContextFormat = "{0} {3}";
            DebugZDL.LogTypeFormat = "{0} {2}";
            Assert.Equal(before, DebugZDL.GetLogFormat());
            // Each of the four calls uses a different part of the format, so one line from each
            // shows that all four still work.
            DebugZDL.Log(new SceneObject("O").AddComponent<LoaderComponent>(), "m");
            DebugZDL.Log(new SceneObject("G").AddComponent<GlobalNamespaceLogSubject>(), "m");
            DebugZDL.Log(typeof(DebugZDLTests), "m");
            DebugZDL.Log(typeof(GlobalNamespaceLogSubject), "m");
            Assert.Equal(4, t.Lines.Count);
        }
    }
}

/// <summary>
/// Declared outside the namespace block on purpose: its Namespace is null, which is what selects
/// the formats without one. Moving it inside would break those tests.
/// </summary>
public class GlobalNamespaceLogSubject : KalveroLens.Engine.Behaviour;
