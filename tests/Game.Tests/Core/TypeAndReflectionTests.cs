/*
 * Checks TypeUtils on enums and type names, and ReflectionUtils on construction, calls by name and
 * attribute scans. Small nested types serve as targets, shaped so that a broken rule changes a
 * visible result. Failures in ReflectionUtils show up as null plus a log entry, so a LogCapture is
 * opened before those calls. The scan test depends on its order, because an earlier scan of a type
 * can leave a cached result for later ones.
 */
using System.Reflection;
using Xunit;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Core
{
    public sealed class TypeAndReflectionTests
    {
        public enum Shuffled : uint
        {
            High = 9,
            Low = 1,
            Mid = 5,
        }

        [Fact]
        public void EnumHelpersWalkInValueOrderAndInvalidIsMinusOne()
        {
            Assert.Equal(10, TypeUtils.GetEnumCount<ObjectType>());
            Assert.Equal(-1, (int)TypeUtils.GetEnumInvalid<ObjectType>());
            Assert.False(TypeUtils.IsEnumDefined(TypeUtils.GetEnumInvalid<ObjectType>()));
            // -1 kept in an unsigned 32-bit enum is all ones, 4294967295.
            Assert.Equal(uint.MaxValue, (uint)TypeUtils.GetEnumInvalid<Shuffled>());
            Assert.Equal(Shuffled.Low, TypeUtils.GetEnumHead<Shuffled>());

            var walked = new List<Shuffled>();
            // The walk goes by value, 1, 5, 9, although High is declared first; the sorted
            // dictionary goes by name instead, so High leads there.
            TypeUtils.ForeachEnum<Shuffled>(walked.Add);
            Assert.Equal(new[] { Shuffled.Low, Shuffled.Mid, Shuffled.High }, walked);
            Assert.Equal(new[] { "High", "Low", "Mid" }, TypeUtils.GetEnumSortedDictionary<Shuffled>().Keys);
        }

        [Fact]
        public void TypeNameWithoutNamespace()
        {
            Assert.Equal("InputDevice", TypeUtils.GetTypeNameWithoutNamespace(typeof(Sample.Devices.InputDevice)));
            // A nested type keeps its declaring type, joined by the "+" of reflection names; only
            // the namespace is cut.
            Assert.Equal("TypeAndReflectionTests+Shuffled", TypeUtils.GetTypeNameWithoutNamespace<Shuffled>());
        }

        private sealed class Throws
        {
            public Throws() => throw new InvalidOperationException("no");
        }

        private sealed class WithArgs(int a, string b)
        {
            public string Text => a + b;
        }

        [Fact]
        public void NewRunsTheFittingConstructorAndLogsFailures()
        {
            Assert.Equal("1x", ((WithArgs)ReflectionUtils.New(typeof(WithArgs), 1, "x")!).Text);
            using var log = new LogCapture();
            Assert.Null(ReflectionUtils.New(typeof(Throws)));
            Assert.Equal(1, log.Count(LogType.Exception));
        }

        private static class Callable
        {
            public static int Calls;

            /// <summary>
            /// The attribute decides, not the visibility: this private method can be called by
            /// name, while the public one without the attribute is refused.
            /// </summary>
            [StaticCallable]
            private static int Marked(int x) => Calls += x;

            public static void Unmarked() => Calls = -100;
        }

        [Fact]
        public void OnlyMarkedStaticMethodsCanBeCalledByName()
        {
            Assert.Equal(2, ReflectionUtils.CallStaticFunction(typeof(Callable), "Marked", 2));
            using var log = new LogCapture();
            Assert.Null(ReflectionUtils.CallStaticFunction(typeof(Callable), "Unmarked"));
            Assert.Null(ReflectionUtils.CallStaticFunction(typeof(Callable), "Missing"));
            // Marked added 2 to 0. Had Unmarked run, the counter would be -100.
            Assert.Equal(2, Callable.Calls);
            Assert.Equal(2, log.Errors);
        }

        [AttributeUsage(AttributeTargets.All, AllowMultiple = true)]
        private sealed class TagAttribute(string name) : Attribute
        {
            public string Name { get; } = name;
        }

        private sealed class Tagged
        {
            [Tag("a")]
            public int A = 1;

            /// <summary>
            /// Two tags on one private static field must come out as two pairs with the same
            /// member.
            /// </summary>
            [Tag("b")]
            [Tag("c")]
            private static int s_B = 2;

            [Tag("p")]
            public int P { get; set; }

            public int Plain = 3;

            public static int Touch() => s_B;
        }

        private sealed class OtherTagged
        {
            [Tag("z")]
            public int Z = 4;
        }

        [Fact]
        public void MemberScanFindsEveryAttributeAndCachesWhenAsked()
        {
            var pairs = ReflectionUtils.GetMemberInfoAndAttributePairs<TagAttribute>(typeof(Tagged), true);
            Assert.Equal(new[] { "a", "b", "c", "p" }, pairs.Select(p => ((TagAttribute)p.Value).Name).OrderBy(n => n));
            // The first scan passed true and stored its pairs, so even with false the same object
            // comes back. On a type not scanned before, false leaves nothing stored, which
            // OtherTagged shows below.
            Assert.Same(pairs, ReflectionUtils.GetMemberInfoAndAttributePairs<TagAttribute>(typeof(Tagged), false));

            var fresh = ReflectionUtils.GetMemberInfoAndAttributePairs<TagAttribute>(typeof(OtherTagged), false);
            Assert.NotSame(fresh, ReflectionUtils.GetMemberInfoAndAttributePairs<TagAttribute>(typeof(OtherTagged), false));

            var fields = new List<string>();
            // FieldInfo as the second type argument leaves out property P, so "p" is missing from
            // the result, and the callback runs twice for the doubly tagged field.
            ReflectionUtils.ProcessMemberWithCustomAttribute<TagAttribute, FieldInfo>(new Tagged(), (_, f, t) => fields.Add(f.Name + t.Name), true);
            Assert.Equal(new[] { "Aa", "s_Bb", "s_Bc" }, fields.OrderBy(n => n));
        }
    }
}

namespace Sample.Devices
{
    public sealed class InputDevice
    {
    }
}
