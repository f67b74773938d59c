/*
 * Checks how an enum member's VunuDescription mark leads to a class, and what is reported when it
 * leads to none. The sample enum and classes give one case for each outcome, and the first two
 * tests scan only those. The last two tests boot a headless world through GameBoot.Install and
 * read the warning it logs. Hidden and substituted classes are set through static calls that act
 * on the current world, so the order of creating hosts, hiding and installing matters.
 */
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Tests.Scene.KindSamples;
using Game.Tests.Scene.KindSamples.Behaviours;

namespace Game.Tests.Scene.KindSamples
{
    /// <summary>
    /// The names in the marks must match the sample class names below, and the member order is the
    /// order expected in the missing-class list.
    /// </summary>
    public enum ESampleKind
    {
        Invalid = 0,
        [VunuDescription("SampleElsewhere")] Elsewhere = 1,
        [VunuDescription("SampleUnmarked")] Unmarked = 2,
        [VunuDescription("SampleNotWritten")] NotWritten = 3,
        /// <summary>
        /// Given by type, so it resolves although SampleByType carries no VunuClass mark.
        /// </summary>
        [VunuDescription(typeof(SampleByType))] ByType = 4,
        [VunuDescription("SampleTwice")] Twice = 5,
    }

    public sealed class SampleUnmarked { }
    public sealed class SampleByType { }
    [VunuClass] public sealed class SampleTwice { }
}

namespace Game.Tests.Scene.KindSamples.Behaviours
{
    [VunuClass] public sealed class SampleElsewhere { }
    /// <summary>
    /// Shares its simple name with the class in the outer namespace; both are marked, which makes
    /// the name ambiguous.
    /// </summary>
    [VunuClass] public sealed class SampleTwice { }
}

namespace Game.Tests.Scene
{
    /// <summary>How a kind's mark reaches its class, and the start-up line naming kinds without one.</summary>
    public sealed class KindClassTests
    {
        /// <summary>
        /// The prefix test takes in the nested Behaviours namespace too. Types in the global
        /// namespace have a null Namespace, hence the null check and the comparison with true.
        /// </summary>
        private static readonly Type[] Samples = typeof(KindClassTests).Assembly.GetTypes()
            .Where(t => t.Namespace?.StartsWith("Game.Tests.Scene.KindSamples", StringComparison.Ordinal) == true).ToArray();

        public static TheoryData<ESampleKind, Type?> Resolutions => new()
        {
            { ESampleKind.Elsewhere, typeof(SampleElsewhere) },   // marked, in another namespace
            { ESampleKind.ByType, typeof(SampleByType) },
            { ESampleKind.Unmarked, null },
            { ESampleKind.NotWritten, null },
            { ESampleKind.Twice, null },                          // two marked classes of one name: neither is guessed
        };

        [Theory]
        [MemberData(nameof(Resolutions))]
        public void AMarkResolvesToAMarkedClassInAnyNamespaceOrTheClassItGives(ESampleKind kind, Type? expected)
        {
            var marked = VunuDescriptionAttribute.MarkedClassesIn(Samples, out _);
            // Single throws if a sample kind has no mark or several, so only kinds with exactly
            // one belong in Resolutions.
            var mark = typeof(ESampleKind).GetField(kind.ToString())!.GetCustomAttributes(typeof(VunuDescriptionAttribute), false)
                .Cast<VunuDescriptionAttribute>().Single();
            Assert.Equal(expected, mark.ResolveIn(marked));
        }

        [Fact]
        public void KindsWithoutAClassAreListedAndNamesMarkedTwiceAreNamed()
        {
            var marked = VunuDescriptionAttribute.MarkedClassesIn(Samples, out var twice);
            Assert.Equal(new[] { "SampleTwice" }, twice);
            // A class that exists without its mark gets the suffix "unmarked", a name with no
            // class stands alone, and so does a name marked twice. Elsewhere and ByType resolve
            // and are left out.
            Assert.Equal(new[]
            {
                "ESampleKind.Unmarked (SampleUnmarked, unmarked)",
                "ESampleKind.NotWritten (SampleNotWritten)",
                "ESampleKind.Twice (SampleTwice)",
            }, VunuDescriptionAttribute.MissingClassesIn(Samples, marked));
        }

