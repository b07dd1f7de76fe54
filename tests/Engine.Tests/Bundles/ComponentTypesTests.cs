/*
 * Checks how a type name written in a template is turned into a type. The constructor registers
 * this test assembly, so the TypeProbes classes at the bottom can be looked up beside the engine's
 * own types. The tests then ask ComponentTypes.Resolve for a type of any kind and
 * ComponentTypes.ResolveComponent for one that can be added to an object. The probe classes exist
 * to collide, nest or hide, so renaming or moving one changes the expected results.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Bundles
{
    /// <summary>Type names as templates write them: full, plain, nested either way, shared, hidden or unknown.</summary>
    public sealed class ComponentTypesTests : IDisposable
    {
        private readonly TestWorld _w = new("component-types");

        public ComponentTypesTests() => ComponentTypes.Register(typeof(ComponentTypesTests).Assembly);

        public void Dispose() => _w.Dispose();

        /// <summary>
        /// ProbeShared is public in both probe namespaces, so the plain name gives null while the
        /// full name still finds its type. ProbeInternal has no rival, yet stays null under both
        /// spellings because it is internal.
        /// </summary>
        public static TheoryData<string, Type?> Names => new()
        {
            { "Engine.Image", typeof(Image) },
            { "Image", typeof(Image) },
            { "TypeProbes.One.ProbeOuter+ProbeNested", typeof(TypeProbes.One.ProbeOuter.ProbeNested) },
            { "TypeProbes.One.ProbeOuter.ProbeNested", typeof(TypeProbes.One.ProbeOuter.ProbeNested) },
            { "ProbeNested", typeof(TypeProbes.One.ProbeOuter.ProbeNested) },
            { "ProbeOnlyOnce", typeof(TypeProbes.Two.ProbeOnlyOnce) },
            { "TypeProbes.One.ProbeShared", typeof(TypeProbes.One.ProbeShared) },
            { "ProbeShared", null },
            { "ProbeInternal", null },
            { "TypeProbes.Two.ProbeInternal", null },
            { "NoSuchProbeType", null },
            { "", null },
        };

        [Theory]
        [MemberData(nameof(Names))]
        public void Names_resolve_to_the_one_public_type_they_name(string name, Type? expected)
        {
            Assert.Equal(expected, ComponentTypes.Resolve(name));
            // The second lookup comes from the cache and must agree with the first.
            Assert.Equal(expected, ComponentTypes.Resolve(name));
        }

        [Fact]
        public void A_plain_name_two_public_types_share_is_refused_with_an_error_naming_both()
        {
            // Cleared so that the single error counted below comes from the registration or lookup
            // that follows, not from the constructor's registration.
            _w.Log.Clear();
            ComponentTypes.Register(typeof(ComponentTypesTests).Assembly);
            Assert.Null(ComponentTypes.Resolve("ProbeSharedTwice"));
            var error = Assert.Single(_w.Log.Errors, e => e.Contains("ProbeSharedTwice", StringComparison.Ordinal));
            Assert.Contains("TypeProbes.One.ProbeSharedTwice", error);
            Assert.Contains("TypeProbes.Two.ProbeSharedTwice", error);
        }

        [Fact]
        public void Only_concrete_components_resolve_as_components()
        {
            Assert.Equal(typeof(TypeProbes.Two.ProbeOnlyOnce), ComponentTypes.ResolveComponent("ProbeOnlyOnce"));
            Assert.Null(ComponentTypes.ResolveComponent("ProbeShared"));
            // This full name does resolve as a type, but ProbeShared is no MonoBehaviour;
            // ProbeAbstract below is one and fails for being abstract.
            Assert.Null(ComponentTypes.ResolveComponent("TypeProbes.One.ProbeShared"));
            Assert.Null(ComponentTypes.ResolveComponent("TypeProbes.One.ProbeAbstract"));
        }
    }
}

namespace TypeProbes.One
{
    public class ProbeShared { }
    public class ProbeSharedTwice { }
    public abstract class ProbeAbstract : Engine.MonoBehaviour { }
    public class ProbeOuter
    {
        public class ProbeNested { }
    }
}

namespace TypeProbes.Two
{
    public class ProbeShared { }
    public class ProbeSharedTwice { }
    public class ProbeOnlyOnce : Engine.MonoBehaviour { }
    internal class ProbeInternal { }
}