        [Fact]
        public void StartUpNamesTheKindsWithoutAClassInOneLineOnce()
        {
            var lines = new List<string>();
            // Keeps only the start-up line, picked by its wording; a change to that text in the
            // game has to be made here as well.
            Action<string, string, LogLevel> hook = (msg, _, level) => { if (level >= LogLevel.Warning && msg.Contains("have no class")) lines.Add(msg); };
            var wasEnabled = Log.Enabled;
            Log.Enabled = true;
            Log.MessageReceived += hook;
            try
            {
                // Both calls come before Install, because the line is put together from what
                // resolves at that moment.
                VunuDescriptionAttribute.Substitute("VunuDropperNormal", typeof(TestDragger));
                VunuDescriptionAttribute.Hide("ChairRoleHolderCtrl_CB");
                var host = new HeadlessHost();
                GameBoot.Install(host.World);
                // The second install must add no second line, which Assert.Single checks next.
                GameBoot.Install(host.World);

                var line = Assert.Single(lines);
                // every controller kind still without its class is named with the class it waits for
                var waiting = Enum.GetValues<ECustomType>().Where(k => k != ECustomType.Invalid && VunuDescriptionAttribute.ClassOf(k) is null).ToList();
                foreach (var kind in waiting)
                {
                    var name = typeof(ECustomType).GetField(kind.ToString())!.GetCustomAttributes(typeof(VunuDescriptionAttribute), false)
                        .OfType<VunuDescriptionAttribute>().Single().TypeName;
                    Assert.Contains("ECustomType." + kind + " (" + name + ")", line);
                }
                Assert.Contains("ECustomType.Chair_Role_Holder_Controll (ChairRoleHolderCtrl_CB)", line);   // hidden
                // The space after the kind is part of the entry's format, so a longer kind name
                // beginning the same way does not match.
                Assert.DoesNotContain("ECustomType.Drawing_Board ", line);      // written
                Assert.DoesNotContain("EDropperType.Normal ", line);            // stood in for
                Assert.DoesNotContain("EVunuSceneType", line);                  // given by typeof
            }
            finally
            {
                Log.MessageReceived -= hook;
                Log.Enabled = wasEnabled;
                VunuDescriptionAttribute.Substitute("VunuDropperNormal", null);
                VunuDescriptionAttribute.Substitute("ChairRoleHolderCtrl_CB", null);
            }
        }

        [Fact]
        public void A_hidden_class_and_the_start_up_line_belong_to_the_world_that_has_them()
        {
            // The host is created first so that Hide falls on its world and not on the one before
            // it.
            List<string> Install(string hidden)
            {
                var host = new HeadlessHost();
                VunuDescriptionAttribute.Hide(hidden);
                var lines = new List<string>();
                Log.Enabled = true;
                Log.MessageReceived += (msg, _, level) => { if (level >= LogLevel.Warning && msg.Contains("have no class")) lines.Add(msg); };
                GameBoot.Install(host.World);
                return lines;
            }

            // two worlds side by side (two tests' hosts), each with a class of its own hidden
            var first = Install("VunuDropperNormal");
            var firstWorld = World.Current;
            // This install makes the second world current, and the checks that follow are made
            // there before switching back.
            var second = Install("ChairRoleHolderCtrl_CB");

            Assert.Equal(typeof(Game.Behaviours.VunuDropperNormal), VunuDescriptionAttribute.ClassOf(EDropperType.Normal));
            var line = Assert.Single(second);
            Assert.Contains("ECustomType.Chair_Role_Holder_Controll (ChairRoleHolderCtrl_CB)", line);
            Assert.DoesNotContain("EDropperType.Normal ", line);

            firstWorld.MakeCurrent();
            Assert.Null(VunuDescriptionAttribute.ClassOf(EDropperType.Normal));
            // Still a single line after the second install, so the first world's hook did not hear
            // the second world's warning.
            line = Assert.Single(first);
            Assert.Contains("EDropperType.Normal (VunuDropperNormal)", line);
            Assert.DoesNotContain("ECustomType.Chair_Role_Holder_Controll ", line);
        }
    }
}
